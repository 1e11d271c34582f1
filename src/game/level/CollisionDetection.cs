using SirenCity.Platform.Core;
using SirenCity.Platform.Particles;
using SirenCity.Platform.Physics;

namespace SirenCity.Game.Level;

/// <summary>A knock-over prop: the first car (layer 20) to hit it turns it from a still trigger into a loose physics object.</summary>
public sealed class CollisionDetection : Component
{
    /// <summary>Layer of the vehicles that knock props loose.</summary>
    public const int VehicleLayer = 20;

    protected override void OnTriggerEnter(SceneObject other)
    {
        if (other.Layer != VehicleLayer) return;
        var box = GetComponent<BoxCollider>();
        if (box is not null) box.IsTrigger = false;
        if (GetComponent<Rigidbody>() is null) Owner.AddComponent<Rigidbody>();
        Effects.For(Engine).Dust(Transform.Position);
        Engine.Destroy(this);
    }
}
