using System.Numerics;
using SirenCity.Platform.Core;

namespace SirenCity.Platform.Render;

/// <summary>A triangle mesh made in code: positions, normals, vertex colours, texture coordinates.</summary>
public sealed class Mesh
{
    public Mesh(string name, Vector3[] positions, Vector3[] normals, Color[] colors, Vector2[] uvs, ushort[] indices)
    {
        if (normals.Length != positions.Length || colors.Length != positions.Length || uvs.Length != positions.Length)
            throw new ArgumentException("Every vertex needs a position, a normal, a colour and a texture coordinate.");
        Name = name;
        Positions = positions;
        Normals = normals;
        Colors = colors;
        Uvs = uvs;
        Indices = indices;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in positions) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
        BoundsMin = positions.Length > 0 ? min : Vector3.Zero;
        BoundsMax = positions.Length > 0 ? max : Vector3.Zero;
    }

    public string Name { get; }
    public Vector3[] Positions { get; }
    public Vector3[] Normals { get; }
    public Color[] Colors { get; }
    public Vector2[] Uvs { get; }
    public ushort[] Indices { get; }
    public Vector3 BoundsMin { get; }
    public Vector3 BoundsMax { get; }
    public int TriangleCount => Indices.Length / 3;
}

public sealed class Material
{
    public Color BaseColor { get; set; } = Color.White;
    public Texture? Texture { get; set; }
    /// <summary>Lit by the sun and point lights; unlit materials show their colour as is (light lenses, signs).</summary>
    public bool Lit { get; set; } = true;
    /// <summary>Added light, for glowing parts such as the light bar's lenses.</summary>
    public Color Emission { get; set; } = Color.Black;
    /// <summary>Its glowing parts (lit windows, lamp heads) are switched on only as dusk comes, with the city's lamps.</summary>
    public bool GlowsAtDusk { get; set; }
}

/// <summary>Draws a mesh at its object's transform.</summary>
public sealed class MeshRenderer : Component
{
    public Mesh? Mesh { get; set; }
    public Material Material { get; set; } = new();
    /// <summary>
    /// Never moves: the window merges static meshes that share a material into a few large ones, since on
    /// software GL each draw costs far more than its triangles. Clear it before moving the object (a prop
    /// knocked loose); turning the object off or destroying it is picked up by itself.
    /// </summary>
    public bool Static { get; set; }
}
