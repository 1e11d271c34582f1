using System.Numerics;
using SirenCity.Platform.Core;
using SirenCity.Platform.Render;

namespace SirenCity.Platform.Replay;

/// <summary>
/// A car's looks without the car: meshes placed about the object's pose, drawn see-through in one colour.
/// It has no body, so nothing collides with it and no ray (the chase camera's, a wheel's) meets it; it is not
/// a mesh renderer, so the opaque world, the sun's shadow map, the contact shadows and the map's picture of
/// the city all pass it by. The window draws it last, on its own.
/// </summary>
public sealed class GhostCar : Component
{
    public readonly record struct Part(Mesh Mesh, Matrix4x4 Local);

    public List<Part> Parts { get; } = new();
    /// <summary>The colour its parts are tinted, and how see-through it is (the alpha).</summary>
    public Material Material { get; } = new() { BaseColor = new Color(0.6f, 0.85f, 1f, 0.5f), Emission = new Color(0.08f, 0.2f, 0.35f) };
}
