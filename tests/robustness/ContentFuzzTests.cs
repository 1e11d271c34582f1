using System.Globalization;
using System.Text.RegularExpressions;
using SirenCity.Game.Authored;
using SirenCity.Game.Content;
using SirenCity.Tests.Core;

namespace SirenCity.Tests.Robustness;

/// <summary>
/// The shipped content, mutated at random from a seed: every outcome is a clean load or a list of problems each
/// at a file, line and column of the folder, never an exception of another kind; and a level that loads builds.
/// The run is short by default; SIRENCITY_CONTENT_FUZZ_ITERATIONS (and SIRENCITY_CONTENT_FUZZ_SEED) make it long.
/// </summary>
[Collection(GameProcessCollection.Name)]
public sealed partial class ContentFuzzTests
{
    // Values an author (or a broken editor) might leave where a number, a name or a list belongs.
    private static readonly string[] Odd =
    [
        ".nan", ".inf", "-.inf", "1e39", "-1e39", "2147483647", "-2147483648", "99999999999", "0", "-1", "-500", "1e-45",
        "0x10", "abc", "", "~", "null", "[1, 2]", "[1, 2, 3, 4]", "[]", "{}", "{ a: 1 }", "true", "\"\"", "\"#zz\"", "&a 1", "*a", "!!str 5",
        "Cone", "tree", "Y", "W", "Gems", "Other", "\"\\u0007\"",
    ];

    private static readonly char[] Significant = [':', '[', ']', '{', '}', '-', '#', '\'', '"', '&', '*', '!', '|', '>', ' ', '\n', '\t', '%', '@', ',', '?'];

    [Fact]
    public void Mutated_content_loads_cleanly_or_lists_its_problems_at_their_places()
    {
        int iterations = Setting("SIRENCITY_CONTENT_FUZZ_ITERATIONS", 300);
        int seed = Setting("SIRENCITY_CONTENT_FUZZ_SEED", 18);
        var random = new Random(seed);
        using var folder = new ContentFolder();
        var files = Directory.GetFiles(folder.Path, "*.yaml", SearchOption.AllDirectories).Order(StringComparer.Ordinal).ToArray();
        var originals = files.ToDictionary(f => f, File.ReadAllText);
        var place = new Regex("^" + Regex.Escape(folder.Path) + @"[^:]+\.yaml:[1-9][0-9]*:[1-9][0-9]*: \S");
        int clean = 0, refused = 0;
        using var t = new TestEngine();

        for (int i = 0; i < iterations; i++)
        {
            var file = files[random.Next(files.Length)];
            var text = originals[file];
            int edits = 1 + random.Next(3);
            for (int e = 0; e < edits; e++) text = Mutate(random, text);
            File.WriteAllText(file, text);
            string what = $"seed {seed}, iteration {i}, {Path.GetFileName(file)}:\n{text}";
            try
            {
                var content = GameContent.Load(folder.Path);
                clean++;
                // What passes the checks must build: a level that loads and then fails its scene is the fault we look for.
                if (file.Contains("levels", StringComparison.Ordinal))
                    t.Load("Fuzz " + i, s => GamePlayLevels.Build(s, content.Levels.Single(l => l.Source == file)));
            }
            catch (ContentException ex)
            {
                refused++;
                Assert.True(ex.Problems.Count > 0, what);
                foreach (var p in ex.Problems) Assert.True(place.IsMatch(p.ToString()), $"{p}\n{what}");
            }
            catch (Exception ex)
            {
                Assert.Fail($"{ex}\n{what}");
            }
            File.WriteAllText(file, originals[file]);
        }
        // Both ends are reached, or the mutations say nothing about the checks.
        Assert.True(clean > 0 && refused > 0, $"{clean} clean loads, {refused} refused");
    }

    private static string Mutate(Random random, string text)
    {
        switch (random.Next(7))
        {
            case 0 or 1: // a value swapped for an odd one
            {
                var values = ValueRegex().Matches(text);
                if (values.Count == 0) return text;
                var m = values[random.Next(values.Count)];
                return text[..m.Index] + Odd[random.Next(Odd.Length)] + text[(m.Index + m.Length)..];
            }
            case 2: // a list loses or gains a number
            {
                var lists = VectorRegex().Matches(text);
                if (lists.Count == 0) return text;
                var m = lists[random.Next(lists.Count)];
                var parts = m.Groups[1].Value.Split(',');
                var changed = random.Next(2) == 0 ? parts[..^1] : [.. parts, " 1"];
                return text[..m.Index] + "[" + string.Join(",", changed) + "]" + text[(m.Index + m.Length)..];
            }
            case 3: // a line deleted or doubled
            {
                var lines = text.Split('\n').ToList();
                int k = random.Next(lines.Count);
                if (random.Next(2) == 0) lines.RemoveAt(k); else lines.Insert(k, lines[k]);
                return string.Join('\n', lines);
            }
            case 4: // a key misspelt
            {
                var keys = KeyRegex().Matches(text);
                if (keys.Count == 0) return text;
                var m = keys[random.Next(keys.Count)];
                return text[..m.Index] + m.Value[..^1] + "x" + text[(m.Index + m.Length)..];
            }
            case 5: // a character YAML cares about, put in or taken out
            {
                int at = random.Next(text.Length + 1);
                return random.Next(2) == 0 || at == text.Length
                    ? text.Insert(at, Significant[random.Next(Significant.Length)].ToString())
                    : text.Remove(at, 1);
            }
            default: // indentation shifted on one line
            {
                var lines = text.Split('\n');
                int k = random.Next(lines.Length);
                lines[k] = random.Next(2) == 0 ? "  " + lines[k] : lines[k].TrimStart();
                return string.Join('\n', lines);
            }
        }
    }

    private static int Setting(string name, int fallback) =>
        int.TryParse(Environment.GetEnvironmentVariable(name), NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) && v > 0 ? v : fallback;

    [GeneratedRegex(@"(?<=[:\[,]\s*)(-?[0-9.]+|[A-Za-z]+|""[^""\n]*"")(?=\s*[,\]}\n])")]
    private static partial Regex ValueRegex();

    [GeneratedRegex(@"\[([^\[\]\n]*,[^\[\]\n]*)\]")]
    private static partial Regex VectorRegex();

    [GeneratedRegex(@"[A-Za-z]+(?=:)")]
    private static partial Regex KeyRegex();
}
