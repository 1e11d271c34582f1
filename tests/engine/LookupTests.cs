/*
 * Checks which objects and components scene lookups can find, how a transform behaves when it gets
 * a new parent, and which layer numbers are accepted. Each test makes its own TestEngine and
 * builds a scene inside the Load callback. The callback assigns the created objects to locals that
 * start as null!, so they can be used only once Load has returned.
 */
using SirenCity.Platform.Core;

namespace SirenCity.Tests.EngineTests;

[Collection(GameProcessCollection.Name)]
public sealed class LookupTests
{
    private sealed class Marker1 : Component { }

    [Fact]
    public void Tag_and_name_lookups_see_only_active_objects()
    {
        using var t = new TestEngine();
        SceneObject hidden = null!, shown = null!;
        t.Load("S", s =>
        {
            hidden = s.CreateObject("A");
            hidden.Tag = "GameController";
            hidden.SetActive(false);
            shown = s.CreateObject("B");
            shown.Tag = "GameController";
        });
        // Both objects carry the tag and the inactive one was created first, so getting the second
        // shows that activity, not order, decides.
        Assert.Same(shown, t.Engine.FindWithTag("GameController"));
        Assert.Null(t.Engine.Find("A"));
        Assert.Same(shown, t.Engine.Find("B"));
        Assert.Null(t.Engine.FindWithTag("Nope"));
    }

    [Fact]
    public void Component_lookups_walk_descendants_and_ancestors()
    {
        using var t = new TestEngine();
        SceneObject root = null!, mid = null!, leaf = null!;
        t.Load("S", s =>
        {
            root = s.CreateObject("root");
            mid = s.CreateObject("mid", root);
            leaf = s.CreateObject("leaf", mid);
        });
        var m = leaf.AddComponent<Marker1>();
        Assert.Same(m, root.GetComponentInChildren<Marker1>());
        Assert.Same(m, leaf.GetComponentInChildren<Marker1>()); // itself included
        Assert.Null(root.GetComponent<Marker1>());
        var up = root.AddComponent<Marker1>();
        Assert.Same(up, mid.GetComponentInParent<Marker1>());
        Assert.Same(m, leaf.GetComponentInParent<Marker1>()); // nearest first: itself

        // Only mid is switched off, yet leaf drops out of the default search too, because it sits
        // under an inactive parent.
        mid.SetActive(false);
        Assert.Null(mid.GetComponentInChildren<Marker1>());
        Assert.Same(m, mid.GetComponentInChildren<Marker1>(includeInactive: true));
    }

    [Fact]
    public void Reparenting_keeps_the_world_pose_and_the_euler_angles_round_trip()
    {
        using var t = new TestEngine();
        SceneObject a = null!, b = null!;
        t.Load("S", s =>
        {
            a = s.CreateObject("a");
            b = s.CreateObject("b");
        });
        a.Transform.LocalPosition = new(10, 0, 0);
        a.Transform.LocalEulerAngles = new(0, 90, 0);
        b.Transform.Position = new(10, 0, 5);
        b.Transform.SetParent(a.Transform);
        Assert.Equal(10, b.Transform.Position.X, 3);
        Assert.Equal(5, b.Transform.Position.Z, 3);
        // Seen from a, b is 5 along world Z. Undoing a's 90 degree turn about Y carries +Z to -X,
        // hence a local X of -5.
        Assert.Equal(-5, b.Transform.LocalPosition.X, 3);

        foreach (var e in new System.Numerics.Vector3[] { new(10, 20, 30), new(0, 270, 0), new(350, 5, 90), new(45, 0, 0) })
        {
            a.Transform.LocalEulerAngles = e;
            var back = a.Transform.LocalEulerAngles;
            // A quaternion and its negation are the same turn, so a dot product near 1 or -1
            // passes. Comparing the angles themselves would reject 350 coming back as -10.
            Assert.True(System.Numerics.Quaternion.Dot(MathUtil.FromEuler(back), MathUtil.FromEuler(e)) is > 0.9999f or < -0.9999f, $"{e} came back as {back}");
        }
    }

    [Fact]
    public void Layers_run_from_0_to_31()
    {
        using var t = new TestEngine();
        var s = t.Load("S", _ => { });
        var o = s.CreateObject("o");
        o.Layer = 20;
        Assert.Equal(20, o.Layer);
        // 32 and -1 are the nearest values outside the range, and both must throw.
        Assert.Throws<ArgumentOutOfRangeException>(() => o.Layer = 32);
        Assert.Throws<ArgumentOutOfRangeException>(() => o.Layer = -1);
    }
}
