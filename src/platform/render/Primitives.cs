using System.Numerics;

namespace SirenCity.Platform.Render;

/// <summary>The simplest meshes, built in code.</summary>
public static class Primitives
{
    /// <summary>An axis-aligned box of full extents <paramref name="size"/>, centred on the origin, in one colour.</summary>
    public static Mesh Box(string name, Vector3 size, Color color) => new BoxMeshBuilder().Add(Vector3.Zero, size, color).Build(name);
}
