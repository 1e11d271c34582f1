using System.Numerics;
using SirenCity.Platform.Core;
using SirenCity.Platform.Particles;
using SirenCity.Platform.Physics;

namespace SirenCity.Platform.Kits.Vehicle;

/// <summary>
/// What a car leaves behind: sparks and debris when it hits something, smoke and black marks from tyres
/// that slide (a handbrake turn, a hard launch). It only reads the car's state after each physics step;
/// the driving is the <see cref="VehicleController"/>'s alone.
/// </summary>
public sealed class CarEffects : Component
{
    /// <summary>Sideways speed (m/s) of a tyre over the road above which it squeals and marks it.</summary>
    public const float SlideFrom = 2.2f;
    /// <summary>Sideways speed at which the slide is as loud and dark as it gets.</summary>
    public const float SlideFull = 8f;

    private VehicleController? _car;
    private Rigidbody? _body;
    private Effects? _effects;
    private readonly Vector3[] _lastMark = new Vector3[VehicleController.WheelCount];
    private int _marking; // a bit a wheel: its skid mark goes on from the last point
    private Transform _transform = null!;
    private int _tick;

    /// <summary>0 when the tyres grip, up to 1 in a full slide (the squeal follows it).</summary>
    public float Slide { get; private set; }

    protected override void Awake()
    {
        _car = GetComponent<VehicleController>();
        _body = GetComponent<Rigidbody>();
        _effects = Effects.For(Engine);
        // The object's own transform, one step nearer: this runs for every car every step.
        _transform = Transform;
    }

    protected override void OnEnable() { if (_car is not null) _car.Collided += OnCollided; }
    protected override void OnDisable()
    {
        if (_car is not null) _car.Collided -= OnCollided;
        _marking = 0;
        Slide = 0f;
    }

    private void OnCollided(SceneObject other, float speed)
    {
        float s = Effects.Strength(speed);
        if (s <= 0 || _effects is null) return;
        // The hit lands between the two: halfway from this car's middle towards the other's is near enough.
        var at = Vector3.Lerp(Transform.Position, other.Transform.Position, 0.5f);
        at.Y = MathF.Max(at.Y, Transform.Position.Y);
        _effects.Impact(at, s);
    }

    protected override void FixedUpdate()
    {
        if (_car is null || _body is null || _effects is null) return;
        _tick++;
        var wheels = _car.Wheels;
        var right = _transform.Right;
        // The body's motion read once for all four wheels, each wheel's own velocity worked out as the
        // rigidbody's point velocity does it.
        Vector3 velocity, spin, centre;
        var b = _body.Body;
        bool moving = b is not null;
        if (b is not null)
        {
            velocity = b.Velocity;
            spin = b.AngularVelocity;
            centre = b.Position;
        }
        else
        {
            velocity = _body.Velocity;
            spin = centre = Vector3.Zero;
        }
        // A launch from standstill with the pedal down spins the driven wheels for a moment.
        bool launching = _car.Throttle > 0.9f && MathF.Abs(Vector3.Dot(velocity, _transform.Forward)) < 4f && _car.CanControl;
        float most = 0f;
        for (int i = 0; i < wheels.Length; i++)
        {
            ref readonly var w = ref wheels[i];
            float sideways = w.Grounded && moving ? MathF.Abs(Vector3.Dot(velocity + Vector3.Cross(spin, w.Contact - centre), right)) : 0f;
            // Most of the time every tyre grips: below the slide's start there is nothing to scale.
            float slide = sideways <= SlideFrom ? 0f : Math.Clamp((sideways - SlideFrom) / (SlideFull - SlideFrom), 0f, 1f);
            bool rear = i >= 2;
            if (rear && launching && w.Grounded) slide = MathF.Max(slide, 0.6f);
            most = MathF.Max(most, slide);
            int bit = 1 << i;
            if (slide <= 0f) { _marking &= ~bit; continue; }
            var onRoad = w.Contact + new Vector3(0, 0.02f, 0);
            if ((_marking & bit) == 0) { _lastMark[i] = onRoad; _marking |= bit; }
            else if (_effects.Skids.Add(_lastMark[i], onRoad, 0.24f, 0.35f + 0.5f * slide)) _lastMark[i] = onRoad;
            if (rear && (_tick + i) % 3 == 0) _effects.TyreSmoke(w.Contact, velocity, slide);
        }
        Slide = most;
    }
}
