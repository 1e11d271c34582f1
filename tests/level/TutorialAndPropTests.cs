/*
 * Plays the tutorial and the spinning props in simulated time and checks what is on screen, the
 * objective count and the prop's angles. For the tutorial tests, a level builder creates the
 * message objects while Start runs and leaves them in a Tut, which the test then reads as it
 * dismisses messages and moves the clock. Waits are checked just short of three seconds and just
 * past it, so a wait that is too short or too long fails. The prop tests load a scene of their own
 * and compare the rotator's angle with speed multiplied by time.
 */
using System.Numerics;
using SirenCity.Game.Content;
using SirenCity.Game.Level;
using SirenCity.Platform.Core;
using static SirenCity.Tests.Level.LevelFixture;

namespace SirenCity.Tests.Level;

/// <summary>The tutorial's messages and their dismissals, and the spinning props.</summary>
[Collection(GameProcessCollection.Name)]
public sealed class TutorialAndPropTests
{
    /// <summary>
    /// Carries the scene objects from the builder to the test. The fields are null and the list is
    /// empty until Start has run the builder, so read them only after that.
    /// </summary>
    private sealed class Tut
    {
        public GameTutorial Tutorial = null!;
        public SceneObject Panel = null!, Settings = null!;
        public List<SceneObject> Messages = new();
        /// <summary>
        /// Messages are numbered from 1 as in ShowInstruction, while the list counts from 0: Up(1)
        /// reads Messages[0]. ActiveSelf is the message's own flag, so the tests check the panel
        /// separately.
        /// </summary>
        public bool Up(int k) => Messages[k - 1].ActiveSelf;
    }

    /// <summary>
    /// Returns a builder that does its work only when the fixture calls it. The messages join
    /// Instruction in number order, which is what ties number k to the k-th entry.
    /// </summary>
    private static LevelBuilder Tutorial(Tut into, int messages) => (level, root, s) =>
    {
        // The one objective is what the tests watch: the count stays at 1 until the last message
        // has been dismissed and its wait is over.
        level.Objectives.Add(new Objectives_Info { Instruction = "follow the tutorial" });
        into.Tutorial = s.CreateObject("Tutorial", root).AddComponent<GameTutorial>();
        into.Panel = s.CreateObject("MsgPanel");
        // The panel and messages start hidden, so one found active later was put up by the
        // tutorial. Settings is left as created, so finding it inactive shows that the tutorial
        // hid it.
        into.Panel.SetActive(false);
        into.Settings = s.CreateObject("Settings");
        for (int k = 1; k <= messages; k++)
        {
            var m = s.CreateObject("Message" + k, into.Panel);
            m.SetActive(false);
            into.Messages.Add(m);
        }
        into.Tutorial.Instruction.AddRange(into.Messages);
        into.Tutorial.MsgPanel = into.Panel;
        into.Tutorial.Settings = into.Settings;
    };

    [Fact]
    public void Messages_follow_one_another_three_seconds_after_each_dismissal_and_the_last_completes_the_objective()
    {
        using var t = new TestEngine();
        var u = new Tut();
        var f = Start(t, 1, Tutorial(u, 3));
        Assert.Equal((true, true, false, false), (u.Panel.ActiveSelf, u.Up(1), u.Up(2), u.Settings.ActiveSelf));

        u.Tutorial.ShowInstruction(2); // not the message on screen
        Assert.True(u.Up(1));
        u.Tutorial.ShowInstruction(1);
        u.Tutorial.ShowInstruction(1); // a quick second press
        Assert.Equal((false, false), (u.Panel.ActiveSelf, u.Up(1)));
        // 1.5 + 1.4 = 2.9 seconds is still inside the wait and 0.2 more makes 3.1. Had the call in
        // the middle restarted the wait, message 2 would not be due until 4.5 seconds.
        f.Seconds(1.5);
        u.Tutorial.ShowInstruction(2); // during the wait
        f.Seconds(1.4);
        Assert.False(u.Up(2));
        f.Seconds(0.2);
        Assert.Equal((true, true), (u.Panel.ActiveSelf, u.Up(2)));

        u.Tutorial.ShowInstruction(2);
        f.Seconds(3.1);
        u.Tutorial.ShowInstruction(3);
        // Dismissing the last message is not enough on its own; the objective falls only after the
        // same three-second wait.
        Assert.Equal(1, f.State.Objectives);
        f.Seconds(3.1);
        Assert.Equal(0, f.State.Objectives);
        Assert.False(u.Panel.ActiveSelf);
        u.Tutorial.ShowInstruction(3); // after the end
        // Number 4 lies past the three messages. Neither late call may throw or take the count
        // below zero.
        u.Tutorial.ShowInstruction(4);
        f.Seconds(3.1);
        Assert.Equal(0, f.State.Objectives);
        Assert.True(f.Shown(f.Ui.LevelComplete));
        Assert.False(u.Settings.ActiveSelf);
    }

    /// <summary>A level lost with a message up, or in the wait before the next, shows no message again.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_level_decided_during_the_tutorial_puts_its_message_away(bool inTheWait)
    {
        using var t = new TestEngine();
        var u = new Tut();
        var f = Start(t, 1, Tutorial(u, 2));
        // False leaves message 1 on screen when the level is lost; true loses it one second into
        // the wait for message 2.
        if (inTheWait) u.Tutorial.ShowInstruction(1);
        f.Seconds(1);
        f.State.GameLoose();
        Assert.False(u.Panel.ActiveSelf);
        // Long enough for the failed screen to appear and for a wait that had survived the loss to
        // run out, so a late message would be caught here.
        f.Seconds(f.Controller.DelayTime + 3.5);
        Assert.True(f.Shown(f.Ui.LevelFailed));
        Assert.False(u.Panel.ActiveSelf);
        // Picks the message that would have been next in each case. The objective must stay open,
        // because a lost level cannot be completed by a late press.
        u.Tutorial.ShowInstruction(inTheWait ? 2 : 1);
        f.Seconds(3.5);
        Assert.Equal(1, f.State.Objectives);
    }

    [Fact]
    public void Dismissing_while_paused_resumes_the_game_and_the_wait_follows_the_time_scale()
    {
        using var t = new TestEngine();
        var u = new Tut();
        var f = Start(t, 1, Tutorial(u, 2));
        f.Controller.PauseGame();
        u.Tutorial.ShowInstruction(1);
        Assert.Equal(1f, t.Engine.Time.TimeScale);
        // At half speed three game seconds take six real ones: 5.9 gives 2.95 and the message is
        // still hidden, 6.1 gives 3.05 and it is up.
        t.Engine.Time.TimeScale = 0.5f;
        f.Seconds(5.9);
        Assert.False(u.Up(2));
        f.Seconds(0.2);
        Assert.True(u.Up(2));
    }

    [Fact]
    public void A_single_message_reports_one_objective_three_seconds_after_its_dismissal()
    {
        using var t = new TestEngine();
        var u = new Tut();
        var f = Start(t, 1, Tutorial(u, 1));
        u.Tutorial.ShowInstruction(1);
        // With one message the first is also the last, so its wait ends in the objective and not
        // in another message.
        f.Seconds(2.9);
        Assert.Equal(1, f.State.Objectives);
        f.Seconds(0.2);
        Assert.Equal(0, f.State.Objectives);
        Assert.False(u.Panel.ActiveSelf);
    }

    /// <summary>
    /// Loads a scene with one rotator. The angles are set before the component is added, so the
    /// authored rotation is in place when the rotator records it as OriginalRotate.
    /// </summary>
    private static ObjectRotator Prop(TestEngine t, Axis axis, float speed, Vector3 authored)
    {
        ObjectRotator r = null!;
        t.Load("Props", s =>
        {
            var prop = s.CreateObject("Sign");
            prop.Transform.LocalEulerAngles = authored;
            r = prop.AddComponent<ObjectRotator>();
            r.RotateAxis = axis;
            r.RotarSpeed = speed;
        });
        return r;
    }

    private static void AssertAngles(Vector3 expected, Vector3 actual)
    {
        // Compare rotations, not angle triples: several triples name one rotation.
        var a = MathUtil.FromEuler(expected);
        var b = MathUtil.FromEuler(actual);
        // A quaternion and its negative are the same rotation, hence Abs. The limit of 0.9999
        // allows a difference of about 1.6 degrees.
        Assert.True(MathF.Abs(Quaternion.Dot(a, b)) > 0.9999f, $"expected {expected}, got {actual}");
    }

    [Theory]
    [InlineData(Axis.Y, 90f, 1.0, 90f)]
    [InlineData(Axis.Y, 0f, 1.0, 0f)]     // no speed: snapped to 0 about the axis
    [InlineData(Axis.Z, -90f, 1.0, -90f)]
    [InlineData(Axis.X, 90f, 4.5, 45f)]   // 405 wraps to 45
    [InlineData((Axis)7, 30f, 1.0, 30f)]  // an unknown axis spins about x
    public void A_prop_spins_about_its_axis_from_zero_keeping_the_other_authored_angles(Axis axis, float speed, double seconds, float expectedDegree)
    {
        using var t = new TestEngine();
        var authored = new Vector3(10, 90, 20);
        var r = Prop(t, axis, speed, authored);
        // The load frame was the first frame of spin.
        t.Seconds(seconds - 1.0 / 60);
        // At 90 degrees a second a frame adds 1.5 degrees, so the load frame and the 59 after it
        // make 90. Starting from the authored 90 about y would have given 180.
        Assert.Equal(expectedDegree, r.rotateDegree, 2);
        var o = r.OriginalRotate;
        // The two other angles come from OriginalRotate because it may hold a different triple for
        // the authored rotation; the last assertion ties it back to the authored one.
        var expected = axis switch
        {
            Axis.Y => new Vector3(o.X, expectedDegree, o.Z),
            Axis.Z => new Vector3(o.X, o.Y, expectedDegree),
            _ => new Vector3(expectedDegree, o.Y, o.Z),
        };
        AssertAngles(expected, r.Transform.LocalEulerAngles);
        AssertAngles(authored, o);
    }

    [Fact]
    public void A_negative_spin_stays_within_minus_360_and_paused_props_stop()
    {
        using var t = new TestEngine();
        var r = Prop(t, Axis.Y, -100f, Vector3.Zero);
        // 600 frames are ten seconds, or -1000 degrees in all, so the angle has to wrap twice on
        // the way.
        for (int i = 0; i < 600; i++)
        {
            t.Frames(1);
            Assert.InRange(r.rotateDegree, -360f, 0f);
            // InRange accepts -360 itself; this line rules it out, so a full turn must come back
            // as 0.
            Assert.True(r.rotateDegree > -360f);
        }
        float held = r.rotateDegree;
        t.Engine.Time.TimeScale = 0;
        t.Seconds(2);
        // Exact equality is right here: with the time scale at 0 no frame may add anything.
        Assert.Equal(held, r.rotateDegree);
    }
}
