/*
 * Checks how RichText turns colour markup into plain text plus coloured runs. Each row of Cases is
 * set on a new RichText, and its runs are flattened into one string such as "a=R|b=G", so a single
 * comparison covers text, order and colour. A second test calls Set repeatedly on one instance to
 * show that a change of markup flag or base colour alone takes effect.
 */
using SirenCity.Platform.Render;
using SirenCity.Platform.Ui;

namespace SirenCity.Tests.Ui;

public sealed class RichTextTests
{
    /// <summary>
    /// Text outside a colour tag takes this colour, so it shows as W in the expected runs.
    /// </summary>
    private static readonly Color Base = Color.White;
    private static readonly Color Yellow = Color.FromBytes(0xff, 0xe3, 0x0b);

    public static TheoryData<string, string, string> Cases => new()
    {
        // source, plain text, runs as "text=colour|..." (W white, Y the yellow, R red, G half-transparent green)
        { "Reach the <color=#ffe30bff>finish</color> now", "Reach the finish now", "Reach the =W|finish=Y| now=W" },
        { "<color=#ffe30b>six digits</color>", "six digits", "six digits=Y" },
        { "<color=red>a<color=#00ff0080>b</color>c</color>d", "abcd", "a=R|b=G|c=R|d=W" },
        { "<b>bold</b> and <i>slanted</i>", "bold and slanted", "bold and slanted=W" },
        { "a < b and c > d", "a < b and c > d", "a < b and c > d=W" },
        { "<size=40>big</size>", "<size=40>big</size>", "<size=40>big</size>=W" },
        { "stray</color> close", "stray</color> close", "stray</color> close=W" },
        { "<color=#zzzzzz>bad</color>", "<color=#zzzzzz>bad</color>", "<color=#zzzzzz>bad</color>=W" },
        { "open <color=red>never closed", "open never closed", "open =W|never closed=R" },
        { "", "", "" },
    };

    [Theory, MemberData(nameof(Cases))]
    public void Colour_tags_become_runs_and_anything_else_stays_as_typed(string source, string plain, string runs)
    {
        var rt = new RichText();
        rt.Set(source, Base);
        Assert.Equal(plain, rt.Plain);
        // Start and Length index the plain text, not the source: "finish" is Start 10, Length 6
        // once its tag is gone. Empty text must give no runs, since even one would add "=W" to the
        // joined string.
        Assert.Equal(runs, string.Join("|", rt.Runs.Select(r => rt.Plain.Substring(r.Start, r.Length) + "=" + Name(r.Color))));
    }

    [Fact]
    public void Markup_off_shows_the_tags_and_a_new_base_colour_is_taken_up()
    {
        var rt = new RichText();
        const string s = "<color=red>x</color>";
        rt.Set(s, Base, markup: false);
        Assert.Equal(s, rt.Plain);
        rt.Set(s, Base);
        Assert.Equal("x", rt.Plain);
        rt.Set("plain", Base);
        // The text is the same as in the call before, so a Set that compared text alone would keep
        // the white run.
        rt.Set("plain", Color.Red);
        Assert.Equal(Color.Red, rt.Runs[0].Color);
    }

    /// <summary>
    /// An unexpected colour falls through to its own text, so a failed comparison shows which
    /// colour came out.
    /// </summary>
    private static string Name(Color c) =>
        c == Base ? "W" : c == Yellow ? "Y" : c == Color.Red ? "R" : c == Color.FromBytes(0, 255, 0, 0x80) ? "G" : c.ToString();
}
