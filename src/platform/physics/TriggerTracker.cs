using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using SirenCity.Platform.Core;

namespace SirenCity.Platform.Physics;

/// <summary>
/// Jitter2 has no trigger volumes, so the narrow phase is the place: a pair with a trigger shape is recorded
/// and dropped before it becomes a contact. After each step the recorded (trigger, body) pairs are compared
/// with the previous step's to raise one enter per entry and one exit per leaving.
/// </summary>
internal sealed class TriggerTracker : INarrowPhaseFilter
{
    private readonly INarrowPhaseFilter? _inner;
    private HashSet<long> _current = new(256);
    private HashSet<long> _previous = new(256);
    private List<Pair> _currentList = new(256);
    private List<Pair> _previousList = new(256);
    private readonly List<Pair> _enters = new(64);
    private readonly List<Pair> _exits = new(64);

    public TriggerTracker(INarrowPhaseFilter? inner)
    {
        _inner = inner;
        // The sets' first look-up that finds a key makes their comparer: here, not on a level's first stay in a trigger.
        _current.Add(-1);
        _ = _current.Contains(-1);
        _current.Clear();
    }

    private readonly record struct Pair(BoxCollider Trigger, PhysicsBody TriggerBody, PhysicsBody Other)
    {
        public long Key => ((long)Trigger.PhysicsId << 32) | (uint)Other.Id;
    }

    public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
    {
        if (shapeA is ColliderShape a && shapeB is ColliderShape b && (a.IsTrigger || b.IsTrigger))
        {
            // A speculative contact (negative depth) is a near miss, not an entry.
            if (penetration >= 0 && !(a.IsTrigger && b.IsTrigger))
            {
                if (a.IsTrigger) Record(a, b.Owner);
                else Record(b, a.Owner);
            }
            return false;
        }
        return _inner?.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration) ?? true;
    }

    private void Record(ColliderShape trigger, PhysicsBody other)
    {
        var pair = new Pair(trigger.Collider, trigger.Owner, other);
        if (_current.Add(pair.Key)) _currentList.Add(pair);
    }

    public void AfterStep(Engine engine)
    {
        // A resting body is not tested against static shapes while it sleeps: it is still inside.
        foreach (var p in _previousList)
        {
            if (_current.Contains(p.Key)) continue;
            bool valid = IsLive(p);
            if (valid && p.Other.Body is { IsActive: false } && (p.TriggerBody.Body is { IsActive: false } || !p.TriggerBody.IsDynamic))
            {
                _current.Add(p.Key);
                _currentList.Add(p);
            }
            else if (valid) _exits.Add(p);
        }
        foreach (var p in _currentList)
            if (!_previous.Contains(p.Key)) _enters.Add(p);

        (_previous, _current) = (_current, _previous);
        (_previousList, _currentList) = (_currentList, _previousList);
        _current.Clear();
        _currentList.Clear();

        // Handlers may add and remove colliders; they only mark bodies for rebuilding, so these lists stay put.
        for (int i = 0; i < _exits.Count; i++)
        {
            var p = _exits[i];
            if (IsLive(p)) engine.RaiseTriggerExit(p.TriggerBody.Owner, p.Other.Owner);
        }
        for (int i = 0; i < _enters.Count; i++)
        {
            var p = _enters[i];
            if (IsLive(p)) engine.RaiseTriggerEnter(p.TriggerBody.Owner, p.Other.Owner);
        }
        _exits.Clear();
        _enters.Clear();
    }

    /// <summary>Both sides still in the world and the trigger still a trigger: a removed or switched collider raises nothing.</summary>
    private static bool IsLive(in Pair p) =>
        p.Trigger.IsTrigger && p.Trigger.IsActiveAndEnabled && p.TriggerBody.Body is not null && p.Other.Body is not null;
}
