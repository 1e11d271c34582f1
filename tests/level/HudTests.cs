using SirenCity.Game.Level;
using SirenCity.Platform.Anim;
using SirenCity.Platform.Ui;
using static SirenCity.Tests.Level.LevelFixture;

namespace SirenCity.Tests.Level;

/// <summary>The HUD's own per-frame pieces: the speed readout and the banners' slide.</summary>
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
        speed.Show(87.6f);
        Assert.Equal("88 km/h", speed.Readout.Value);
        speed.Show(-12.2f);
        Assert.Equal("12 km/h", speed.Readout.Value);
        speed.Show(1000f);
        Assert.Equal("399 km/h", speed.Readout.Value);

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
    public void A_banner_slides_in_from_above_the_window_while_triggered_and_its_card_is_gone_at_rest()
    {
        using var t = new TestEngine();
        t.Load("Banner", _ => { });
        var banner = t.Engine.CreateObject("Banner");
        var rect = banner.AddComponent<UiRect>();
        rect.AnchorMin = rect.AnchorMax = new System.Numerics.Vector2(0.5f, 0);
        rect.Size = new System.Numerics.Vector2(520, 64);
        rect.Offset = new System.Numerics.Vector2(0, 200);
        var animator = banner.AddComponent<Animator>();
        var card = t.Engine.CreateObject("Card", banner);
        banner.AddComponent<BannerSlide>().Card = card;
        t.Frames(2);
        Assert.True(rect.Offset.Y + rect.Size.Y / 2 <= 0, "At rest the banner is above the window's top edge.");
        Assert.False(card.ActiveSelf);
        animator.SetBool("Trigger", true);
        t.Frames(30);
        Assert.Equal(200f, rect.Offset.Y, 2);
        Assert.True(card.ActiveSelf);
        animator.SetBool("Trigger", false);
        t.Frames(30);
        Assert.True(rect.Offset.Y + rect.Size.Y / 2 <= 0);
        Assert.False(card.ActiveSelf);
    }
}
