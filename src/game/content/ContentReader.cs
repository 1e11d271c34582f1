using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using YamlDotNet.Core;
using YamlDotNet.RepresentationModel;
using YamlDotNet.Serialization;

namespace SirenCity.Game.Content;

/// <summary>One thing wrong with the content, at its place in its file (line 0: the file as a whole).</summary>
public readonly record struct ContentProblem(string File, int Line, int Column, string Message)
{
    public override string ToString() => Line > 0 ? $"{File}:{Line}:{Column}: {Message}" : $"{File}: {Message}";
}

/// <summary>Content that can't be used: every problem found, each at its place.</summary>
public sealed class ContentException : Exception
{
    public ContentException(IReadOnlyList<ContentProblem> problems) : base(string.Join('\n', problems)) => Problems = problems;

    public ContentException(string message) : base(message) => Problems = [];

    public IReadOnlyList<ContentProblem> Problems { get; }
}

/// <summary>The range a number (or each number of a vector) of the content must lie in, both ends included.</summary>
[AttributeUsage(AttributeTargets.Property)]
public sealed class BetweenAttribute(double min, double max) : Attribute
{
    public double Min { get; } = min;
    public double Max { get; } = max;
}

/// <summary>Where each value of a loaded file stood, so checks made after loading can name the place.</summary>
public sealed class ContentMarks
{
    private readonly Dictionary<object, Dictionary<string, Mark>> _marks = new(ReferenceEqualityComparer.Instance);

    public ContentMarks(string file) => File = file;

    public string File { get; }

    internal void Add(object owner, string member, Mark at)
    {
        if (!_marks.TryGetValue(owner, out var members)) _marks[owner] = members = new Dictionary<string, Mark>(StringComparer.Ordinal);
        members[member] = at;
    }

    /// <summary>A problem at the value of <paramref name="member"/> of <paramref name="owner"/> (a property's name, or a list's index), else at the owner itself.</summary>
    public ContentProblem Problem(object owner, string member, string message)
    {
        if (_marks.TryGetValue(owner, out var members) && (members.TryGetValue(member, out var at) || members.TryGetValue("", out at)))
            return new ContentProblem(File, (int)at.Line, (int)at.Column, message);
        return new ContentProblem(File, 1, 1, message);
    }

    public ContentProblem Problem(object owner, int index, string message) => Problem(owner, index.ToString(CultureInfo.InvariantCulture), message);
}

/// <summary>
/// Reads a YAML file into a definition type, checking each value against its property's type as it goes:
/// whole numbers, finite numbers, enum names, vectors of exactly three finite numbers, <see cref="BetweenAttribute"/>
/// ranges, known keys only. Every problem is kept with its line and column, and reading carries on past it, so
/// one pass lists all that is wrong with a file. A property added to a definition class is read with no more work.
/// </summary>
public sealed class ContentReader
{
    private const int MaxDepth = 32;
    // YamlDotNet's scanner and node loader recurse per level: some thousands of open brackets overflow the stack,
    // which no catch survives. The text is measured before it is parsed.
    private const int MaxFlowDepth = 64;
    private const int MaxIndent = 256;
    // Aliases can make a small file stand for a huge tree; no content of ours comes near this.
    private const int MaxNodes = 200_000;

    private static readonly ConcurrentDictionary<Type, Dictionary<string, PropertyInfo>> KeysOf = new();

    private readonly string _file;
    private readonly List<ContentProblem> _problems = new();
    private int _nodes;

    private ContentReader(string file)
    {
        _file = file;
        Marks = new ContentMarks(file);
    }

    public ContentMarks Marks { get; }
    public IReadOnlyList<ContentProblem> Problems => _problems;

    /// <summary>Reads <paramref name="text"/> as a <typeparamref name="T"/>; the value is whatever could be read, the problems say what could not.</summary>
    public static (T Value, ContentReader Reader) Read<T>(string text, string file) where T : new()
    {
        var reader = new ContentReader(file);
        if (TooDeep(text) is var (line, column))
        {
            reader._problems.Add(new ContentProblem(file, line, column, "the file is nested too deeply"));
            return (new T(), reader);
        }
        var stream = new YamlStream();
        var parser = new Parser(new StringReader(text));
        try
        {
            stream.Load(parser);
        }
        catch (YamlException ex)
        {
            reader.Add(ex.Start, Innermost(ex));
            return (new T(), reader);
        }
        catch (Exception ex) when (ex is InvalidOperationException or ArgumentException or IndexOutOfRangeException)
        {
            // The scanner trips over some broken text without saying where; the last event it made is close by.
            reader.Add(parser.Current?.Start ?? Mark.Empty, "the text is not well-formed YAML here");
            return (new T(), reader);
        }
        if (stream.Documents.Count == 0) return (new T(), reader);
        if (stream.Documents.Count > 1) reader.Add(stream.Documents[1].RootNode.Start, "a content file holds one document");
        var root = stream.Documents[0].RootNode;
        if (IsNull(root)) return (new T(), reader);
        var value = reader.ReadValue(root, typeof(T), "the file", 0);
        return (value is T t ? t : new T(), reader);
    }

    /// <summary>The place where brackets or indentation first go deeper than any content needs, if they do.</summary>
    private static (int Line, int Column)? TooDeep(string text)
    {
        int line = 1, column = 0, depth = 0, indent = 0;
        bool lineStart = true, comment = false;
        char quote = '\0';
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            column++;
            if (c == '\n') { line++; column = 0; lineStart = true; comment = false; indent = 0; if (quote == '\'') quote = '\0'; continue; }
            if (lineStart && c == ' ') { if (++indent > MaxIndent) return (line, column); continue; }
            lineStart = false;
            if (comment) continue;
            if (quote != '\0') { if (c == quote) quote = '\0'; else if (c == '\\' && quote == '"') { i++; column++; } continue; }
            switch (c)
            {
                case '"' or '\'': quote = c; break;
                case '#' when i == 0 || text[i - 1] is ' ' or '\t' or '\n': comment = true; break;
                case '[' or '{': if (++depth > MaxFlowDepth) return (line, column); break;
                case ']' or '}': if (depth > 0) depth--; break;
            }
        }
        return null;
    }

    private void Add(Mark at, string message) => _problems.Add(new ContentProblem(_file, (int)at.Line, (int)at.Column, message));

    private object? ReadValue(YamlNode node, Type type, string key, int depth)
    {
        if (++_nodes > MaxNodes) { if (_nodes == MaxNodes + 1) Add(node.Start, "the file is too large"); return null; }
        if (depth > MaxDepth) { Add(node.Start, "the file is nested too deeply"); return null; }
        var plain = Nullable.GetUnderlyingType(type) ?? type;
        if (plain == typeof(string)) return Scalar(node, key, "text") is { } s ? s.Value ?? "" : null;
        if (plain == typeof(bool)) return ReadBool(node, key);
        if (plain == typeof(int)) return ReadInt(node, key);
        if (plain == typeof(float)) return ReadFloat(node, key);
        if (plain.IsEnum) return ReadEnum(node, plain, key);
        if (plain == typeof(Vector3)) return ReadVector(node, key);
        if (plain == typeof(Dictionary<string, string>)) return ReadTextMap(node, key);
        if (plain.IsGenericType && plain.GetGenericTypeDefinition() == typeof(List<>)) return ReadList(node, plain, key, depth);
        if (plain.IsClass && plain.GetConstructor(Type.EmptyTypes) is not null) return ReadObject(node, plain, depth);
        throw new NotSupportedException($"Content of type {plain} can't be read.");
    }

    private YamlScalarNode? Scalar(YamlNode node, string key, string what)
    {
        if (node is YamlScalarNode s) return s;
        Add(node.Start, $"{key} must be {what}");
        return null;
    }

    private object? ReadBool(YamlNode node, string key)
    {
        if (Scalar(node, key, "true or false") is not { } s) return null;
        if (s.Value is "true" or "True" or "TRUE") return true;
        if (s.Value is "false" or "False" or "FALSE") return false;
        Add(node.Start, $"{key} is \"{Shown(s.Value)}\"; it must be true or false");
        return null;
    }

    private object? ReadInt(YamlNode node, string key)
    {
        if (Scalar(node, key, "a whole number") is not { } s) return null;
        if (!long.TryParse(s.Value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long v) || v < int.MinValue || v > int.MaxValue)
        {
            Add(node.Start, $"{key} is \"{Shown(s.Value)}\"; it must be a whole number");
            return null;
        }
        return (int)v;
    }

    private object? ReadFloat(YamlNode node, string key)
    {
        if (Scalar(node, key, "a number") is not { } s) return null;
        return Number(s, key) is float f ? f : null;
    }

    // .nan and .inf are YAML's own spellings; 1e39 is a float's infinity. None is a place or a time.
    private float? Number(YamlScalarNode s, string key)
    {
        if (double.TryParse(s.Value, NumberStyles.Float, CultureInfo.InvariantCulture, out double d) && float.IsFinite((float)d))
            return (float)d;
        Add(s.Start, $"{key} is \"{Shown(s.Value)}\"; it must be a finite number");
        return null;
    }

    private object? ReadEnum(YamlNode node, Type type, string key)
    {
        var names = Enum.GetNames(type);
        if (Scalar(node, key, "one of " + string.Join(", ", names)) is not { } s) return null;
        foreach (var name in names)
            if (string.Equals(name, s.Value, StringComparison.OrdinalIgnoreCase)) return Enum.Parse(type, name);
        Add(node.Start, $"{key} is \"{Shown(s.Value)}\"; it must be one of {string.Join(", ", names)}");
        return null;
    }

    private object? ReadVector(YamlNode node, string key)
    {
        if (node is not YamlSequenceNode seq || seq.Children.Count != 3)
        {
            string got = node is YamlSequenceNode q ? $"{q.Children.Count} number{(q.Children.Count == 1 ? "" : "s")}" : "no list";
            Add(node.Start, $"{key} must be three numbers [x, y, z], not {got}");
            return null;
        }
        Span<float> xyz = stackalloc float[3];
        bool ok = true;
        for (int i = 0; i < 3; i++)
        {
            if (Scalar(seq.Children[i], key, "three numbers [x, y, z]") is not { } s || Number(s, key) is not float f) { ok = false; continue; }
            xyz[i] = f;
        }
        return ok ? new Vector3(xyz[0], xyz[1], xyz[2]) : null;
    }

    private object? ReadTextMap(YamlNode node, string key)
    {
        if (node is not YamlMappingNode map) { Add(node.Start, $"{key} must be a set of keys and values"); return null; }
        var d = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (k, v) in map.Children)
        {
            if (Scalar(k, "a key", "text") is not { } name) continue;
            var text = Scalar(v, name.Value ?? "", "text");
            if (text is null) continue;
            if (!d.TryAdd(name.Value ?? "", text.Value ?? "")) Add(k.Start, $"{name.Value} is given twice");
            else Marks.Add(d, name.Value ?? "", v.Start);
        }
        return d;
    }

    private object? ReadList(YamlNode node, Type type, string key, int depth)
    {
        if (IsNull(node)) return null;
        if (node is not YamlSequenceNode seq) { Add(node.Start, $"{key} must be a list"); return null; }
        var element = type.GetGenericArguments()[0];
        var list = (IList)Activator.CreateInstance(type)!;
        foreach (var child in seq.Children)
        {
            var v = ReadValue(child, element, key, depth + 1);
            if (v is null) continue;
            Marks.Add(list, list.Count.ToString(CultureInfo.InvariantCulture), child.Start);
            list.Add(v);
        }
        return list;
    }

    private object? ReadObject(YamlNode node, Type type, int depth)
    {
        var keys = KeysOf.GetOrAdd(type, KeysFor);
        if (node is not YamlMappingNode map)
        {
            Add(node.Start, $"expected the keys {string.Join(", ", keys.Keys)}");
            return null;
        }
        var target = Activator.CreateInstance(type)!;
        Marks.Add(target, "", node.Start);
        foreach (var (k, v) in map.Children)
        {
            if (Scalar(k, "a key", "text") is not { } keyNode) continue;
            var name = keyNode.Value ?? "";
            if (!keys.TryGetValue(name, out var property))
            {
                Add(k.Start, $"unknown key \"{Shown(name)}\"; the keys here are {string.Join(", ", keys.Keys)}");
                continue;
            }
            Marks.Add(target, property.Name, v.Start);
            // An empty value leaves a list or a section out, as if the key were not there.
            if (IsNull(v) && !property.PropertyType.IsValueType && property.PropertyType != typeof(string)) continue;
            int before = _problems.Count;
            var value = ReadValue(v, property.PropertyType, name, depth + 1);
            if (value is null || _problems.Count != before) continue;
            if (property.GetCustomAttribute<BetweenAttribute>() is { } range && !InRange(value, range))
            {
                string each = value is Vector3 ? "each number " : "it ";
                Add(v.Start, $"{name} is {Shown(v)}; {each}must be between {range.Min.ToString(CultureInfo.InvariantCulture)} and {range.Max.ToString(CultureInfo.InvariantCulture)}");
                continue;
            }
            property.SetValue(target, value);
        }
        return target;
    }

    private static bool InRange(object value, BetweenAttribute r) => value switch
    {
        int i => i >= r.Min && i <= r.Max,
        float f => f >= r.Min && f <= r.Max,
        Vector3 v => v.X >= r.Min && v.X <= r.Max && v.Y >= r.Min && v.Y <= r.Max && v.Z >= r.Min && v.Z <= r.Max,
        _ => true,
    };

    private static Dictionary<string, PropertyInfo> KeysFor(Type type)
    {
        var keys = new Dictionary<string, PropertyInfo>(StringComparer.Ordinal);
        foreach (var p in type.GetProperties(BindingFlags.Public | BindingFlags.Instance))
        {
            if (!p.CanWrite || p.SetMethod is not { IsPublic: true } || p.GetCustomAttribute<YamlIgnoreAttribute>() is not null) continue;
            var alias = p.GetCustomAttribute<YamlMemberAttribute>()?.Alias;
            keys[alias ?? char.ToLowerInvariant(p.Name[0]) + p.Name[1..]] = p;
        }
        return keys;
    }

    private static bool IsNull(YamlNode node) =>
        node is YamlScalarNode { Style: ScalarStyle.Plain or ScalarStyle.Any, Value: null or "" or "~" or "null" or "Null" or "NULL" };

    private static string Innermost(YamlException ex)
    {
        // The innermost message says what was wrong; YamlDotNet repeats the place in front of it.
        Exception inner = ex;
        while (inner.InnerException is not null) inner = inner.InnerException;
        var message = inner.Message;
        int i = message.IndexOf("): ", StringComparison.Ordinal);
        return message.StartsWith("(Line", StringComparison.Ordinal) && i > 0 ? message[(i + 3)..] : message;
    }

    private static string Shown(YamlNode node) => node switch
    {
        YamlScalarNode s => Shown(s.Value),
        YamlSequenceNode q when q.Children.All(c => c is YamlScalarNode) => "[" + string.Join(", ", q.Children.Select(c => Shown(((YamlScalarNode)c).Value))) + "]",
        _ => "a list",
    };

    /// <summary>A value as a message shows it: on one line, and cut short if long.</summary>
    internal static string Shown(string? value)
    {
        var v = value ?? "";
        if (v.Length > 40) v = v[..40] + "…";
        if (!v.Any(char.IsControl)) return v;
        var b = new System.Text.StringBuilder(v.Length + 8);
        foreach (char c in v) b.Append(char.IsControl(c) ? $"\\u{(int)c:x4}" : c);
        return b.ToString();
    }
}
