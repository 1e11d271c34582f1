namespace SirenCity.Game.Level;

/// <summary>
/// Whose turn it is at each junction: first come, first through. One car crosses a junction at a time; the
/// others wait in the order they arrived. A car that holds a junction too long (wedged, or knocked aside)
/// loses it, so one accident never stops the street for good.
/// </summary>
public sealed class JunctionTurns
{
    /// <summary>Seconds a car may hold a junction before the next in line goes anyway.</summary>
    public float MostHold { get; set; } = 6f;

    // One entry a junction from the start: the first car at a new junction allocates nothing mid-level.
    private readonly Turn[] _turns;

    public JunctionTurns(int junctions)
    {
        _turns = new Turn[junctions];
        for (int i = 0; i < junctions; i++) _turns[i] = new Turn();
    }

    private sealed class Turn
    {
        public object? Holder;
        public float HeldFor;
        public readonly List<object> Waiting = new(4);
    }

    /// <summary>Asks to cross junction <paramref name="node"/>: true once it is this car's turn. A car that asks joins the line.</summary>
    public bool Request(int node, object car)
    {
        var t = _turns[node];
        if (ReferenceEquals(t.Holder, car)) return true;
        if (t.Holder is null && (t.Waiting.Count == 0 || ReferenceEquals(t.Waiting[0], car)))
        {
            if (t.Waiting.Count > 0) t.Waiting.RemoveAt(0);
            t.Holder = car;
            t.HeldFor = 0;
            return true;
        }
        if (IndexOf(t.Waiting, car) < 0) t.Waiting.Add(car);
        return false;
    }

    // By reference, as cars are: List's own search makes the default comparer the first time a car waits, mid-level.
    private static int IndexOf(List<object> cars, object car)
    {
        for (int i = 0; i < cars.Count; i++) if (ReferenceEquals(cars[i], car)) return i;
        return -1;
    }

    /// <summary>The car is through (or gone): the next in line may go.</summary>
    public void Release(int node, object car)
    {
        var t = _turns[node];
        if (ReferenceEquals(t.Holder, car)) t.Holder = null;
        int at = IndexOf(t.Waiting, car);
        if (at >= 0) t.Waiting.RemoveAt(at);
    }

    public object? HolderAt(int node) => _turns[node].Holder;

    /// <summary>Game time passes: a hold that has lasted too long ends.</summary>
    public void Tick(float dt)
    {
        foreach (var t in _turns)
        {
            if (t.Holder is null) continue;
            t.HeldFor += dt;
            if (t.HeldFor > MostHold) t.Holder = null;
        }
    }
}
