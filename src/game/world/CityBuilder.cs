using System.Numerics;
using SirenCity.Platform.Core;
using SirenCity.Platform.Kits.Vehicle;
using SirenCity.Platform.Physics;
using SirenCity.Platform.Render;

namespace SirenCity.Game.World;

/// <summary>
/// Builds the city every level is played in: a grid of streets with junctions and markings, sidewalks,
/// buildings by district (towers downtown, houses and gardens in the suburbs, warehouses and containers at the
/// docks on the east side), street lights, props and boundary walls. Everything is seeded: the same options
/// give the same city.
/// </summary>
public static class CityBuilder
{
    private const float KerbHeight = 0.12f;
    private const float WallHeight = 8f;

    private static readonly Color Asphalt = new(0.16f, 0.17f, 0.19f);
    // The asphalt texture averages about 0.82: the colour under it is lifted so the road keeps its shade.
    private static readonly Color AsphaltUnderTexture = Asphalt.Scale(1f / 0.82f);
    private static readonly Color Marking = new(0.92f, 0.92f, 0.88f);
    private static readonly Color CentreLine = new(0.95f, 0.78f, 0.2f);
    private static readonly Color Pavement = new(0.62f, 0.62f, 0.6f);
    private static readonly Color Grass = new(0.33f, 0.5f, 0.28f);
    private static readonly Color Concrete = new(0.55f, 0.55f, 0.53f);
    private static readonly Color Water = new(0.16f, 0.32f, 0.45f);
    private static readonly Color[] TowerColors = [new(0.42f, 0.5f, 0.6f), new(0.55f, 0.58f, 0.62f), new(0.3f, 0.38f, 0.48f), new(0.68f, 0.66f, 0.6f)];
    private static readonly Color[] HouseColors = [new(0.85f, 0.8f, 0.68f), new(0.75f, 0.55f, 0.45f), new(0.9f, 0.9f, 0.85f), new(0.6f, 0.7f, 0.75f)];
    private static readonly Color[] RoofColors = [new(0.45f, 0.2f, 0.15f), new(0.3f, 0.3f, 0.32f), new(0.5f, 0.35f, 0.25f)];
    private static readonly Color[] ContainerColors = [new(0.7f, 0.2f, 0.15f), new(0.15f, 0.35f, 0.6f), new(0.2f, 0.55f, 0.3f), new(0.8f, 0.55f, 0.1f)];
    private static readonly Color[] CarColors = [new(0.7f, 0.1f, 0.1f), new(0.1f, 0.2f, 0.5f), new(0.8f, 0.8f, 0.8f), new(0.15f, 0.15f, 0.15f), new(0.3f, 0.5f, 0.3f)];

    /// <summary>Puts a city into <paramref name="scene"/>, centred on the origin with its ground's top at y = 0.</summary>
    public static City Build(Scene scene, CityOptions? options = null)
    {
        options ??= new CityOptions();
        var rng = new Random(options.Seed);
        var root = scene.CreateObject("City");
        float pitch = options.BlockPitch, road = options.RoadWidth, walk = options.SidewalkWidth;
        float halfX = options.BlocksX * pitch / 2, halfZ = options.BlocksZ * pitch / 2;
        float edge = road / 2 + walk; // from an outer road's centre line to the boundary wall

        var roads = BuildRoadNetwork(options);
        var min = new Vector3(-halfX - road / 2, 0, -halfZ - road / 2);
        var max = new Vector3(halfX + road / 2, 0, halfZ + road / 2);
        var city = new City(options, root, roads, min, max);

        BuildGround(scene, root, halfX + edge + 40, halfZ + edge + 40);
        BuildRoads(scene, root, city);
        for (int bz = 0; bz < options.BlocksZ; bz++)
            for (int bx = 0; bx < options.BlocksX; bx++)
                BuildBlock(scene, root, city, bx, bz, rng);
        BuildEdges(scene, root, city, halfX + edge, halfZ + edge);
        if (options.Props) BuildStreetLights(scene, root, city);
        return city;
    }

    /// <summary>The streets of a city of these options, without the city: the content's checks put its points on these.</summary>
    public static RoadNetwork BuildRoadNetwork(CityOptions? options = null)
    {
        options ??= new CityOptions();
        float pitch = options.BlockPitch, road = options.RoadWidth;
        float halfX = options.BlocksX * pitch / 2, halfZ = options.BlocksZ * pitch / 2;
        var roads = new RoadNetwork { LaneOffset = road / 4 };
        for (int j = 0; j <= options.BlocksZ; j++)
            for (int i = 0; i <= options.BlocksX; i++)
                roads.AddNode(new Vector3(-halfX + i * pitch, 0, -halfZ + j * pitch));
        for (int j = 0; j <= options.BlocksZ; j++)
            for (int i = 0; i <= options.BlocksX; i++)
            {
                int n = j * (options.BlocksX + 1) + i;
                if (i < options.BlocksX) roads.AddSegment(n, n + 1, road);
                if (j < options.BlocksZ) roads.AddSegment(n, n + options.BlocksX + 1, road);
            }
        return roads;
    }

    // --- ground, roads and edges --------------------------------------------------------

    private static void BuildGround(Scene scene, SceneObject root, float halfX, float halfZ)
    {
        Solid(scene, "Ground", new Vector3(0, -0.5f, 0), new Vector3(halfX * 2, 1, halfZ * 2));
        var mesh = new BoxMeshBuilder().Add(new Vector3(0, -0.5f, 0), new Vector3(halfX * 2, 1, halfZ * 2), new Color(0.4f, 0.42f, 0.38f));
        Visual(scene, root, "Ground", mesh);
    }

    private static void BuildRoads(Scene scene, SceneObject root, City city)
    {
        var o = city.Options;
        float road = o.RoadWidth, pitch = o.BlockPitch;
        // The road surface is one textured mesh (its grain tiles every 4 m); the markings on it another.
        var surface = new BoxMeshBuilder { GroundUvScale = 0.25f };
        var mb = new BoxMeshBuilder();
        int part = 0;
        void Flush()
        {
            if (mb.IsEmpty) return;
            Visual(scene, root, $"Roads {part++}", mb);
            mb = new BoxMeshBuilder();
        }
        void Box(Vector3 c, Vector3 s, Color col, float yaw = 0)
        {
            if (mb.IsFull) Flush();
            mb.Add(c, s, col, yaw);
        }

        foreach (var n in city.Roads.Nodes)
        {
            surface.Add(n + new Vector3(0, 0.01f, 0), new Vector3(road, 0.02f, road), AsphaltUnderTexture);
        }
        foreach (var s in city.Roads.Segments)
        {
            var a = city.Roads.Nodes[s.A];
            var b = city.Roads.Nodes[s.B];
            bool alongX = MathF.Abs(b.X - a.X) > MathF.Abs(b.Z - a.Z);
            float yaw = alongX ? 90f : 0f;
            var mid = (a + b) / 2;
            float len = pitch - road;
            surface.Add(mid + new Vector3(0, 0.01f, 0), new Vector3(road, 0.02f, len), AsphaltUnderTexture, yaw);
            // Dashed centre line, then stop lines and zebra crossings at both ends.
            var dir = Vector3.Normalize(b - a);
            for (float d = -len / 2 + 5f; d <= len / 2 - 5f; d += 6f)
                Box(mid + dir * d + new Vector3(0, 0.025f, 0), new Vector3(0.15f, 0.01f, 3f), CentreLine, yaw);
            foreach (float end in (ReadOnlySpan<float>)[-1f, 1f])
            {
                var at = mid + dir * end * (len / 2 - 1.5f);
                for (int k = -3; k <= 3; k++)
                {
                    var side = RoadNetwork.RightOf(dir) * (k * 1.05f);
                    Box(at + side + new Vector3(0, 0.025f, 0), new Vector3(0.5f, 0.01f, 2.2f), Marking, yaw);
                }
            }
        }
        Flush();
        Visual(scene, root, "Road surface", surface, new Material { Texture = TextureFactory.Asphalt(7) });
    }

    private static void BuildEdges(Scene scene, SceneObject root, City city, float wallX, float wallZ)
    {
        var o = city.Options;
        var mb = new BoxMeshBuilder();
        float walk = o.SidewalkWidth;
        // The outer sidewalk strip beyond the ring road, then the wall that keeps cars in.
        float stripX = wallX - walk / 2, stripZ = wallZ - walk / 2;
        foreach (float sgn in (ReadOnlySpan<float>)[-1f, 1f])
        {
            Kerb(scene, mb, new Vector3(sgn * stripX, 0, 0), new Vector3(walk, KerbHeight, wallZ * 2));
            Kerb(scene, mb, new Vector3(0, 0, sgn * stripZ), new Vector3(wallX * 2 - 2 * walk, KerbHeight, walk));
            Solid(scene, "Boundary", new Vector3(sgn * (wallX + 0.5f), WallHeight / 2, 0), new Vector3(1, WallHeight, wallZ * 2 + 2));
            Solid(scene, "Boundary", new Vector3(0, WallHeight / 2, sgn * (wallZ + 0.5f)), new Vector3(wallX * 2 + 2, WallHeight, 1));
            mb.Add(new Vector3(sgn * (wallX + 0.5f), 0.6f, 0), new Vector3(1, 1.2f, wallZ * 2 + 2), Concrete);
            mb.Add(new Vector3(0, 0.6f, sgn * (wallZ + 0.5f)), new Vector3(wallX * 2 + 2, 1.2f, 1), Concrete);
        }
        // The harbour past the docks' wall.
        mb.Add(new Vector3(wallX + 21, 0.02f, 0), new Vector3(40, 0.04f, wallZ * 2 + 80), Water);
        Visual(scene, root, "Edges", mb);
    }

    private static void BuildStreetLights(Scene scene, SceneObject root, City city)
    {
        var o = city.Options;
        var mb = new BoxMeshBuilder();
        var lampMesh = MeshFactory.StreetLamp();
        // At the back of the sidewalk's corner, clear of cars that cut the turn.
        float c = o.RoadWidth / 2 + o.SidewalkWidth - 0.6f;
        foreach (var n in city.Roads.Nodes)
        {
            int corner = 0;
            foreach (var (sx, sz) in (ReadOnlySpan<(float, float)>)[(1f, 1f), (-1f, 1f), (-1f, -1f), (1f, -1f)])
            {
                var p = n + new Vector3(sx * c, 0, sz * c);
                if (!city.Contains(p with { X = p.X - sx * 1.5f, Z = p.Z - sz * 1.5f })) { corner++; continue; }
                Solid(scene, "Lamp post", p + new Vector3(0, 2.75f, 0), new Vector3(0.3f, 5.5f, 0.3f));
                // The lamp's arm reaches out over the junction.
                var toward = Vector3.Normalize(new Vector3(-sx, 0, -sz));
                mb.AddMesh(lampMesh, p, MathF.Atan2(toward.X, toward.Z) * 180f / MathF.PI);
                var arm = toward * 1.3f;
                if (o.Lights && corner == 0)
                {
                    var lamp = scene.CreateObject("Street light", root);
                    lamp.Transform.LocalPosition = p + arm + new Vector3(0, 5.1f, 0);
                    var light = lamp.AddComponent<Light>();
                    light.Color = new Color(1f, 0.85f, 0.6f);
                    light.Range = 18f;
                    light.Intensity = 0.9f;
                }
                corner++;
            }
        }
        Visual(scene, root, "Street lights", mb);
    }

    // --- blocks ------------------------------------------------------------------------

    private static void BuildBlock(Scene scene, SceneObject root, City city, int bx, int bz, Random rng)
    {
        var o = city.Options;
        var a = city.Junction(bx, bz);
        var b = city.Junction(bx + 1, bz + 1);
        var center = (a + b) / 2;
        float side = o.BlockPitch - o.RoadWidth;          // kerb to kerb
        float lot = side - 2 * o.SidewalkWidth;            // inside the sidewalk ring
        var district = city.DistrictOf(bx, bz);
        var mb = new BoxMeshBuilder();

        Kerb(scene, mb, center, new Vector3(side, KerbHeight, side));
        var lotColor = district switch { District.Suburbs => Grass, District.Docks => Concrete, _ => new Color(0.5f, 0.5f, 0.5f) };
        mb.Add(center + new Vector3(0, KerbHeight + 0.01f, 0), new Vector3(lot, 0.02f, lot), lotColor);
        float baseY = KerbHeight;

        switch (district)
        {
            case District.Downtown: Downtown(scene, city, mb, center, lot, baseY, rng); break;
            case District.Suburbs: Suburbs(scene, city, mb, center, lot, baseY, rng, o.Props); break;
            case District.Docks: Docks(scene, city, mb, center, lot, baseY, rng, o.Props); break;
        }
        if (o.Props) SidewalkProps(scene, mb, center, side, o.SidewalkWidth, rng);
        Visual(scene, root, $"Block {bx},{bz}", mb);
    }

    private static void Downtown(Scene scene, City city, BoxMeshBuilder mb, Vector3 c, float lot, float y, Random rng)
    {
        float cell = lot / 2;
        for (int i = 0; i < 2; i++)
            for (int k = 0; k < 2; k++)
            {
                var p = c + new Vector3((i - 0.5f) * cell, 0, (k - 0.5f) * cell);
                float w = cell - 1.5f - (float)rng.NextDouble() * 2.5f, d = cell - 1.5f - (float)rng.NextDouble() * 2.5f;
                float h = 18f + (float)rng.NextDouble() * 45f;
                var col = TowerColors[rng.Next(TowerColors.Length)];
                Building(scene, city, mb, p, new Vector3(w, h, d), y, col, District.Downtown, SeedAt(p));
                mb.Add(p + new Vector3(0, y + h + 0.4f, 0), new Vector3(w * 0.4f, 0.8f, d * 0.4f), new Color(0.35f, 0.35f, 0.37f));
            }
        // The four towers stand 1.5 to 4 m apart, a cross of alleys a car fits into but can't turn in: a low wall
        // across each alley's mouth keeps cars out.
        float edge = lot / 2 - AlleyWallThickness / 2;
        for (int side = -1; side <= 1; side += 2)
        {
            AlleyWall(scene, mb, c + new Vector3(0, 0, side * edge), new Vector3(AlleyWallLength, AlleyWallHeight, AlleyWallThickness), y);
            AlleyWall(scene, mb, c + new Vector3(side * edge, 0, 0), new Vector3(AlleyWallThickness, AlleyWallHeight, AlleyWallLength), y);
        }
    }

    private const float AlleyWallLength = 4.6f, AlleyWallHeight = 1.1f, AlleyWallThickness = 0.4f;

    private static void AlleyWall(Scene scene, BoxMeshBuilder mb, Vector3 at, Vector3 size, float baseY)
    {
        var centre = at with { Y = baseY + size.Y / 2 };
        Solid(scene, "Alley wall", centre, size);
        mb.Add(centre, size, new Color(0.48f, 0.46f, 0.44f));
    }

    private static void Suburbs(Scene scene, City city, BoxMeshBuilder mb, Vector3 c, float lot, float y, Random rng, bool props)
    {
        float cell = lot / 3;
        for (int i = 0; i < 3; i++)
            for (int k = 0; k < 3; k++)
            {
                var p = c + new Vector3((i - 1) * cell, 0, (k - 1) * cell);
                if (i == 1 && k == 1)
                {
                    // The middle of the block is a garden with trees.
                    if (props)
                        for (int t = 0; t < 3; t++)
                        {
                            var at = p + new Vector3(((float)rng.NextDouble() - 0.5f) * cell * 0.7f, y, ((float)rng.NextDouble() - 0.5f) * cell * 0.7f);
                            Tree(scene, mb, at, SeedAt(at));
                        }
                    continue;
                }
                float w = cell * (0.6f + 0.15f * (float)rng.NextDouble()), d = cell * (0.55f + 0.15f * (float)rng.NextDouble()), h = 3.5f + (float)rng.NextDouble() * 3f;
                Building(scene, city, mb, p, new Vector3(w, h, d), y, HouseColors[rng.Next(HouseColors.Length)], District.Suburbs, SeedAt(p), RoofThickness);
                Roof(scene, mb, p with { Y = y + h }, new Vector2(w + 0.8f, d + 0.8f), RoofColors[rng.Next(RoofColors.Length)]);
            }
    }

    private static void Docks(Scene scene, City city, BoxMeshBuilder mb, Vector3 c, float lot, float y, Random rng, bool props)
    {
        // A long warehouse on the west half, stacks of containers and a car park on the east.
        float wh = 7f + (float)rng.NextDouble() * 3f;
        var shed = c + new Vector3(-lot / 4, 0, 0);
        Building(scene, city, mb, shed, new Vector3(lot / 2 - 3f, wh, lot - 6f), y, new Color(0.55f, 0.45f, 0.35f), District.Docks, SeedAt(shed), RoofThickness);
        Roof(scene, mb, shed with { Y = y + wh }, new Vector2(lot / 2 - 2.5f, lot - 5.5f), new Color(0.35f, 0.38f, 0.4f));
        if (!props) return;
        for (int row = 0; row < 3; row++)
            for (int stack = rng.Next(1, 3), s = 0; s < stack; s++)
            {
                var p = c + new Vector3(lot / 4 - 2f, y + 1.3f + s * 2.6f, (row - 1) * 7f);
                var size = new Vector3(2.5f, 2.6f, 6f);
                Solid(scene, "Container", p, size);
                mb.Add(p, size, ContainerColors[rng.Next(ContainerColors.Length)]);
            }
        for (int k = 0; k < 3; k++)
            if (rng.Next(2) == 0) ParkedCar(scene, mb, c + new Vector3(lot / 2 - 3f, y, (k - 1) * 6f), 90f, rng);
    }

    private static void SidewalkProps(Scene scene, BoxMeshBuilder mb, Vector3 c, float side, float walk, Random rng)
    {
        // A bench, a hydrant or a bin every so often along each side, at the kerb's inner edge.
        float inset = side / 2 - walk + 0.5f;
        for (int s = 0; s < 4; s++)
        {
            var normal = s switch { 0 => Vector3.UnitX, 1 => -Vector3.UnitX, 2 => Vector3.UnitZ, _ => -Vector3.UnitZ };
            var along = new Vector3(normal.Z, 0, normal.X);
            for (float t = -side / 2 + 8f; t < side / 2 - 8f; t += 11f)
            {
                if (rng.Next(3) == 0) continue;
                var p = c + normal * inset + along * t + new Vector3(0, KerbHeight, 0);
                switch (rng.Next(3))
                {
                    case 0:
                        Solid(scene, "Bench", p + new Vector3(0, 0.25f, 0), normal.X != 0 ? new Vector3(0.6f, 0.5f, 1.8f) : new Vector3(1.8f, 0.5f, 0.6f));
                        mb.Add(p + new Vector3(0, 0.25f, 0), normal.X != 0 ? new Vector3(0.6f, 0.5f, 1.8f) : new Vector3(1.8f, 0.5f, 0.6f), new Color(0.45f, 0.3f, 0.18f));
                        break;
                    case 1:
                        Solid(scene, "Hydrant", p + new Vector3(0, 0.4f, 0), new Vector3(0.35f, 0.8f, 0.35f));
                        mb.Add(p + new Vector3(0, 0.4f, 0), new Vector3(0.3f, 0.8f, 0.3f), new Color(0.8f, 0.15f, 0.1f));
                        break;
                    default:
                        Solid(scene, "Bin", p + new Vector3(0, 0.45f, 0), new Vector3(0.6f, 0.9f, 0.6f));
                        mb.Add(p + new Vector3(0, 0.45f, 0), new Vector3(0.55f, 0.9f, 0.55f), new Color(0.2f, 0.35f, 0.25f));
                        break;
                }
            }
        }
    }

    // --- pieces ------------------------------------------------------------------------

    /// <summary>The slab a house or a shed wears on top of its walls.</summary>
    private const float RoofThickness = 0.6f;

    /// <summary>
    /// A building's walls, drawn and solid. A roof slab on top (<paramref name="drawnAbove"/> metres) is drawn by
    /// the caller; the solid box reaches up through it, so a camera that keeps out of solids is never put inside it
    /// (a low roof is where the replay's orbit camera goes). A tower's small plant room, high above the streets'
    /// cameras, is left drawn over its solid.
    /// </summary>
    private static void Building(Scene scene, City city, BoxMeshBuilder mb, Vector3 groundCenter, Vector3 size, float baseY, Color color, District district, int seed, float drawnAbove = 0f)
    {
        var solid = size with { Y = size.Y + drawnAbove };
        Solid(scene, "Building", groundCenter with { Y = baseY + solid.Y / 2 }, solid);
        mb.AddMesh(MeshFactory.Building(size.X, size.Z, size.Y, color, seed), groundCenter with { Y = baseY });
        city.Buildings.Add(new Footprint(groundCenter with { Y = 0 }, size, district));
    }

    /// <summary>
    /// A roof slab on walls whose top is at <paramref name="wallTop"/>, its eaves standing out past them. The eaves
    /// are solid too, reaching down far enough for a camera to keep out of them (<see cref="CameraSight.MinHeight"/>):
    /// a camera lifted over a house to see the car beside it would otherwise look through the eaves' underside.
    /// Cars pass under them; only a truck driven up onto the garden against a low house touches them, as it would.
    /// </summary>
    private static void Roof(Scene scene, BoxMeshBuilder mb, Vector3 wallTop, Vector2 span, Color color)
    {
        mb.Add(wallTop + new Vector3(0, RoofThickness / 2, 0), new Vector3(span.X, RoofThickness, span.Y), color);
        float depth = CameraSight.MinHeight + 0.1f;
        Solid(scene, "Eaves", wallTop + new Vector3(0, RoofThickness - depth / 2, 0), new Vector3(span.X, depth, span.Y));
    }

    private static void Tree(Scene scene, BoxMeshBuilder mb, Vector3 at, int seed)
    {
        Solid(scene, "Tree", at + new Vector3(0, 1.5f, 0), new Vector3(0.45f, 3f, 0.45f));
        mb.AddMesh(MeshFactory.Tree(seed), at);
    }

    private static void ParkedCar(Scene scene, BoxMeshBuilder mb, Vector3 at, float yaw, Random rng)
    {
        var col = CarColors[rng.Next(CarColors.Length)];
        var size = yaw == 0 ? new Vector3(1.8f, 1.4f, 4.3f) : new Vector3(4.3f, 1.4f, 1.8f);
        Solid(scene, "Parked car", at + new Vector3(0, 0.75f, 0), size);
        mb.Add(at + new Vector3(0, 0.55f, 0), new Vector3(1.8f, 0.7f, 4.3f), col, yaw);
        mb.Add(at + new Vector3(0, 1.15f, 0), new Vector3(1.6f, 0.55f, 2.2f), new Color(0.2f, 0.25f, 0.3f), yaw);
    }

    private static void Kerb(Scene scene, BoxMeshBuilder mb, Vector3 center, Vector3 size)
    {
        var c = center with { Y = size.Y / 2 };
        Solid(scene, "Sidewalk", c, size);
        mb.Add(c, size, Pavement);
    }

    /// <summary>
    /// A seed for a piece's own look (windows, leaves) from where it stands, so decoration never draws from the
    /// layout's random sequence and the streets stay where the levels expect them.
    /// </summary>
    private static int SeedAt(Vector3 p) => unchecked((int)MathF.Round(p.X * 10) * 73856093 ^ (int)MathF.Round(p.Z * 10) * 19349663);

    /// <summary>A static collider as a scene root: no parent to walk up when physics checks whether it moved.</summary>
    private static SceneObject Solid(Scene scene, string name, Vector3 center, Vector3 size)
    {
        var o = scene.CreateObject(name);
        o.Transform.LocalPosition = center;
        o.AddComponent<BoxCollider>().Size = size;
        return o;
    }

    private static void Visual(Scene scene, SceneObject root, string name, BoxMeshBuilder mb, Material? material = null)
    {
        if (mb.IsEmpty) return;
        var o = scene.CreateObject(name, root);
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mb.Build(name);
        if (material is not null) r.Material = material;
        r.Material.GlowsAtDusk = true;
    }
}
