using SirenCity.Platform.Render;

namespace SirenCity.Platform.Ui;

/// <summary>A stretch of a text drawn in one colour: <see cref="Start"/> and <see cref="Length"/> index the plain text.</summary>
public readonly record struct TextRun(int Start, int Length, Color Color);

/// <summary>
/// A text with its markup taken apart: the plain characters to draw and the coloured runs over them.
/// Colour tags nest (<c>&lt;color=#ffe30bff&gt;</c> or a colour name, closed by <c>&lt;/color&gt;</c>);
/// <c>&lt;b&gt;</c> and <c>&lt;i&gt;</c> are taken out. Anything else that looks like a tag, and tags
/// left open or closed too often, stays in the text as typed, so a stray "&lt;" in a name still shows.
/// </summary>
public sealed class RichText
{
    private readonly List<TextRun> _runs = new();
    private readonly Stack<Color> _colours = new();
    private readonly System.Text.StringBuilder _plain = new();
    private char[] _chars = new char[32];
    private int _length;
    private string? _plainString = "";

    public string Source { get; private set; } = "";
    /// <summary>The characters to draw; kept in a buffer so a text that changes every second costs no string.</summary>
    public ReadOnlySpan<char> PlainSpan => _chars.AsSpan(0, _length);
    public string Plain => _plainString ??= new string(PlainSpan);
    public IReadOnlyList<TextRun> Runs => _runs;

    /// <summary>Parses <paramref name="source"/>; does nothing when it and the base colour are what was parsed last.</summary>
    public void Set(string source, Color baseColor, bool markup = true)
    {
        // Equal text is skipped too, so a caller that rebuilds the same string each frame costs a compare, not a parse.
        if (_parsed && _base == baseColor && _markup == markup && string.Equals(source, Source, StringComparison.Ordinal)) return;
        _parsed = true;
        _base = baseColor;
        _markup = markup;
        Source = source;
        _runs.Clear();
        _plain.Clear();
        _colours.Clear();
        var colour = baseColor;
        int runStart = 0;
        int i = 0;
        while (i < source.Length)
        {
            if (markup && source[i] == '<' && TryTag(source, i, out int end, out var kind, out var tagColour))
            {
                var next = kind switch
                {
                    TagKind.OpenColor => tagColour,
                    TagKind.CloseColor when _colours.Count > 0 => _colours.Peek(),
                    _ => colour,
                };
                if (kind == TagKind.CloseColor && _colours.Count == 0)
                {
                    // A close with nothing open is text, as typed.
                    _plain.Append(source, i, end - i);
                    i = end;
                    continue;
                }
                if (kind == TagKind.OpenColor) _colours.Push(colour);
                if (kind == TagKind.CloseColor) { _colours.Pop(); }
                if (next != colour)
                {
                    Flush(runStart, colour);
                    runStart = _plain.Length;
                    colour = next;
                }
                i = end;
                continue;
            }
            _plain.Append(source[i]);
            i++;
        }
        Flush(runStart, colour);
        _length = _plain.Length;
        if (_chars.Length < _length) _chars = new char[Math.Max(_length, _chars.Length * 2)];
        _plain.CopyTo(0, _chars, 0, _length);
        _plainString = null;
    }

    private Color _base;
    private bool _markup;
    private bool _parsed;

    private void Flush(int start, Color colour)
    {
        if (_plain.Length > start) _runs.Add(new TextRun(start, _plain.Length - start, colour));
    }

    private enum TagKind { OpenColor, CloseColor, Style }

    private static bool TryTag(string s, int at, out int end, out TagKind kind, out Color colour)
    {
        end = 0; kind = TagKind.Style; colour = default;
        int close = s.IndexOf('>', at + 1);
        if (close < 0) return false;
        var body = s.AsSpan(at + 1, close - at - 1);
        end = close + 1;
        if (body is "b" or "/b" or "i" or "/i") return true;
        if (body is "/color") { kind = TagKind.CloseColor; return true; }
        if (body.StartsWith("color=", StringComparison.Ordinal))
        {
            var value = body[6..].Trim('"');
            kind = TagKind.OpenColor;
            return Color.TryParseHex(value, out colour) || TryNamed(value, out colour);
        }
        return false;
    }

    private static bool TryNamed(ReadOnlySpan<char> name, out Color c)
    {
        c = name switch
        {
            "red" => Color.Red, "green" => Color.Green, "blue" => Color.Blue, "yellow" => Color.Yellow,
            "white" => Color.White, "black" => Color.Black, "grey" or "gray" => Color.Gray,
            "orange" => new Color(1f, 0.65f, 0f), "cyan" => new Color(0, 1, 1), "magenta" => new Color(1, 0, 1),
            _ => Color.Clear,
        };
        return c != Color.Clear;
    }
}
