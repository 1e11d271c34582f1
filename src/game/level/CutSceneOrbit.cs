using System.Numerics;
using SirenCity.Platform;

namespace SirenCity.Game;

/// <summary>The end-of-level view: once its camera is switched on, it circles slowly around the player's vehicle.</summary>
public sealed class CutSceneOrbit : Component
{
    public ZAV_GameController? Controller;
    public Camera? View;
    public float Radius = 14f;
    public float Height = 7f;
    /// <summary>Degrees a second, in real time, so the view still moves on a paused result.</summary>
    public float Speed = 12f;

    private float _angle;

    protected override void LateUpdate()
    {
        if (View is not { Enabled: true } || Controller?.PlayerMain is not { } car) return;
        _angle = (_angle + Speed * Time.UnscaledDeltaTime) % 360f;
        float a = _angle * MathUtil.Deg2Rad;
        var target = car.Transform.Position + new Vector3(0, 1f, 0);
        var at = target + new Vector3(MathF.Sin(a) * Radius, Height, MathF.Cos(a) * Radius);
        var dir = Vector3.Normalize(target - at);
        float yaw = MathF.Atan2(dir.X, dir.Z);
        float pitch = -MathF.Asin(Math.Clamp(dir.Y, -1f, 1f));
        Transform.Position = at;
        Transform.Rotation = Quaternion.CreateFromYawPitchRoll(yaw, pitch, 0);
    }
}
