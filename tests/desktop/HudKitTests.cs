using System.Numerics;
using SirenCity.Platform;
using SirenCity.Platform.Core;
using SirenCity.Platform.Kits;

namespace SirenCity.Tests.Desktop;

public sealed class HudKitTests
{
    private sealed class Target : Component
    {
        public int Health = 60;
        private int _armour = 30;
        public readonly int Fixed = -5;
        public float Fuel = 50;
        public int Shield { get; set; } = 40;
        public int Armour => _armour;
        public void Hit(int by) => _armour -= by;
    }

    public static TheoryData<string, int> Reads => new()
    {
        { "Health", 60 }, { "_armour", 30 }, { "Shield", 40 }, { "Armour", 30 },
        { "Missing", 0 }, { "Fuel", 0 },  // no such field, or not an integer: reads 0
        { "Fixed", 0 },                   // below 0 reads 0 even where it can't be written back
        { "", 0 },
    };

    [Theory, MemberData(nameof(Reads))]
    public void A_bar_reads_its_named_integer_field_or_property_and_anything_else_reads_0(string name, int expected)
    {
        var engine = EngineSetup.Create();
        var t = engine.CreateObject("Suspect").AddComponent<Target>();
        Assert.Equal(expected, HealthBarReader.Read(new HealthBar { Source = t, FieldName = name }));
    }

    [Fact]
    public void A_value_below_0_is_written_back_as_0_and_the_bar_is_empty()
    {
        var engine = EngineSetup.Create();
        var t = engine.CreateObject("Suspect").AddComponent<Target>();
        var bar = engine.CreateObject("Bar").AddComponent<HealthBar>();
        bar.Source = t; bar.FieldName = "Health"; bar.MaxValue = 120;
        Assert.Equal(0.5f, HealthBarReader.Fraction(bar));
        t.Health = -25;
        Assert.Equal(0f, HealthBarReader.Fraction(bar));
        Assert.Equal(0, t.Health);
        t.Hit(100);
        Assert.Equal(0, HealthBarReader.Read(t, "_armour"));
        Assert.Equal(0, t.Armour);
        Assert.Equal(0, HealthBarReader.Read(null, "Health"));
        bar.MaxValue = 0;
        Assert.Equal(0f, HealthBarReader.Fraction(bar));
    }

    public static TheoryData<float, float, bool, float, float> Markers => new()
    {
        // projected x, y, in front -> drawn at x, y on a 1280×720 screen with a 40 px margin
        { 700, 300, true, 700, 300 },     // on screen: over its object
        { 2000, 360, true, 1240, 360 },   // off to the right: on the right edge
        { 640, -500, true, 640, 40 },     // above: on the top edge
        { 3000, 1500, true, 1240, 649.83f }, // off past a corner: where the line from the centre leaves the inset screen
        { 400, 360, false, 1240, 360 },   // behind, seen mirrored on the left: shown on the right, the way to turn
    };

    [Theory, MemberData(nameof(Markers))]
    public void Markers_off_screen_or_behind_are_held_at_the_edge_towards_their_object(float x, float y, bool front, float ex, float ey)
    {
        var p = MarkerPlacement.OnScreen(new Vector2(x, y), front, 1280, 720, 40);
        Assert.Equal(ex, p.X, 1);
        Assert.Equal(ey, p.Y, 1);
    }
}
