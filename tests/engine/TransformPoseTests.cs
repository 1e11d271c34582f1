/*
 * Compares the world poses that transforms report with poses recomputed from local values alone.
 * MakeChain builds a small hierarchy, Changes lists edits by name, and Apply carries out the named
 * edit. The main test first reads some poses so that there is something to keep, then applies the
 * edit and compares every transform in the chain with the Fresh helpers. No tolerance is allowed,
 * so the helpers' order of float operations is part of what is checked.
 */
using System.Numerics;
using SirenCity.Platform.Core;

namespace SirenCity.Tests.EngineTests;

/// <summary>
/// A transform keeps its world pose once worked out: whatever moves it, a parent or the chain above, the pose
/// read afterwards must be the one a fresh walk up the parents gives, to the bit (replays hash these poses).
/// </summary>
[Collection(GameProcessCollection.Name)]
public sealed class TransformPoseTests
{
    // The world pose worked out from the local values alone, as if nothing were kept.
    private static Matrix4x4 FreshMatrix(Transform t)
    {
        // System.Numerics multiplies row vectors from the left, so the leftmost factor acts first:
        // scale, then turn, then move. The parent's matrix therefore goes on the right in the next
        // line.
        var local = Matrix4x4.CreateScale(t.LocalScale) * Matrix4x4.CreateFromQuaternion(t.LocalRotation) * Matrix4x4.CreateTranslation(t.LocalPosition);
        return t.Parent is null ? local : local * FreshMatrix(t.Parent);
    }

    /// <summary>
    /// Quaternion products read the other way round from the matrices: the right-hand factor acts
    /// first, so the parent stands on the left. Normalizing at each level, and not just once at the
    /// end, affects the last bits and so matters to the exact comparison.
    /// </summary>
    private static Quaternion FreshRotation(Transform t) =>
        t.Parent is null ? t.LocalRotation : Quaternion.Normalize(FreshRotation(t.Parent) * t.LocalRotation);

    /// <summary>
    /// Only the parent's matrix is applied, so a parent's scale stretches the offset while the
    /// transform's own turn and scale have no effect on where it is.
    /// </summary>
    private static Vector3 FreshPosition(Transform t) =>
        t.Parent is null ? t.LocalPosition : Vector3.Transform(t.LocalPosition, FreshMatrix(t.Parent));

    /// <summary>
    /// Leaf hangs under Mid and Mid under Root. Other is a separate root to move things to.
    /// </summary>
    private sealed record Chain(Transform Root, Transform Mid, Transform Leaf, Transform Other);

    /// <summary>
    /// Each name becomes one test case and needs a matching case in Apply, which throws for a name
    /// it does not know.
    /// </summary>
    public static TheoryData<string> Changes => new()
    {
        "root moved", "root turned", "root scaled", "root turned by euler angles",
        "mid moved", "mid turned", "mid placed in the world", "mid turned in the world",
        "leaf moved", "leaf turned", "leaf placed in the world",
        "mid under the other root", "mid to the top, keeping its pose", "leaf under the root, not keeping its pose",
        "other root moved after mid went under it", "root moved twice between reads",
    };

    private static void Apply(string change, Chain c)
    {
        switch (change)
        {
            case "root moved": c.Root.LocalPosition += new Vector3(3.25f, -1f, 7.5f); break;
            case "root turned": c.Root.LocalRotation = Quaternion.CreateFromYawPitchRoll(1.1f, 0.2f, -0.3f); break;
            case "root scaled": c.Root.LocalScale = new Vector3(2f, 0.5f, 1.5f); break;
            case "root turned by euler angles": c.Root.LocalEulerAngles = new Vector3(10, 200, 5); break;
            case "mid moved": c.Mid.LocalPosition = new Vector3(-4f, 2f, 0.125f); break;
            case "mid turned": c.Mid.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.7f); break;
            case "mid placed in the world": c.Mid.Position = new Vector3(50f, 1f, -20f); break;
            case "mid turned in the world": c.Mid.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 2.1f); break;
            case "leaf moved": c.Leaf.LocalPosition = new Vector3(0.5f, 0.5f, 9f); break;
            case "leaf turned": c.Leaf.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -1.3f); break;
            case "leaf placed in the world": c.Leaf.SetPositionAndRotation(new Vector3(1, 2, 3), Quaternion.CreateFromYawPitchRoll(0.4f, 0f, 0f)); break;
            // The local values stay as they are, so the world pose jumps with the new parent.
            // Where the argument is left out, as in the next case, the world pose stays and the
            // local values change instead.
            case "mid under the other root": c.Mid.SetParent(c.Other, keepWorldPose: false); break;
            case "mid to the top, keeping its pose": c.Mid.SetParent(null); break;
            case "leaf under the root, not keeping its pose": c.Leaf.SetParent(c.Root, keepWorldPose: false); break;
            case "other root moved after mid went under it":
                c.Mid.SetParent(c.Other);
                // This read makes the leaf work out its pose under the new root. The two edits
                // that follow must then reach it through a link that did not exist when the chain
                // was built.
                _ = c.Leaf.WorldMatrix;
                c.Other.LocalRotation = Quaternion.CreateFromYawPitchRoll(-0.6f, 0.1f, 0f);
                c.Other.LocalPosition = new Vector3(-30f, 0f, 12f);
                break;
            case "root moved twice between reads":
                // Nothing is read between these edits, so the later ones hit poses that are
                // already out of date. The result must reflect the last position, (2, 0, 2),
                // together with the turn.
                c.Root.LocalPosition = new Vector3(1f, 0f, 1f);
                c.Root.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.3f);
                c.Root.LocalPosition = new Vector3(2f, 0f, 2f);
                break;
            default: throw new ArgumentException(change);
        }
    }

    /// <summary>
    /// Offsets and turns about different axes make a wrong order of multiplication show up in the
    /// result. The method runs several times in one scene, so names repeat and the transforms must
    /// be reached through the returned Chain.
    /// </summary>
    private static Chain MakeChain(Scene s)
    {
        var root = s.CreateObject("root");
        var mid = s.CreateObject("mid", root);
        var leaf = s.CreateObject("leaf", mid);
        var other = s.CreateObject("other");
        root.Transform.LocalPosition = new Vector3(10f, 0f, -5f);
        root.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.9f);
        mid.Transform.LocalPosition = new Vector3(0f, 1.5f, 2f);
        mid.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.25f);
        leaf.Transform.LocalPosition = new Vector3(0.3f, 0f, -1f);
        other.Transform.LocalPosition = new Vector3(-7f, 0f, 40f);
        other.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -2f);
        return new Chain(root.Transform, mid.Transform, leaf.Transform, other.Transform);
    }

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_kept_world_pose_follows_every_change_in_its_chain(string change)
    {
        using var t = new TestEngine();
        // What was read before the change decides what is kept: everything, only positions, only turns.
        var chains = new Chain[3];
        // Each read mode gets its own untouched chain, so the reads and edits of one mode cannot
        // affect the next.
        t.Load("S", s => { for (int i = 0; i < chains.Length; i++) chains[i] = MakeChain(s); });
        for (int mode = 0; mode < chains.Length; mode++)
        {
            var c = chains[mode];
            Transform[] all = [c.Root, c.Mid, c.Leaf, c.Other];
            foreach (var x in all)
            {
                // Mode 0 makes all three reads, mode 1 reads only Position and mode 2 only
                // Rotation.
                if (mode == 0) _ = x.WorldMatrix;
                if (mode != 2) _ = x.Position;
                if (mode != 1) _ = x.Rotation;
            }

            Apply(change, c);

            foreach (var x in all)
            {
                string at = $"{x.Owner.Name}, read mode {mode}";
                // The fresh value uses local values only, so it cannot pick up an outdated world
                // pose. The message names the transform and the read mode, since one test case
                // covers them all.
                Assert.True(FreshPosition(x) == x.Position, at);
                Assert.True(FreshMatrix(x) == x.WorldMatrix, at);
                Assert.True(FreshRotation(x) == x.Rotation, at);
                // Forward is world +Z turned by the world rotation, so it must follow the same
                // changes.
                Assert.True(Vector3.Transform(Vector3.UnitZ, FreshRotation(x)) == x.Forward, at);
            }
        }
    }

    [Fact]
    public void A_child_read_only_through_its_rotation_follows_its_parent_turning()
    {
        // The root's matrix is never asked for, only the child's turn: turning the root must still reach it.
        using var t = new TestEngine();
        Transform root = null!, child = null!;
        t.Load("S", s =>
        {
            var r = s.CreateObject("root");
            child = s.CreateObject("child", r).Transform;
            root = r.Transform;
        });
        child.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f);
        // Reading Forward here makes the child work out its turn before the root moves. Without it
        // nothing would have been kept that could go stale.
        var before = child.Forward;
        root.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1.5f);
        // The child's total turn about Y goes from 0.5 to 2 radians, so an unchanged direction
        // means the parent's turn was missed.
        Assert.NotEqual(before, child.Forward);
        Assert.Equal(FreshRotation(child), child.Rotation);
    }
}
