using System.Numerics;

namespace SirenCity.Platform.Render;

/// <summary>The parts of a car that are drawn separately: the body, and the light-bar lenses that flash on their own.</summary>
public sealed record CarMeshes(Mesh Body, Mesh? LensLeft, Mesh? LensRight, Vector3 LensLeftAt, Vector3 LensRightAt);

/// <summary>
/// The city's meshes, made in code. Sizes are in metres, +Y up and +Z forward, the origin on the ground
/// under the middle of the thing. Meshes are shared: ask once and hand the same mesh to many renderers,
/// the backend uploads each mesh once.
/// </summary>
public static class MeshFactory
{
    private static readonly Color Glass = new(0.12f, 0.16f, 0.22f);
    private static readonly Color Tyre = new(0.08f, 0.08f, 0.09f);
    private static readonly Color Hub = new(0.65f, 0.66f, 0.7f);
    private static readonly Color HeadLamp = new(1f, 0.97f, 0.85f, 0f);
    private static readonly Color TailLamp = new(0.9f, 0.05f, 0.05f, 0f);

    public const float CarLength = 4.5f;
    public const float CarWidth = 1.9f;

    /// <summary>A police car: dark lower body, white doors and roof, a light bar whose two lenses come apart.</summary>
    public static CarMeshes PoliceCar()
    {
        var b = new MeshBuilder();
        var dark = new Color(0.06f, 0.07f, 0.12f);
        var white = new Color(0.92f, 0.93f, 0.95f);
        CarShell(b, dark, white, white);
        // Light-bar base between the lenses.
        b.AddBox(new(-0.62f, 1.52f, -0.35f), new(0.62f, 1.58f, -0.05f), new Color(0.1f, 0.1f, 0.1f));
        b.AddBox(new(-0.08f, 1.58f, -0.32f), new(0.08f, 1.68f, -0.08f), new Color(0.15f, 0.15f, 0.15f));
        // Push bar at the front.
        b.AddBox(new(-0.6f, 0.35f, 2.25f), new(0.6f, 0.6f, 2.35f), new Color(0.05f, 0.05f, 0.05f));
        var body = b.Build("PoliceCar");

        var lens = Lens();
        return new CarMeshes(body, lens, lens, new Vector3(-0.36f, 1.63f, -0.2f), new Vector3(0.36f, 1.63f, -0.2f));
    }

    /// <summary>One light-bar lens, centred on its origin; its colour comes from the material (red or blue).</summary>
    public static Mesh Lens()
    {
        var b = new MeshBuilder();
        b.AddBox(new(-0.26f, -0.06f, -0.13f), new(0.26f, 0.07f, 0.13f), Color.White);
        return b.Build("LightBarLens");
    }

    public static CarMeshes CivilianCar(Color paint)
    {
        var b = new MeshBuilder();
        CarShell(b, paint, paint, paint.Scale(0.9f));
        return new CarMeshes(b.Build("CivilianCar"), null, null, default, default);
    }

    private static void CarShell(MeshBuilder b, Color lower, Color doors, Color roof)
    {
        float hw = CarWidth / 2, hl = CarLength / 2;
        // Lower body in three parts so the doors can take another colour.
        b.AddBox(new(-hw, 0.3f, 0.9f), new(hw, 0.95f, hl), lower);
        b.AddBox(new(-hw, 0.3f, -hl), new(hw, 0.95f, -0.9f), lower);
        b.AddBox(new(-hw, 0.3f, -0.9f), new(hw, 0.62f, 0.9f), lower);
        b.AddBox(new(-hw, 0.62f, -0.9f), new(hw, 0.95f, 0.9f), doors);
        // Cabin: glass, with a roof slab on it.
        b.AddTaperedBox(new(-hw + 0.08f, 0.95f, -1.25f), new(hw - 0.08f, 1.45f, 0.75f), 0.12f, 0.35f, 0.2f, Glass);
        b.AddBox(new(-hw + 0.22f, 1.45f, -0.95f), new(hw - 0.22f, 1.52f, 0.38f), roof);
        // Lamps glow at their own colour.
        b.AddBox(new(-hw + 0.12f, 0.72f, hl - 0.02f), new(-hw + 0.5f, 0.86f, hl + 0.02f), HeadLamp);
        b.AddBox(new(hw - 0.5f, 0.72f, hl - 0.02f), new(hw - 0.12f, 0.86f, hl + 0.02f), HeadLamp);
        b.AddBox(new(-hw + 0.12f, 0.72f, -hl - 0.02f), new(-hw + 0.5f, 0.86f, -hl + 0.02f), TailLamp);
        b.AddBox(new(hw - 0.5f, 0.72f, -hl - 0.02f), new(hw - 0.12f, 0.86f, -hl + 0.02f), TailLamp);
        foreach (float z in stackalloc[] { 1.4f, -1.4f })
            foreach (float x in stackalloc[] { hw - 0.12f, -hw + 0.12f })
                b.AddWheel(new Vector3(x, 0.36f, z), 0.36f, 0.26f, Tyre, Hub);
    }

    /// <summary>
    /// A block of flats or offices with a grid of windows on every side; <paramref name="seed"/> picks which
    /// windows are lit so a street of them doesn't look stamped out.
    /// </summary>
    public static Mesh Building(float width, float depth, float height, Color wall, int seed)
    {
        var b = new MeshBuilder();
        var rng = new Random(seed);
        float hw = width / 2, hd = depth / 2;
        b.AddBox(new(-hw, 0, -hd), new(hw, height, hd), wall, bottom: false);
        b.AddBox(new(-hw - 0.15f, height, -hd - 0.15f), new(hw + 0.15f, height + 0.35f, hd + 0.15f), wall.Scale(0.75f), bottom: false);
        b.AddBox(new(-hw - 0.05f, 0, -hd - 0.05f), new(hw + 0.05f, 1.0f, hd + 0.05f), wall.Scale(0.6f), bottom: false);

        const float floorH = 3.2f, winW = 1.3f, winH = 1.7f, spacing = 2.6f;
        int floors = Math.Max(1, (int)((height - 1.5f) / floorH));
        var dark = new Color(0.16f, 0.2f, 0.28f);
        var lit = new Color(1f, 0.86f, 0.55f, 0f);
        // Each face: its centre, its outward normal, its right-hand direction and its width.
        Span<(Vector3 N, Vector3 R, float W)> faces = stackalloc (Vector3, Vector3, float)[]
        {
            (Vector3.UnitZ, -Vector3.UnitX, width), (-Vector3.UnitZ, Vector3.UnitX, width),
            (Vector3.UnitX, Vector3.UnitZ, depth), (-Vector3.UnitX, -Vector3.UnitZ, depth),
        };
        foreach (var (n, r, w) in faces)
        {
            float half = (n.X != 0 ? hw : hd) + 0.03f;
            int cols = Math.Max(1, (int)(w / spacing));
            float start = -(cols - 1) * spacing / 2;
            for (int f = 0; f < floors; f++)
            {
                float y0 = 1.6f + f * floorH;
                for (int c = 0; c < cols; c++)
                {
                    var centre = n * half + r * (start + c * spacing);
                    var col = rng.NextDouble() < 0.3 ? lit : dark;
                    // r is the viewer's right in our left-handed world, so outward winding runs right to left.
                    var lb = centre - r * (winW / 2) + new Vector3(0, y0, 0);
                    var rb = centre + r * (winW / 2) + new Vector3(0, y0, 0);
                    b.AddQuad(rb, lb, lb + new Vector3(0, winH, 0), rb + new Vector3(0, winH, 0), col);
                }
            }
        }
        return b.Build("Building");
    }

    /// <summary>
    /// A straight stretch of two-lane road along Z: asphalt, white edge lines and a dashed centre line.
    /// The asphalt's texture coordinates repeat every 4 m.
    /// </summary>
    public static Mesh Road(float length, float width = 8f)
    {
        var b = new MeshBuilder();
        float hl = length / 2, hw = width / 2;
        var asphalt = new Color(0.33f, 0.34f, 0.36f);
        b.AddQuad(new(hw, 0, -hl), new(-hw, 0, -hl), new(-hw, 0, hl), new(hw, 0, hl), asphalt, width / 4, length / 4);
        var white = new Color(0.9f, 0.9f, 0.88f);
        var yellow = new Color(0.95f, 0.78f, 0.15f);
        const float y = 0.015f;
        Stripe(b, hw - 0.35f, -hl, hl, 0.15f, y, white);
        Stripe(b, -hw + 0.35f, -hl, hl, 0.15f, y, white);
        for (float z = -hl + 1f; z + 3f <= hl; z += 6f) Stripe(b, 0, z, z + 3f, 0.15f, y, yellow);
        return b.Build("Road");
    }

    /// <summary>A square of asphalt where two roads cross, with zebra crossings on its four sides.</summary>
    public static Mesh Crossing(float size = 8f)
    {
        var b = new MeshBuilder();
        float h = size / 2;
        var asphalt = new Color(0.33f, 0.34f, 0.36f);
        b.AddQuad(new(h, 0, -h), new(-h, 0, -h), new(-h, 0, h), new(h, 0, h), asphalt, size / 4, size / 4);
        var white = new Color(0.9f, 0.9f, 0.88f);
        for (float x = -h + 0.6f; x < h - 0.4f; x += 1.0f)
        {
            Stripe(b, x + 0.25f, h - 2.2f, h - 0.4f, 0.5f, 0.015f, white);
            Stripe(b, x + 0.25f, -h + 0.4f, -h + 2.2f, 0.5f, 0.015f, white);
        }
        return b.Build("Crossing");
    }

    private static void Stripe(MeshBuilder b, float x, float z0, float z1, float w, float y, Color c) =>
        b.AddQuad(new(x + w / 2, y, z0), new(x - w / 2, y, z0), new(x - w / 2, y, z1), new(x + w / 2, y, z1), c);

    /// <summary>A raised pavement along Z with a kerb and paving joints.</summary>
    public static Mesh Sidewalk(float length, float width = 3f)
    {
        var b = new MeshBuilder();
        float hl = length / 2, hw = width / 2;
        var slab = new Color(0.62f, 0.6f, 0.56f);
        b.AddBox(new(-hw, 0, -hl), new(hw, 0.15f, hl), slab, bottom: false);
        b.AddBox(new(-hw, 0, -hl), new(-hw + 0.2f, 0.17f, hl), new Color(0.72f, 0.72f, 0.7f), bottom: false);
        var joint = new Color(0.5f, 0.49f, 0.46f);
        for (float z = -hl + 1.5f; z < hl; z += 1.5f)
            b.AddQuad(new(hw, 0.152f, z - 0.03f), new(-hw + 0.2f, 0.152f, z - 0.03f), new(-hw + 0.2f, 0.152f, z + 0.03f), new(hw, 0.152f, z + 0.03f), joint);
        return b.Build("Sidewalk");
    }

    /// <summary>A flat square of ground (grass, a car park) centred on the origin.</summary>
    public static Mesh Ground(float size, Color color)
    {
        var b = new MeshBuilder();
        float h = size / 2;
        b.AddQuad(new(h, 0, -h), new(-h, 0, -h), new(-h, 0, h), new(h, 0, h), color, size / 4, size / 4);
        return b.Build("Ground");
    }

    public static Mesh Tree(int seed)
    {
        var b = new MeshBuilder();
        var rng = new Random(seed);
        float h = 2.2f + (float)rng.NextDouble() * 1.2f;
        b.AddCylinder(Vector3.Zero, 0.18f, h, 7, new Color(0.36f, 0.24f, 0.14f), 0.12f);
        var leaf = new Color(0.2f + 0.1f * (float)rng.NextDouble(), 0.45f + 0.15f * (float)rng.NextDouble(), 0.18f);
        b.AddBlob(new Vector3(0, h + 0.9f, 0), 1.5f, leaf, seed);
        b.AddBlob(new Vector3(0.5f, h + 0.3f, 0.3f), 1.0f, leaf.Scale(0.9f), seed + 1);
        return b.Build("Tree");
    }

    public static Mesh Cone()
    {
        var b = new MeshBuilder();
        var orange = new Color(1f, 0.42f, 0.05f);
        b.AddBox(new(-0.22f, 0, -0.22f), new(0.22f, 0.04f, 0.22f), orange);
        b.AddCylinder(new(0, 0.04f, 0), 0.17f, 0.28f, 10, orange, 0.1f);
        b.AddCylinder(new(0, 0.32f, 0), 0.1f, 0.1f, 10, Color.White, 0.075f);
        b.AddCylinder(new(0, 0.42f, 0), 0.075f, 0.28f, 10, orange, 0.02f);
        return b.Build("Cone");
    }

    public static Mesh Barrel()
    {
        var b = new MeshBuilder();
        var orange = new Color(0.95f, 0.4f, 0.05f);
        for (int i = 0; i < 5; i++)
            b.AddCylinder(new(0, i * 0.2f, 0), 0.3f, 0.2f, 12, i % 2 == 0 ? orange : Color.White, closedBase: i == 0);
        return b.Build("Barrel");
    }

    public enum SignKind { Stop, Info, Warning }

    public static Mesh Sign(SignKind kind)
    {
        var b = new MeshBuilder();
        var pole = new Color(0.55f, 0.56f, 0.6f);
        b.AddCylinder(Vector3.Zero, 0.04f, 2.2f, 6, pole);
        var (face, rim) = kind switch
        {
            SignKind.Stop => (new Color(0.8f, 0.07f, 0.07f), Color.White),
            SignKind.Info => (new Color(0.1f, 0.3f, 0.75f), Color.White),
            _ => (new Color(1f, 0.8f, 0.1f), new Color(0.1f, 0.1f, 0.1f)),
        };
        b.AddBox(new(-0.36f, 2.0f, 0.04f), new(0.36f, 2.72f, 0.07f), rim);
        b.AddBox(new(-0.3f, 2.06f, 0.07f), new(0.3f, 2.66f, 0.09f), face);
        b.AddBox(new(-0.2f, 2.3f, 0.09f), new(0.2f, 2.42f, 0.1f), rim);
        return b.Build("Sign");
    }

    /// <summary>A street lamp whose head glows; pair it with a point light for a pool of light under it.</summary>
    public static Mesh StreetLamp()
    {
        var b = new MeshBuilder();
        var pole = new Color(0.25f, 0.26f, 0.3f);
        b.AddCylinder(Vector3.Zero, 0.09f, 5.5f, 8, pole, 0.06f);
        b.AddBox(new(-0.05f, 5.4f, 0), new(0.05f, 5.5f, 1.3f), pole);
        b.AddBox(new(-0.22f, 5.25f, 1.0f), new(0.22f, 5.4f, 1.6f), pole);
        b.AddBox(new(-0.18f, 5.22f, 1.05f), new(0.18f, 5.25f, 1.55f), new Color(1f, 0.9f, 0.7f, 0f));
        return b.Build("StreetLamp");
    }
}
