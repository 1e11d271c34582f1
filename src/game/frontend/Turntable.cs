using System.Numerics;
using SirenCity.Platform.Core;

namespace SirenCity.Game.Frontend;

/// <summary>Turns its object slowly about the up axis, so the vehicle on it is seen from every side.</summary>
public sealed class Turntable : Component
{
    public float DegreesPerSecond = 24f;

    protected override void Update()
    {
        var e = Transform.LocalEulerAngles;
        Transform.LocalEulerAngles = new Vector3(e.X, (e.Y + DegreesPerSecond * Time.DeltaTime) % 360f, e.Z);
    }
}
