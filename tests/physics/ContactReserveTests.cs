using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using SirenCity.Platform.Physics;

namespace SirenCity.Tests.Physics;

// Run on their own: the step's bytes are counted while Jitter2's process-wide state (the id counter every body
// takes, which tells the reserve a body has come) would otherwise be moved by worlds other tests step at the same time.
[Collection(GameProcessCollection.Name)]
public class ContactReserveTests
{
    private const float Dt = 1f / 60f;

    /// <summary>
    /// A Jitter2 world with a floor and a stack of crates dropped so they land on it and on each other (new pairs,
    /// islands merging); halfway, one crate is taken away and another dropped onto the heap, so the body count
    /// stands still while a new body comes. Returns the bytes each step allocated and every crate's pose after it.
    /// </summary>
    private static (long[] Bytes, List<string> Poses) Play(bool reserve, bool busyProcess = false)
    {
        var world = new World { SolveMode = SolveMode.Deterministic };
        if (reserve) ContactReserve.Attach(world);
        var floor = world.CreateRigidBody();
        floor.AddShape(new BoxShape(40, 1, 40), MassInertiaUpdateMode.Update);
        floor.Position = new JVector(0, -0.5f, 0);
        floor.MotionType = MotionType.Static;
        var crates = new List<RigidBody>();
        RigidBody Crate(float x, float y, float z)
        {
            var c = world.CreateRigidBody();
            c.AddShape(new BoxShape(1, 1, 1), MassInertiaUpdateMode.Update);
            c.Position = new JVector(x, y, z);
            crates.Add(c);
            return c;
        }
        for (int i = 0; i < 6; i++) Crate(i % 2 * 0.6f, 0.6f + i * 1.2f, i % 3 * 0.3f);

        var bytes = new long[240];
        var poses = new List<string>();
        for (int step = 0; step < bytes.Length; step++)
        {
            if (step == 120)
            {
                world.Remove(crates[0]);
                crates.RemoveAt(0);
                Crate(0.2f, 9f, 0.1f);
            }
            // Another world in the process making shapes moves the counter of ids every body and shape takes.
            if (busyProcess) _ = World.RequestId();
            long before = GC.GetAllocatedBytesForCurrentThread();
            world.Step(Dt, false);
            bytes[step] = GC.GetAllocatedBytesForCurrentThread() - before;
            foreach (var c in crates) poses.Add($"{step} {c.Position.X:R} {c.Position.Y:R} {c.Position.Z:R} {c.Velocity.Y:R}");
        }
        world.Dispose();
        return (bytes, poses);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_fresh_worlds_first_contacts_allocate_nothing_and_step_exactly_as_jitters_own_growing_collections(bool busyProcess)
    {
        // Once through each first: the runtime's own first-use costs (types loaded, comparers made) are not the world's.
        Play(reserve: false);
        Play(reserve: true, busyProcess);

        var (plainBytes, plainPoses) = Play(reserve: false);
        var (bytes, poses) = Play(reserve: true, busyProcess);

        Assert.Equal(plainPoses, poses);
        // The plain world grows its collections as pairs meet: the scene does exercise what is reserved.
        Assert.True(plainBytes.Skip(1).Sum() > 0, "the plain world allocated nothing: the scene makes no new contacts");
        // The step after a body is made sizes its sets; every other step, first contacts included, allocates nothing.
        for (int step = 1; step < bytes.Length; step++)
            if (step != 120) Assert.True(bytes[step] == 0, $"step {step} allocated {bytes[step]} B (plain world: {plainBytes[step]} B)");
    }
}
