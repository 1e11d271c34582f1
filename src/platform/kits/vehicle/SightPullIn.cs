using System.Numerics;
using SirenCity.Platform.Core;
using SirenCity.Platform.Physics;
using SirenCity.Platform.Render;

namespace SirenCity.Platform.Kits.Vehicle;

/// <summary>
/// Keeps a camera fixed to a car (a rival's view of its win) out of buildings: while the camera is on, a
/// wall or building between the car and the camera's place brings the camera in front of it, looking at the
/// car. With nothing in the way it stays where it was placed under the car.
/// </summary>
public sealed class SightPullIn : Component
{
    /// <summary>Height above the car's origin the line of sight starts from.</summary>
    public float LookHeight { get; set; } = 1f;

    private Camera? _camera;
    private Vector3 _home;
    private Quaternion _homeRotation;

    protected override void Awake()
    {
        _camera = GetComponent<Camera>();
        _home = Transform.LocalPosition;
        _homeRotation = Transform.LocalRotation;
    }

    protected override void LateUpdate()
    {
        if (_camera is not { Enabled: true } || Transform.Parent is not { } car) return;
        Transform.LocalPosition = _home;
        Transform.LocalRotation = _homeRotation;
        var world = PhysicsWorld.Find(Engine);
        if (world is null) return;
        var pivot = car.Position + Vector3.UnitY * LookHeight;
        var wanted = Transform.Position;
        float len = Vector3.Distance(pivot, wanted);
        float allowed = CameraSight.AllowedDistance(world, pivot, wanted, car.Owner);
        if (allowed >= len - 1e-3f) return;
        var at = pivot + (wanted - pivot) * (MathF.Max(0.5f, allowed) / len);
        Transform.Position = at;
        var dir = pivot - at;
        if (dir.LengthSquared() > 1e-6f) Transform.Rotation = ChaseCamera.LookRotation(Vector3.Normalize(dir));
    }
}
