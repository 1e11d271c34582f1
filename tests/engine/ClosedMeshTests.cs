using System.Numerics;
using SirenCity.Game.World;
using SirenCity.Platform.Render;

namespace SirenCity.Tests.EngineTests;

/// <summary>
/// Meshes seen from every side: the window draws only faces turned toward the eye, so a shape left open where it
/// can be seen shows its inside's back faces there, which are not drawn, and the eye sees through it.
/// </summary>
public sealed class ClosedMeshTests
{
    public static TheoryData<string> SeenFromEverySide() => new() { "Wheel", "Barrel", "Cone", "Car body" };

    private static Mesh Make(string name) => name switch
    {
        "Wheel" => CarModels.Wheel(),    // either face is outside on one side of the car
        "Barrel" => MeshFactory.Barrel(), // knocked over, it shows its bottom
        "Car body" => CarModels.Body("car", CarModels.Sedan, new Vector3(1.8f, 1.3f, 4.3f), police: true, Color.White), // a car on its roof
        _ => MeshFactory.Cone(),
    };

    /// <summary>Rays from 26 directions at the shape's middle, and a little off it: the first face each meets is turned toward it.</summary>
    [Theory, MemberData(nameof(SeenFromEverySide))]
    public void A_shape_that_can_be_seen_from_any_side_shows_a_face_on_every_side(string name)
    {
        var mesh = Make(name);
        var centre = (mesh.BoundsMin + mesh.BoundsMax) / 2;
        var size = mesh.BoundsMax - mesh.BoundsMin;
        float reach = size.Length() * 2;
        var offsets = new[] { Vector3.Zero, size * new Vector3(0.13f, 0.07f, -0.11f), size * new Vector3(-0.09f, -0.17f, 0.05f) };
        for (int x = -1; x <= 1; x++)
        for (int y = -1; y <= 1; y++)
        for (int z = -1; z <= 1; z++)
        {
            if (x == 0 && y == 0 && z == 0) continue;
            var dir = -Vector3.Normalize(new Vector3(x, y, z));
            foreach (var offset in offsets)
            {
                var from = centre + offset - dir * reach;
                var facing = FirstFaceFacing(mesh, from, dir);
                Assert.True(facing, $"{name}: seen from ({x}, {y}, {z}) the first face met is turned away (or nothing is met)");
            }
        }
    }

    /// <summary>
    /// A tree's crown is one closed skin: every edge of its triangles is an edge of another too, but along the
    /// upright line through each blob's poles, where the skin's points gather.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    public void A_tree_crown_has_no_slit(int seed)
    {
        var mesh = MeshFactory.Tree(seed);
        var crown = new Dictionary<(Vector3, Vector3), int>();
        var p = mesh.Positions;
        var idx = mesh.Indices;
        for (int i = 0; i < idx.Length; i += 3)
        {
            if (mesh.Colors[idx[i]].G < 0.3f) continue; // the trunk: the bark is brown, the leaves green
            for (int e = 0; e < 3; e++)
            {
                // To a tenth of a millimetre: a full turn's sine is not quite 0 in floats.
                Vector3 a = Round(p[idx[i + e]]), b = Round(p[idx[i + (e + 1) % 3]]);
                var key = a.X < b.X || (a.X == b.X && (a.Y < b.Y || (a.Y == b.Y && a.Z < b.Z))) ? (a, b) : (b, a);
                crown[key] = crown.GetValueOrDefault(key) + 1;
            }
        }
        var open = crown.Where(kv => kv.Value != 2 && !OnAnAxis(kv.Key.Item1, kv.Key.Item2)).ToList();
        Assert.True(open.Count == 0, $"{open.Count} edges of the crown border a gap, e.g. {open.FirstOrDefault().Key}");

        // The blobs' poles lie on upright lines through their centres (MeshFactory.Tree's two blobs).
        static bool OnAnAxis(Vector3 a, Vector3 b) => (Near(a.X, 0) && Near(a.Z, 0) && Near(b.X, 0) && Near(b.Z, 0))
            || (Near(a.X, 0.5f) && Near(a.Z, 0.3f) && Near(b.X, 0.5f) && Near(b.Z, 0.3f));
        static bool Near(float v, float to) => MathF.Abs(v - to) < 1e-4f;
        static Vector3 Round(Vector3 v) => new(MathF.Round(v.X, 4), MathF.Round(v.Y, 4), MathF.Round(v.Z, 4));
    }

    /// <summary>Whether the nearest triangle the ray meets is wound toward it; false if it meets none.</summary>
    private static bool FirstFaceFacing(Mesh mesh, Vector3 from, Vector3 dir)
    {
        float nearest = float.MaxValue;
        bool facing = false;
        var p = mesh.Positions;
        var idx = mesh.Indices;
        for (int i = 0; i < idx.Length; i += 3)
        {
            Vector3 a = p[idx[i]], b = p[idx[i + 1]], c = p[idx[i + 2]];
            if (!Hit(from, dir, a, b, c, out float t) || t >= nearest) continue;
            nearest = t;
            facing = Vector3.Dot(Vector3.Cross(b - a, c - a), dir) < 0;
        }
        return facing;
    }

    private static bool Hit(Vector3 o, Vector3 d, Vector3 a, Vector3 b, Vector3 c, out float t)
    {
        t = 0;
        var e1 = b - a;
        var e2 = c - a;
        var q = Vector3.Cross(d, e2);
        float det = Vector3.Dot(e1, q);
        if (MathF.Abs(det) < 1e-12f) return false;
        var s = o - a;
        float u = Vector3.Dot(s, q) / det;
        if (u < 0 || u > 1) return false;
        var r = Vector3.Cross(s, e1);
        float v = Vector3.Dot(d, r) / det;
        if (v < 0 || u + v > 1) return false;
        t = Vector3.Dot(e2, r) / det;
        return t > 0;
    }
}
