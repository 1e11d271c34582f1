using System.Numerics;
using SirenCity.Platform.Core;
using SirenCity.Platform.Kits.Vehicle;
using SirenCity.Platform.Render;

namespace SirenCity.Platform.Particles;

/// <summary>
/// The engine's particles and tyre marks: one pool and one ring for the whole game, made on first use,
/// stepped on game time (a paused game holds its sparks in the air) and emptied when a scene goes.
/// Its scatter comes from its own generator, never the world's, so a spark can't change how a run plays out.
/// </summary>
public sealed class Effects : IEngineSystem
{
    public const int ParticleCapacity = 768;
    public const int SkidCapacity = 1024;
    public const float SkidFadeSeconds = 12f;

    private readonly Engine _engine;
    private uint _seed = 0x9E3779B9u;

    private Effects(Engine engine) => _engine = engine;

    public ParticlePool Particles { get; } = new(ParticleCapacity);
    public SkidMarks Skids { get; } = new(SkidCapacity, SkidFadeSeconds);

    public static Effects For(Engine engine) =>
        engine.Services.Get<Effects>() ?? throw ServiceBag.Missing(nameof(Effects));

    internal static void Install(Engine engine)
    {
        var e = new Effects(engine);
        engine.Services.Set(e);
        engine.AddSystem(e);
    }

    public static Effects? Find(Engine engine) => engine.Services.Get<Effects>();

    void IEngineSystem.PostUpdate(Engine engine)
    {
        float dt = engine.Time.DeltaTime;
        Particles.Step(dt);
        Skids.Step(dt);
    }

    void IEngineSystem.OnSceneUnloaded(Engine engine, Scene scene)
    {
        Particles.Clear();
        Skids.Clear();
    }

    /// <summary>Impact strength from a closing speed: nothing below a scrape, full at a heavy crash.</summary>
    public static float Strength(float impactSpeed) => Math.Clamp((impactSpeed - ImpactRumble.MinSpeed) / (ImpactRumble.FullSpeed - ImpactRumble.MinSpeed), 0f, 1f);

    /// <summary>Sparks flying from a hit, and a puff of grey debris, both more the harder it was.</summary>
    public void Impact(Vector3 at, float strength)
    {
        if (!(strength > 0)) return;
        int sparks = 6 + (int)(34 * strength);
        for (int i = 0; i < sparks; i++)
        {
            var dir = Scatter(0.6f);
            Particles.Emit(new Particle
            {
                Position = at, Velocity = dir * (4f + 9f * strength) * Range(0.4f, 1f),
                Colour = new Color(1f, Range(0.7f, 0.92f), 0.35f, 1f),
                StartSize = 0.22f, EndSize = 0.06f, Life = Range(0.25f, 0.6f), Gravity = 9.81f, Drag = 0.6f,
            });
        }
        int debris = 3 + (int)(12 * strength);
        for (int i = 0; i < debris; i++)
        {
            Particles.Emit(new Particle
            {
                Position = at, Velocity = Scatter(0.2f) * Range(1f, 2.5f + 2f * strength),
                Colour = new Color(0.38f, 0.37f, 0.36f, 0.55f),
                StartSize = 0.35f, EndSize = 1.3f + strength, Life = Range(0.6f, 1.2f), Gravity = 0.4f, Drag = 2.5f,
            });
        }
    }

    /// <summary>A wisp of pale tyre smoke rising behind a sliding wheel.</summary>
    public void TyreSmoke(Vector3 at, Vector3 carVelocity, float strength)
    {
        if (!(strength > 0)) return;
        Particles.Emit(new Particle
        {
            Position = at + new Vector3(0, 0.15f, 0), Velocity = carVelocity * 0.2f + new Vector3(Range(-0.4f, 0.4f), Range(0.5f, 1.2f), Range(-0.4f, 0.4f)),
            Colour = new Color(0.86f, 0.86f, 0.88f, 0.25f + 0.3f * Math.Clamp(strength, 0f, 1f)),
            StartSize = 0.4f, EndSize = 2.2f, Life = Range(0.9f, 1.6f), Gravity = -0.3f, Drag = 1.8f,
        });
    }

    /// <summary>Brown dust kicked up where a prop is knocked over.</summary>
    public void Dust(Vector3 at)
    {
        for (int i = 0; i < 14; i++)
        {
            Particles.Emit(new Particle
            {
                Position = at + new Vector3(Range(-0.4f, 0.4f), Range(0f, 0.4f), Range(-0.4f, 0.4f)),
                Velocity = Scatter(0.1f) * Range(0.8f, 2.4f),
                Colour = new Color(0.62f, 0.54f, 0.42f, 0.5f),
                StartSize = 0.3f, EndSize = 1.6f, Life = Range(0.8f, 1.5f), Gravity = 0.5f, Drag = 2.2f,
            });
        }
    }

    /// <summary>A random direction, tilted upwards by at least <paramref name="up"/>.</summary>
    private Vector3 Scatter(float up)
    {
        float a = Range(0f, MathF.Tau);
        float y = Range(up, 1f);
        float r = MathF.Sqrt(MathF.Max(0f, 1f - y * y));
        return new Vector3(MathF.Cos(a) * r, y, MathF.Sin(a) * r);
    }

    private float Range(float min, float max)
    {
        // xorshift32: cheap, and all its own.
        _seed ^= _seed << 13; _seed ^= _seed >> 17; _seed ^= _seed << 5;
        return min + (_seed >> 8) * (1f / (1 << 24)) * (max - min);
    }
}
