/*
 * Runs the speed readout and the sliding banner in a small test engine, with their objects wired
 * by hand instead of taken from the shipped scene. The readout gets its values directly through
 * Show, the banner through its animator's trigger, and both are checked as frames pass.
 */
using SirenCity.Game.Level;
using SirenCity.Platform.Anim;
using SirenCity.Platform.Render;
using SirenCity.Platform.Ui;
using static SirenCity.Tests.Level.LevelFixture;

namespace SirenCity.Tests.Level;

/// <summary>The HUD's own per-frame pieces: the speed readout and the banners' coming and going.</summary>
[Collection(GameProcessCollection.Name)]
public sealed class HudTests
{
    [Fact]
    public void The_speed_readout_shows_whole_km_h_and_its_frames_allocate_nothing()
    {
        using var t = new TestEngine();
        var f = Start(t, 1, Points(1));
        var speed = t.Engine.CreateObject("Speed").AddComponent<Speedometer>();
        speed.Controller = f.Controller;
        speed.Readout = t.Engine.CreateObject("Text").AddComponent<Text>();
        f.Frames(1);
        Assert.Equal("0 km/h", speed.Readout.Value); // the car stands at the spawn point
        // Rounded to whole numbers, shown without a sign when reversing, and capped at 399. Each
        // check follows its call without a frame, in which the component would write the car's own
        // speed of 0 again.
        speed.Show(87.6f);
        Assert.Equal("88 km/h", speed.Readout.Value);
        speed.Show(-12.2f);
        Assert.Equal("12 km/h", speed.Readout.Value);
        speed.Show(1000f);
        Assert.Equal("399 km/h", speed.Readout.Value);

        // The least of three runs has to be zero, so one-off allocations while warming up don't
        // count. The text changes all the time, as each frame puts the standing car's 0 back after
        // Show, so building a new string per change would be caught.
        Assert.Equal(0, Allocation.LeastOf(3, () =>
        {
            for (int i = 0; i < 300; i++)
            {
                speed.Show(i % 200);
                f.Frames(1);
            }
        }));
    }

    [Fact]
    public void A_banner_fades_in_at_its_place_below_the_top_row_while_triggered_and_its_card_is_gone_at_rest()
    {
        using var t = new TestEngine();
        t.Load("Banner", _ => { });
        var banner = t.Engine.CreateObject("Banner");
        var rect = banner.AddComponent<UiRect>();
        rect.AnchorMin = rect.AnchorMax = new System.Numerics.Vector2(0.5f, 0);
        rect.Size = new System.Numerics.Vector2(520, 64);
        // The offset is the banner's centre: its top plus half of its height of 64.
        float restY = HudLayout.BannerTop(0) + 32;
        rect.Offset = new System.Numerics.Vector2(0, restY);
        var animator = banner.AddComponent<Animator>();
        // A child of its own, so that it can be switched off at rest while the banner stays active
        // and notices the next trigger.
        var card = t.Engine.CreateObject("Card", banner);
        var back = card.AddComponent<Image>();
        // The fade has to end at this alpha of 0.9, not at 1; the text has its own full strength.
        back.Color = new Color(0.1f, 0.35f, 0.9f, 0.9f);
        var text = t.Engine.CreateObject("Text", card).AddComponent<Text>();
        banner.AddComponent<BannerSlide>().Card = card;
        t.Frames(2);
        Assert.False(card.ActiveSelf);

        // On its way in and out it is never higher than the top row's lowest widget lets it be, and it is
        // drawn no stronger than it will be at rest.
        var gauge = HudLayout.TiltGauge(UiLayout.Reference);
        // The lower edge of the gauge, with Y growing downwards.
        float lowestTop = gauge.Y + gauge.H;
        // Checks every frame, since an overshoot halfway would be gone by the time the banner
        // rests. The 1e-4 allows for rounding.
        void Watch(int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                t.Frames(1);
                Assert.True(rect.Offset.Y - rect.Size.Y / 2 >= lowestTop, $"the banner's top at {rect.Offset.Y - rect.Size.Y / 2} reaches the top row");
                Assert.InRange(back.Color.A, 0, 0.9f + 1e-4f);
                Assert.InRange(text.Color.A, 0, 1 + 1e-4f);
            }
        }
        animator.SetBool("Trigger", true);
        Watch(30);
        Assert.Equal(restY, rect.Offset.Y, 2);
        Assert.True(card.ActiveSelf);
        Assert.Equal(0.9f, back.Color.A, 3);
        Assert.Equal(1f, text.Color.A, 3);
        animator.SetBool("Trigger", false);
        Watch(30);
        Assert.False(card.ActiveSelf);
    }
}
