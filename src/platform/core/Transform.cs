using System.Numerics;

namespace SirenCity.Platform.Core;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent.
/// The world matrix, rotation and position are kept once worked out and marked stale when this transform or
/// any parent moves, so a frame that reads a car's pose many times (every civilian asks where every other one
/// is) works its chain of parents out once. A stale transform's children are stale too, which lets marking stop
/// at the first one already marked; the kept values are the very ones a fresh walk up the parents would give.
/// </summary>
public sealed class Transform
{
    private readonly List<Transform> _children = new();
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Matrix4x4 _worldMatrix;
    private Quaternion _worldRotation;
    private Vector3 _worldPosition;
    private bool _matrixKept, _rotationKept, _positionKept;

    internal Transform(SceneObject owner) => Owner = owner;

    public SceneObject Owner { get; }
    public Transform? Parent { get; private set; }
    public IReadOnlyList<Transform> Children => _children;

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; MatrixMoved(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; MatrixMoved(); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set { _localRotation = Quaternion.Normalize(value); Moved(); }
    }

    /// <summary>Local rotation as Euler angles in degrees (x pitch, y yaw, z roll), applied z, then x, then y.</summary>
    public Vector3 LocalEulerAngles
    {
        get => MathUtil.ToEuler(_localRotation);
        set { _localRotation = MathUtil.FromEuler(value); Moved(); }
    }

    public Vector3 Position
    {
        get
        {
            if (Parent is null) return _localPosition;
            if (!_positionKept)
            {
                _worldPosition = Vector3.Transform(_localPosition, Parent.WorldMatrix);
                _positionKept = true;
            }
            return _worldPosition;
        }
        set
        {
            if (Parent is null) { LocalPosition = value; return; }
            Matrix4x4.Invert(Parent.WorldMatrix, out var inv);
            LocalPosition = Vector3.Transform(value, inv);
        }
    }

    public Quaternion Rotation
    {
        get
        {
            if (!_rotationKept)
            {
                // A root marks its own turn as read too, so turning it marks the children that read it.
                _worldRotation = Parent is null ? _localRotation : Quaternion.Normalize(Parent.Rotation * _localRotation);
                _rotationKept = true;
            }
            return _worldRotation;
        }
        set => LocalRotation = Parent is null ? value : Quaternion.Inverse(Parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => MathUtil.ToEuler(Rotation);
        set => Rotation = MathUtil.FromEuler(value);
    }

    /// <summary>Scale, then rotate, then translate; parents applied after children.</summary>
    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);

    public Matrix4x4 WorldMatrix
    {
        get
        {
            if (!_matrixKept)
            {
                _worldMatrix = Parent is null ? LocalMatrix : LocalMatrix * Parent.WorldMatrix;
                _matrixKept = true;
            }
            return _worldMatrix;
        }
    }

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    /// <summary>Re-parents, keeping the world pose when asked (the default, as a dragged object would).</summary>
    public void SetParent(Transform? parent, bool keepWorldPose = true)
    {
        if (parent == Parent) return;
        for (var p = parent; p is not null; p = p.Parent)
            if (p == this) throw new InvalidOperationException($"'{Owner.Name}' cannot be parented under its own descendant.");

        var worldPos = Position;
        var worldRot = Rotation;
        bool wasActive = Owner.ActiveInHierarchy;
        Parent?._children.Remove(this);
        Parent = parent;
        parent?._children.Add(this);
        Moved();
        Owner.Scene.ReRoot(Owner, isRoot: parent is null);
        if (parent is not null && parent.Owner.Scene != Owner.Scene) Owner.MoveToScene(parent.Owner.Scene);
        if (keepWorldPose)
        {
            Position = worldPos;
            Rotation = worldRot;
        }
        Owner.OnHierarchyActivityMaybeChanged(wasActive);
    }

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    // A position or scale moves the world matrix only; a turn or a new parent moves the world rotation too.
    // A world position is worked out from the parent's matrix, so it goes with this one's own move or any above.
    private void MatrixMoved()
    {
        _positionKept = false;
        if (!_matrixKept) return; // then no child keeps a matrix or a position either
        _matrixKept = false;
        for (int i = 0; i < _children.Count; i++) _children[i].MatrixMoved();
    }

    private void Moved()
    {
        _positionKept = false;
        if (!_matrixKept && !_rotationKept) return;
        _matrixKept = false;
        _rotationKept = false;
        for (int i = 0; i < _children.Count; i++) _children[i].Moved();
    }

    public Transform? Find(string childName)
    {
        foreach (var c in _children)
            if (c.Owner.Name == childName) return c;
        return null;
    }
}
