using SirenCity.Platform.Core;
using SirenCity.Platform.Physics;

namespace SirenCity.Platform.Replay;

/// <summary>
/// A hash of where the world stands: the position, turn and velocities of every physics body, the run's
/// clock, and a figure of the game's own (its objectives left). Two runs with the same hash are the same run.
/// </summary>
public static class StateHash
{
    public static ulong Of(Engine engine, double clock, long gameState)
    {
        ulong h = Fnv.Offset;
        if (PhysicsWorld.Find(engine) is { } physics)
        {
            // Jitter2 keeps its bodies in an order of its own (awake ones first, and shuffled by what the world
            // held before this level), so each body is hashed alone and the sum, which no order changes, is taken.
            var bodies = physics.World.RigidBodies;
            ulong sum = 0;
            for (int i = 0; i < bodies.Count; i++) sum += Of(bodies[i]);
            h = Fnv.Add(Fnv.Add(h, (ulong)bodies.Count), sum);
        }
        h = Fnv.Add(h, BitConverter.DoubleToUInt64Bits(clock));
        return Fnv.Add(h, (ulong)gameState);
    }

    private static ulong Of(Jitter2.Dynamics.RigidBody b)
    {
        var p = b.Position; var v = b.Velocity; var w = b.AngularVelocity; var q = b.Orientation;
        ulong h = Fnv.Offset;
        h = Fnv.Add(Fnv.Add(Fnv.Add(h, p.X), p.Y), p.Z);
        h = Fnv.Add(Fnv.Add(Fnv.Add(h, v.X), v.Y), v.Z);
        h = Fnv.Add(Fnv.Add(Fnv.Add(h, w.X), w.Y), w.Z);
        return Fnv.Add(Fnv.Add(Fnv.Add(Fnv.Add(h, q.X), q.Y), q.Z), q.W);
    }
}
