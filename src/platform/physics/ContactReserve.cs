using System.Reflection;
using System.Runtime.CompilerServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Dynamics;

namespace SirenCity.Platform.Physics;

/// <summary>
/// Gives Jitter2's contact bookkeeping its room when the world is made, so the first collisions of a level
/// allocate nothing. A fresh Jitter2 world starts every collection empty and grows it the first time a pair
/// of shapes meets: the table of arbiters and its pool of spare ones, each body's sets of contacts and
/// connections, each island's set of bodies, the pool of spare islands, the solver's sort lists. A player
/// paid that in the first few hits of every level. Here they are sized up front: the world's own collections
/// once, and each body and island on the step after it appears.
///
/// Capacity alone never changes what a set or table hands back or in which order (.NET keeps entries in the
/// order they went in whatever the bucket count), and a pooled arbiter or island is reset as a new one is,
/// so the world steps exactly as it would have. Most of these members are Jitter2's private ones (2.13): a
/// version without one keeps growing that collection itself, as it always did.
/// </summary>
internal sealed class ContactReserve
{
    /// <summary>Contacts a body has room for: a car in a pile-up touches the cars round it, a kerb and a wall.</summary>
    public const int ContactsPerBody = 8;

    /// <summary>Moving bodies a body is connected to through contacts (a static body never has any).</summary>
    public const int ConnectionsPerBody = 4;

    /// <summary>Bodies an island has room for: cars and props shoved together in one heap.</summary>
    public const int BodiesPerIsland = 8;

    /// <summary>Spare arbiters and islands pooled up front, and the room of the world's per-step lists of new and broken contacts.</summary>
    public const int Spare = 64;

    /// <summary>
    /// Entries each shard of the arbiter table has room for. The pairs spread over its 17 shards by a hash that
    /// differs from one process to the next, so now and then one shard takes far more than its share: with room
    /// for 8, two fresh worlds in about 150 still grew a shard in their first minute of the heaviest level.
    /// </summary>
    public const int ArbitersPerShard = 16;

    private const BindingFlags Private = BindingFlags.NonPublic | BindingFlags.Instance;

    private readonly World _world;
    private readonly List<Action<int>> _scaledByBodies = new();
    private int _sizedForBodies = -1;
    private Stack<Arbiter>? _arbiterPool;
    private Stack<Island>? _islandPool;
    private bool _idsReadable = true;
    private ulong _idsAfterLastStep = ulong.MaxValue;
    private bool _unavailable;

    [ThreadStatic] private static bool t_searchSized;

    private ContactReserve(World world)
    {
        _world = world;
    }

    /// <summary>Sizes the world's own collections now and its bodies' as they come; kept alive by the world's step event.</summary>
    public static void Attach(World world)
    {
        var reserve = new ContactReserve(world);
        try
        {
            reserve.SizeWorld();
        }
        catch (Exception e) when (e is MissingMemberException or TypeLoadException or NotSupportedException or ArgumentException)
        {
            reserve._unavailable = true;
        }
        world.PreStep += reserve.BeforeStep;
        world.PostStep += reserve.AfterStep;
    }

    private void SizeWorld()
    {
        // The pools take back every arbiter and island let go of, which may be one for every body.
        var arbiterPool = _arbiterPool = Field<Stack<Arbiter>>(_world, "arbiterPool");
        var islandPool = _islandPool = Field<Stack<Island>>(_world, "islandPool");
        if (arbiterPool is not null) _scaledByBodies.Add(n => arbiterPool.EnsureCapacity(n));
        if (islandPool is not null) _scaledByBodies.Add(n => islandPool.EnsureCapacity(n));
        FillPools();
        if (FieldValue(_world, "arbiters") is { } table && FieldValue(table, "dictionaries") is Dictionary<ArbiterKey, Arbiter>[] shards)
            foreach (var shard in shards) shard.EnsureCapacity(ArbitersPerShard);
        foreach (var name in (string[])["deferredArbiters", "brokenArbiters", "dispatchArbiters", "retiredArbiters",
                     "islandRanges", "sortedContacts", "sortedConstraints", "sortedSmallConstraints"])
            Ensurer(FieldValue(_world, name))?.Invoke(Spare);
        // These take as many entries as there are bodies at once: every island asleep after the first step,
        // every proxy moved in one, every body's island looked up while contacts are sorted.
        Add(Ensurer(FieldValue(_world, "inactivateIslands")));
        Add(Ensurer(FieldValue(_world, "handleToIsland")));
        Add(Ensurer(FieldValue(_world.DynamicTree, "movedProxies")));
    }

    private void Add(Action<int>? ensure)
    {
        if (ensure is not null) _scaledByBodies.Add(ensure);
    }

    private void BeforeStep(TimeStep step)
    {
        if (_unavailable) return;
        try
        {
            if (!t_searchSized) SizeIslandSearch();
            // Every body and shape Jitter2 makes takes the next number from one counter: if it has moved since
            // the last step ended, something was made (a target's car can replace another, the count standing still).
            bool made;
            if (_idsReadable)
            {
                try
                {
                    ulong ids = Volatile.Read(ref IdCounter(null));
                    made = ids != _idsAfterLastStep;
                }
                catch (MissingFieldException)
                {
                    _idsReadable = false;
                    made = true;
                }
            }
            else made = _world.RigidBodies.Count != _sizedForBodies;
            if (made) SizeBodies();
        }
        catch (Exception e) when (e is MissingMemberException or TypeLoadException or NotSupportedException)
        {
            _unavailable = true;
        }
    }

    private void AfterStep(TimeStep step)
    {
        if (_idsReadable && !_unavailable) _idsAfterLastStep = Volatile.Read(ref IdCounter(null));
    }

    private void SizeBodies()
    {
        var bodies = _world.RigidBodies.Elements;
        bool more = bodies.Length > _sizedForBodies;
        _sizedForBodies = bodies.Length;
        for (int i = 0; i < _scaledByBodies.Count; i++) _scaledByBodies[i](bodies.Length + Spare);
        for (int i = 0; i < bodies.Length; i++) SizeBody(bodies[i]);
        // Each new body took a pooled island: the pools are topped up for the next ones. Only then: contacts
        // and splits take from the pools too, and give back as they end, and a top-up for those would
        // allocate on a step that had to allocate nothing.
        if (more) FillPools();
    }

    private static void SizeBody(RigidBody body)
    {
        Contacts(body).EnsureCapacity(ContactsPerBody);
        var connections = Connections(body);
        if (connections.Capacity < ConnectionsPerBody) connections.Capacity = ConnectionsPerBody;
        if (body.Island is { } island) Bodies(island).EnsureCapacity(BodiesPerIsland);
    }

    /// <summary>
    /// Jitter2 splits an island with search lists of its own, made on first use on each thread that steps a world:
    /// made here, on each thread that steps one, with room for a heap of bodies.
    /// </summary>
    private void SizeIslandSearch()
    {
        t_searchSized = true;
        var helper = typeof(Island).Assembly.GetType("Jitter2.Collision.IslandHelper");
        if (helper is null) return;
        const BindingFlags statics = BindingFlags.NonPublic | BindingFlags.Static;
        foreach (var name in (string[])["leftSearchQueue", "rightSearchQueue"])
            if (helper.GetField(name, statics) is { } f && f.FieldType == typeof(Queue<RigidBody>) && f.GetValue(null) is null)
                f.SetValue(null, new Queue<RigidBody>(Spare));
        foreach (var name in (string[])["visitedBodiesLeft", "visitedBodiesRight"])
            if (helper.GetField(name, statics) is { } f && f.FieldType == typeof(List<RigidBody>) && f.GetValue(null) is null)
                f.SetValue(null, new List<RigidBody>(Spare));
    }

    private void FillPools()
    {
        Fill(_arbiterPool, static () => new Arbiter());
        Fill(_islandPool, static () =>
        {
            var island = new Island();
            Bodies(island).EnsureCapacity(BodiesPerIsland);
            return island;
        });
    }

    private static void Fill<T>(Stack<T>? pool, Func<T> make)
    {
        if (pool is null) return;
        while (pool.Count < Spare) pool.Push(make());
    }

    private static object? FieldValue(object owner, string name) => owner.GetType().GetField(name, Private)?.GetValue(owner);

    private static T? Field<T>(object owner, string name) where T : class => FieldValue(owner, name) as T;

    /// <summary>The collection's own EnsureCapacity(int), public or not, bound to it; null if it has none.</summary>
    private static Action<int>? Ensurer(object? collection)
    {
        if (collection?.GetType().GetMethod("EnsureCapacity", Private | BindingFlags.Public, [typeof(int)]) is not { } m) return null;
        if (m.ReturnType == typeof(void)) return m.CreateDelegate<Action<int>>(collection);
        if (m.ReturnType != typeof(int)) return null;
        var f = m.CreateDelegate<Func<int, int>>(collection);
        return n => f(n);
    }

    [UnsafeAccessor(UnsafeAccessorKind.StaticField, Name = "_idCounter")]
    private static extern ref ulong IdCounter(World? world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalContacts")]
    private static extern ref HashSet<Arbiter> Contacts(RigidBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalConnections")]
    private static extern ref List<RigidBody> Connections(RigidBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalBodies")]
    private static extern ref HashSet<RigidBody> Bodies(Island island);
}
