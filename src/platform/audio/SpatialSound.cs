using System.Numerics;
using SirenCity.Platform.Core;

namespace SirenCity.Platform.Audio;

/// <summary>
/// Places an <see cref="AudioSource"/> in the world: it grows quieter with distance from the listener and
/// its pitch rises as it comes closer and falls as it goes away. The source's own volume and pitch stay its
/// owner's to set; this only sets the spatial factors the mixer multiplies in.
/// </summary>
public sealed class SpatialSound : Component
{
    /// <summary>Metres per second: a little slower than air, so the shift is heard at the speeds of a chase.</summary>
    public const float SpeedOfSound = 300f;

    public AudioSource? Source;
    /// <summary>Closer than this the source is at full loudness.</summary>
    public float NearDistance = 8f;
    /// <summary>Past this it is not heard at all.</summary>
    public float FarDistance = 160f;

    private Vector3 _lastPos, _lastEar;
    private bool _primed;

    protected override void OnEnable() => _primed = false;

    protected override void LateUpdate()
    {
        if (Source is null) return;
        var ear = Engine.Audio.Listener;
        float dt = Time.DeltaTime;
        if (ear is null || !ear.IsActiveAndEnabled) { Source.SpatialGain = 1f; Source.SpatialPitch = 1f; Source.SpatialPan = 0f; return; }
        var pos = Transform.Position;
        var earPos = ear.Transform.Position;
        if (!_primed || dt <= 0f) { _lastPos = pos; _lastEar = earPos; _primed = true; }
        var vel = Velocity(pos - _lastPos, dt);
        var earVel = Velocity(earPos - _lastEar, dt);
        _lastPos = pos; _lastEar = earPos;
        Source.SpatialGain = Falloff(Vector3.Distance(pos, earPos), NearDistance, FarDistance);
        Source.SpatialPitch = Doppler(earPos, earVel, pos, vel);
        Source.SpatialPan = Pan(earPos, ear.Transform.Right, pos, NearDistance);
    }

    /// <summary>The most a source is panned: never wholly into one ear, which sounds like a fault in the headphones.</summary>
    public const float MostPan = 0.75f;

    /// <summary>
    /// Where a source is heard, −1 left to +1 right of a listener facing along its own axes (<paramref name="right"/>
    /// its right): by the side it lies on, and drawn to the middle within <paramref name="near"/>, where the
    /// player's own car is, so that car's sounds don't swing from ear to ear as the camera swings round it.
    /// </summary>
    public static float Pan(Vector3 ear, Vector3 right, Vector3 source, float near)
    {
        var to = source - ear;
        float d = to.Length();
        if (d < 1e-3f) return 0f;
        float side = Vector3.Dot(to / d, right);
        return side * MostPan * MathF.Min(1f, d / (2f * MathF.Max(near, 1e-3f)));
    }

    /// <summary>Metres per second past which a move is a cut, not a motion: no car goes as fast.</summary>
    public const float JumpSpeed = 100f;

    /// <summary>
    /// How fast something moved <paramref name="moved"/> in <paramref name="dt"/>; nothing for a jump (the camera cut
    /// to another view, a car set down elsewhere), which was heard as a chirp of the siren at every change of view.
    /// </summary>
    public static Vector3 Velocity(Vector3 moved, float dt)
    {
        if (dt <= 0f) return Vector3.Zero;
        var v = moved / dt;
        return v.LengthSquared() > JumpSpeed * JumpSpeed ? Vector3.Zero : v;
    }

    /// <summary>
    /// Loudness at <paramref name="distance"/>: full up to <paramref name="near"/>, then falling as near/distance
    /// (as sound spreads), eased to nothing at <paramref name="far"/> so a source doesn't cut off with a click.
    /// </summary>
    public static float Falloff(float distance, float near, float far)
    {
        if (distance <= near) return 1f;
        if (distance >= far) return 0f;
        float spread = near / distance;
        float edge = 1f - (distance - near) / (far - near);
        return spread * MathF.Min(1f, edge * 4f);
    }

    /// <summary>Pitch factor for a source heard by a listener, each moving: above 1 as they close, below as they part.</summary>
    public static float Doppler(Vector3 ear, Vector3 earVelocity, Vector3 source, Vector3 sourceVelocity)
    {
        var toSource = source - ear;
        float d = toSource.Length();
        if (d < 1e-3f) return 1f;
        var dir = toSource / d;
        // Speeds along the line between them, each positive when it closes the gap.
        float earCloses = Vector3.Dot(earVelocity, dir);
        float sourceCloses = -Vector3.Dot(sourceVelocity, dir);
        // Capped well under the speed of sound: a teleport or a first frame must not scream.
        earCloses = Math.Clamp(earCloses, -0.5f * SpeedOfSound, 0.5f * SpeedOfSound);
        sourceCloses = Math.Clamp(sourceCloses, -0.5f * SpeedOfSound, 0.5f * SpeedOfSound);
        return (SpeedOfSound + earCloses) / (SpeedOfSound - sourceCloses);
    }
}
