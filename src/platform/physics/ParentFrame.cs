using System.Numerics;
using SirenCity.Platform.Core;

namespace SirenCity.Platform.Physics;

/// <summary>
/// The frame a transform's local pose is given in, its parent's world matrix and turn, worked out once. A
/// transform under a parent works the whole chain of parents out again on every read and every write of its
/// world pose, and the physics reads and writes each moving body's pose several times a step; with the frame
/// in hand each is one transform. The answers are the transform's own to the last bit (the tests hold the two
/// side by side), so a body steps exactly as it would through the transform's properties.
/// </summary>
internal readonly struct ParentFrame
{
    private readonly Transform? _parent;
    private readonly Matrix4x4 _world;
    private readonly Quaternion _rotation;

    private ParentFrame(Transform? parent)
    {
        _parent = parent;
        _world = parent?.WorldMatrix ?? Matrix4x4.Identity;
        _rotation = parent?.Rotation ?? Quaternion.Identity;
    }

    /// <summary>The frame <paramref name="t"/>'s local pose is in, as its parents stand now.</summary>
    public static ParentFrame Of(Transform t) => new(t.Parent);

    /// <summary>What <see cref="Transform.Position"/> reads.</summary>
    public Vector3 Position(Transform t) => _parent is null ? t.LocalPosition : Vector3.Transform(t.LocalPosition, _world);

    /// <summary>What <see cref="Transform.Rotation"/> reads.</summary>
    public Quaternion Rotation(Transform t) => _parent is null ? t.LocalRotation : Quaternion.Normalize(_rotation * t.LocalRotation);

    /// <summary>What setting <see cref="Transform.Position"/> and then <see cref="Transform.Rotation"/> does.</summary>
    public void Place(Transform t, Vector3 position, Quaternion rotation)
    {
        if (_parent is null)
        {
            t.LocalPosition = position;
            t.LocalRotation = rotation;
            return;
        }
        Matrix4x4.Invert(_world, out var toLocal);
        t.LocalPosition = Vector3.Transform(position, toLocal);
        t.LocalRotation = Quaternion.Inverse(_rotation) * rotation;
    }
}
