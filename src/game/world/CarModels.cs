using System.Numerics;
using SirenCity.Platform.Kits.Vehicle;
using SirenCity.Platform.Render;

namespace SirenCity.Game.World;

/// <summary>
/// The cars' bodies, drawn to fill their collision box: a sedan, a low interceptor with a spoiler, a tall SUV
/// and a truck with a closed box behind its cab. Police cars wear the city's livery (white, black doors and
/// bonnet, a push bar and the light bar's base); other cars their own paint. The wheels are not part of the
/// body: they are objects of their own, which the vehicle kit turns and spins.
/// </summary>
public static class CarModels
{
    public const string Sedan = "sedan", Interceptor = "interceptor", Suv = "suv", Truck = "truck";

    /// <summary>The models there are, as the vehicles' content names them.</summary>
    public static IReadOnlyList<string> Names { get; } = [Sedan, Interceptor, Suv, Truck];

    public static bool IsKnown(string model) => Shapes.ContainsKey(model);

    private static readonly Color Glass = new(0.12f, 0.16f, 0.22f);
    private static readonly Color Livery = new(0.06f, 0.07f, 0.1f);
    private static readonly Color Trim = new(0.1f, 0.1f, 0.11f);
    private static readonly Color Tyre = new(0.08f, 0.08f, 0.09f);
    private static readonly Color Hub = new(0.65f, 0.66f, 0.7f);
    // Alpha 0: lamps glow at their own colour.
    private static readonly Color HeadLamp = new(1f, 0.97f, 0.85f, 0f);
    private static readonly Color TailLamp = new(0.9f, 0.05f, 0.05f, 0f);

    /// <summary>
    /// A model's proportions, as shares of the body box: the beltline and the cabin's glass top and roof
    /// (shares of the height above the box's bottom), the cabin's rear and front ends (shares of the half
    /// length, −1 the tail, 1 the nose), and how much the glass leans in at the sides, front and back (metres).
    /// </summary>
    private sealed record Shape(float Belt, float GlassTop, float RoofTop, float CabinRear, float CabinFront,
        float InsetSide, float InsetFront, float InsetBack);

    private static readonly Dictionary<string, Shape> Shapes = new(StringComparer.Ordinal)
    {
        [Sedan] = new(0.5f, 0.93f, 1f, -0.55f, 0.22f, 0.1f, 0.35f, 0.25f),
        [Interceptor] = new(0.46f, 0.88f, 0.94f, -0.52f, 0.16f, 0.12f, 0.55f, 0.45f),
        [Suv] = new(0.55f, 0.94f, 1f, -0.93f, 0.3f, 0.06f, 0.28f, 0.06f),
        [Truck] = new(0.45f, 0.94f, 1f, 0.06f, 0.56f, 0.05f, 0.22f, 0.03f),
    };

    private static Shape ShapeOf(string model) => Shapes.TryGetValue(model, out var s) ? s : Shapes[Sedan];

    private static float Bottom(Vector3 size) => -size.Y / 2 + 0.05f;

    /// <summary>Where on the roof the light bar stands, in the car's own space (the body box's centre is the origin).</summary>
    public static Vector3 RoofMount(string model, Vector3 size)
    {
        var s = ShapeOf(model);
        float y0 = Bottom(size), h = size.Y / 2 - y0;
        float midZ = (s.CabinRear + s.CabinFront) / 2 * size.Z / 2;
        return new Vector3(0, y0 + s.RoofTop * h, midZ);
    }

    /// <summary>Where the bumper view rides, in the car's own space: a hand above the bonnet, 0.3 m inside the nose.</summary>
    public static Vector3 BumperView(string model, Vector3 size)
    {
        var s = ShapeOf(model);
        float y0 = Bottom(size), h = size.Y / 2 - y0;
        return new Vector3(0, y0 + s.Belt * h + 0.15f, size.Z / 2 - 0.3f);
    }

    /// <summary>The body of a car of <paramref name="model"/> filling a box of <paramref name="size"/> centred on the origin.</summary>
    public static Mesh Body(string name, string model, Vector3 size, bool police, Color paint)
    {
        var s = ShapeOf(model);
        var b = new MeshBuilder();
        float w = size.X / 2, l = size.Z / 2;
        float y0 = Bottom(size), h = size.Y / 2 - y0;
        float belt = y0 + s.Belt * h, glassTop = y0 + s.GlassTop * h, roof = y0 + s.RoofTop * h;
        float cabinRear = s.CabinRear * l, cabinFront = s.CabinFront * l;

        // The lower body, nose to tail; its middle can take the doors' colour.
        b.AddBox(new(-w, y0, -l), new(w, belt, l), paint);
        // The cabin: glass leaning in, a roof slab on it.
        b.AddTaperedBox(new(-w + 0.06f, belt, cabinRear), new(w - 0.06f, glassTop, cabinFront), s.InsetSide, s.InsetFront, s.InsetBack, Glass);
        b.AddBox(new(-w + 0.06f + s.InsetSide, glassTop, cabinRear + s.InsetBack), new(w - 0.06f - s.InsetSide, roof, cabinFront - s.InsetFront), paint);

        switch (model)
        {
            case Interceptor:
                // A rear wing on two posts.
                foreach (float x in (ReadOnlySpan<float>)[-w * 0.6f, w * 0.6f])
                    b.AddBox(new(x - 0.04f, belt, -l + 0.1f), new(x + 0.04f, belt + 0.14f, -l + 0.22f), Trim);
                b.AddBox(new(-w + 0.08f, belt + 0.14f, -l + 0.04f), new(w - 0.08f, belt + 0.19f, -l + 0.32f), police ? Livery : paint.Scale(0.8f));
                break;
            case Suv:
                // Roof rails.
                foreach (float x in (ReadOnlySpan<float>)[-w + 0.2f, w - 0.26f])
                    b.AddBox(new(x, roof, cabinRear + 0.2f), new(x + 0.06f, roof + 0.05f, cabinFront - s.InsetFront - 0.1f), Trim);
                break;
            case Truck:
                // The closed box behind the cab, a little lower than the cab's roof.
                b.AddBox(new(-w, belt, -l), new(w, y0 + 0.86f * h, cabinRear - 0.08f), paint.Scale(0.96f));
                break;
        }

        if (police)
        {
            // Black doors and bonnet on white, a push bar at the nose, the light bar's base on the roof.
            float doorsRear = model == Truck ? cabinRear : -0.45f * l, doorsFront = model == Truck ? cabinFront : 0.3f * l;
            b.AddBox(new(-w - 0.01f, y0 + 0.12f * h, doorsRear), new(w + 0.01f, belt - 0.02f, doorsFront), Livery);
            float bonnetFrom = model == Truck ? cabinFront + 0.05f : MathF.Max(cabinFront, 0.35f * l);
            b.AddBox(new(-w + 0.05f, belt, bonnetFrom), new(w - 0.05f, belt + 0.015f, l - 0.05f), Livery);
            b.AddBox(new(-0.6f, y0 + 0.05f * h, l), new(0.6f, y0 + 0.3f * h, l + 0.1f), Trim);
            var mount = RoofMount(model, size);
            b.AddBox(mount + new Vector3(-0.62f, 0, -0.15f), mount + new Vector3(0.62f, 0.06f, 0.15f), Trim);
        }

        // Lamps at the nose and the tail.
        float lampY = y0 + s.Belt * h * 0.62f, lampH = MathF.Min(0.16f, s.Belt * h * 0.3f);
        foreach (float side in (ReadOnlySpan<float>)[-1f, 1f])
        {
            float x0 = side < 0 ? -w + 0.12f : w - 0.46f;
            b.AddBox(new(x0, lampY, l - 0.02f), new(x0 + 0.34f, lampY + lampH, l + 0.02f), HeadLamp);
            b.AddBox(new(x0, lampY, -l - 0.02f), new(x0 + 0.34f, lampY + lampH, -l + 0.02f), TailLamp);
        }
        return b.Build(name + " body");
    }

    // Made once and never changed after, so every car in every engine of the process can share it.
    private static readonly Lazy<Mesh> s_wheel = new(() =>
    {
        var b = new MeshBuilder();
        b.AddWheel(Vector3.Zero, VehicleController.WheelRadius, 0.28f, Tyre, Hub);
        return b.Build("Wheel");
    });

    /// <summary>A wheel, centred on its origin with its axle along x; shared by every car.</summary>
    public static Mesh Wheel() => s_wheel.Value;
}
