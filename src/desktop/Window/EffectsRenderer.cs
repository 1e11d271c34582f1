using System.Numerics;
using Raylib_cs;
using SirenCity.Platform.Core;
using SirenCity.Platform.Kits.Vehicle;
using SirenCity.Platform.Particles;
using RlColor = Raylib_cs.Color;

namespace SirenCity.Desktop.Window;

/// <summary>
/// The ground-level extras, drawn in one batch after the opaque world: a soft dark blob under every car so
/// it sits on the road, the tyre marks, and the particles as camera-facing squares. Everything shares one
/// round soft texture made here; the marks sample its solid middle. Nothing is allocated per frame.
/// </summary>
internal sealed class EffectsRenderer : IDisposable
{
    private readonly Texture2D _soft;

    public EffectsRenderer()
    {
        var img = Raylib.GenImageGradientRadial(64, 64, 0.15f, new RlColor(255, 255, 255, 255), new RlColor(255, 255, 255, 0));
        _soft = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Raylib.SetTextureFilter(_soft, TextureFilter.Bilinear);
    }

    /// <summary>Call inside the scene's 3D mode, after the opaque meshes; <paramref name="cars"/> are the frame's live cars.</summary>
    public void Draw(Engine engine, in View view, List<VehicleController> cars)
    {
        var effects = Effects.Find(engine);
        if (cars.Count == 0 && effects is null) return;

        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        Rlgl.SetTexture(_soft.Id);
        Rlgl.Begin(DrawMode.Quads);
        // rlgl gives every vertex the colour, normal and texture coordinate it was last handed: each is set only
        // where it changes, which with hundreds of marks was most of the calls into the library.
        Rlgl.Normal3f(0, 1, 0);
        Rlgl.Color4ub(0, 0, 0, 235);
        for (int i = 0; i < cars.Count; i++) ContactShadow(cars[i]);
        if (effects is not null)
        {
            SkidQuads(effects.Skids, view);
            Billboards(effects.Particles.Live, view);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    private static void ContactShadow(VehicleController car)
    {
        if (!car.IsActiveAndEnabled) return;
        // The road's height under the car from the wheels that touch it; a car in the air casts no blob.
        float ground = 0f; int touching = 0;
        var wheels = car.Wheels;
        for (int i = 0; i < wheels.Length; i++) if (wheels[i].Grounded) { ground += wheels[i].Contact.Y; touching++; }
        if (touching == 0) return;
        ground = ground / touching + 0.03f;
        var t = car.Transform;
        var size = car.Parameters.BodySize;
        var fwd = t.Forward; fwd.Y = 0;
        if (fwd.LengthSquared() < 1e-4f) return;
        fwd = Vector3.Normalize(fwd);
        var right = new Vector3(fwd.Z, 0, -fwd.X);
        var c = t.Position; c.Y = ground;
        // A little larger than the body, so the soft edge spills out round the tyres.
        var f = fwd * (size.Z * 0.8f);
        var r = right * (size.X * 0.95f);
        SoftQuad(c - f - r, c - f + r, c + f + r, c + f - r);
    }

    private static void SkidQuads(SkidMarks skids, in View view)
    {
        // Every mark samples the texture's solid middle: a flat-coloured strip.
        Rlgl.TexCoord2f(0.5f, 0.5f);
        for (int i = 0; i < skids.Count; i++)
        {
            ref readonly var q = ref skids[i];
            float a = skids.Alpha(q);
            if (a <= 0.01f) continue;
            // A mark wholly behind the camera can't be seen: the car lays them behind it as it drives on.
            float margin = -q.Width;
            if (Vector3.Dot(q.From - view.Position, view.Forward) < margin && Vector3.Dot(q.To - view.Position, view.Forward) < margin) continue;
            var along = q.To - q.From; along.Y = 0;
            float len = along.Length();
            if (len < 1e-4f) continue;
            var side = new Vector3(along.Z, 0, -along.X) * (q.Width * 0.5f / len);
            Rlgl.Color4ub(12, 12, 14, (byte)(int)(a * 200));
            Vertex(q.From - side); Vertex(q.From + side); Vertex(q.To + side); Vertex(q.To - side);
        }
    }

    private static void Billboards(ReadOnlySpan<Particle> live, in View view)
    {
        var right = Vector3.Normalize(Vector3.Cross(view.Up, view.Forward));
        var up = Vector3.Normalize(Vector3.Cross(view.Forward, right));
        for (int i = 0; i < live.Length; i++)
        {
            ref readonly var p = ref live[i];
            if (Vector3.Dot(p.Position - view.Position, view.Forward) < -p.Size) continue;
            float half = p.Size * 0.5f;
            var r = right * half; var u = up * half;
            var (cr, cg, cb, _) = p.Colour.ToBytes();
            Rlgl.Color4ub(cr, cg, cb, (byte)(Math.Clamp(p.Alpha, 0f, 1f) * 255));
            SoftQuad(p.Position - r - u, p.Position + r - u, p.Position + r + u, p.Position - r + u);
        }
    }

    /// <summary>One quad with the soft texture spread over it (a round blob), in the colour last set.</summary>
    private static void SoftQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d)
    {
        Rlgl.TexCoord2f(0, 0); Vertex(a);
        Rlgl.TexCoord2f(1, 0); Vertex(b);
        Rlgl.TexCoord2f(1, 1); Vertex(c);
        Rlgl.TexCoord2f(0, 1); Vertex(d);
    }

    private static void Vertex(Vector3 v) => Rlgl.Vertex3f(v.X, v.Y, v.Z);

    public void Dispose() => Raylib.UnloadTexture(_soft);
}
