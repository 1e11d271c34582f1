using System.Numerics;
using SirenCity.Platform.Core;
using SirenCity.Platform.Kits.Vehicle;
using SirenCity.Platform.Physics;
using SirenCity.Platform.Render;

namespace SirenCity.Game.Level;

/// <summary>
/// The end-of-level view: once its camera is switched on, it swings slowly round the player's vehicle, but
/// only through open street. When it takes over it looks round the car for the widest arc from which the car
/// is seen with nothing in between (along the street the car stands in, mostly) and sways to and fro across
/// it; with no open arc at all it holds the most open bearing and comes in as far as it must. Every frame the
/// line from the car is checked again, so a building never gets between them and the lens never enters one.
/// </summary>
public sealed class CutSceneOrbit : Component
{
    private const int Bearings = 36;

    public ZAV_GameController? Controller;
    public Camera? View;
    public float Radius = 14f;
    public float Height = 7f;
    /// <summary>Degrees a second, in real time, so the view still moves on a paused result.</summary>
    public float Speed = 12f;

    private readonly float[] _open = new float[Bearings];
    private bool _surveyed;
    private Vector3 _surveyedAt;
    private float _angle, _from, _to;
    private int _direction = 1;
    private float _allowed = -1f;

    /// <summary>The arc swept, degrees (from, to, with from ≤ to; equal when the view holds one bearing).</summary>
    public (float From, float To) Arc => (_from, _to);

    protected override void LateUpdate()
    {
        if (View is not { Enabled: true } || Controller?.PlayerMain is not { } car) { _surveyed = false; return; }
        var target = car.Transform.Position + new Vector3(0, 1f, 0);
        var world = PhysicsWorld.Find(Engine);
        float dt = Time.UnscaledDeltaTime;
        // A car still rolling after the finish carries the view along; a new look round once it has moved on.
        if (!_surveyed || Vector3.DistanceSquared(target, _surveyedAt) > 9f) Survey(world, car, target);
        else if (_to > _from)
        {
            _angle += _direction * Speed * dt;
            if (_angle >= _to) { _angle = _to; _direction = -1; }
            else if (_angle <= _from) { _angle = _from; _direction = 1; }
        }

        var wanted = target + Offset(_angle);
        var at = wanted;
        if (world is not null)
        {
            float len = Vector3.Distance(target, wanted);
            float allowed = CameraSight.AllowedDistance(world, target, wanted, car);
            // In at once, out gently, as the chase camera does.
            _allowed = _allowed < 0 || allowed < _allowed ? allowed : _allowed + (allowed - _allowed) * (1f - MathF.Exp(-3f * dt));
            if (_allowed < len - 1e-3f) at = target + (wanted - target) * (MathF.Max(0.5f, _allowed) / len);
        }
        var dir = Vector3.Normalize(target - at);
        Transform.Position = at;
        Transform.Rotation = ChaseCamera.LookRotation(dir);
    }

    private Vector3 Offset(float degrees)
    {
        float a = degrees * MathUtil.Deg2Rad;
        return new Vector3(MathF.Sin(a) * Radius, Height, MathF.Cos(a) * Radius);
    }

    /// <summary>Finds the widest open arc round <paramref name="target"/> and starts the sway in its middle.</summary>
    private void Survey(PhysicsWorld? world, SceneObject car, Vector3 target)
    {
        _surveyed = true;
        _surveyedAt = target;
        _allowed = -1f;
        const float step = 360f / Bearings;
        float full = new Vector2(Radius, Height).Length() - 0.05f;
        int mostOpen = 0;
        for (int i = 0; i < Bearings; i++)
        {
            _open[i] = world is null ? full : CameraSight.AllowedDistance(world, target, target + Offset(i * step), car);
            if (_open[i] > _open[mostOpen]) mostOpen = i;
        }

        // The longest run of open bearings, going round once from a closed one.
        int closed = -1;
        for (int i = 0; i < Bearings && closed < 0; i++) if (_open[i] < full) closed = i;
        if (closed < 0) { _from = 0f; _to = 360f; }
        else
        {
            int bestStart = -1, bestLength = 0, runStart = -1;
            for (int k = 1; k <= Bearings; k++)
            {
                int i = closed + k;
                bool open = _open[i % Bearings] >= full;
                if (open && runStart < 0) runStart = i;
                if (!open && runStart >= 0)
                {
                    if (i - runStart > bestLength) { bestLength = i - runStart; bestStart = runStart; }
                    runStart = -1;
                }
            }
            // Between the outermost open bearings; one alone is held.
            if (bestLength > 0) { _from = bestStart * step; _to = (bestStart + bestLength - 1) * step; }
            else _from = _to = mostOpen * step;
        }
        _angle = (_from + _to) / 2f;
        _direction = 1;
    }
}
