using System.Numerics;
using SirenCity.Game.Content;
using SirenCity.Platform.Core;

namespace SirenCity.Game.Level;

/// <summary>Spins a prop about one local axis; the other two authored angles stay as they are.</summary>
public sealed class ObjectRotator : Component
{
    public Axis RotateAxis = Axis.X;
    /// <summary>Degrees a second of game time; negative turns the other way.</summary>
    public float RotarSpeed;
    public float rotateDegree;
    public Vector3 OriginalRotate;

    protected override void Start() => OriginalRotate = Transform.LocalEulerAngles;

    protected override void Update()
    {
        // The truncated remainder keeps the sign, so a negative speed runs from 0 towards -360 and wraps to 0.
        rotateDegree = (rotateDegree + RotarSpeed * Time.DeltaTime) % 360f;
        var o = OriginalRotate;
        Transform.LocalEulerAngles = RotateAxis switch
        {
            Axis.Z => new Vector3(o.X, o.Y, rotateDegree),
            Axis.Y => new Vector3(o.X, rotateDegree, o.Z),
            _ => new Vector3(rotateDegree, o.Y, o.Z),
        };
    }
}
