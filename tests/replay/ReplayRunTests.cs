/*
 * Drives the game's command line in-process to record an autoplayed level, then plays the file
 * back with --replay and judges by exit code, printed output and files on disk. Record makes the
 * recording and returns its end line, which End cuts out of the output; With and Flipped derive
 * altered copies from a good recording. Recording uses the data folder "rec" and playback uses
 * "play", so files kept by one can't be mistaken for the other's.
 */
using System.Text.RegularExpressions;
using SirenCity.Platform.Core;
using SirenCity.Platform.Replay;
using SirenCity.Tests.Desktop;

namespace SirenCity.Tests.Replay;

/// <summary>Level runs recorded and played again headless through the command line, in-process.</summary>
[Collection(GameProcessCollection.Name)]
public sealed partial class ReplayRunTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each level of the theory records into a
    /// folder of its own.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "sirencity-replay-" + Guid.NewGuid().ToString("N"));

    public ReplayRunTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    internal static (int Exit, string Out, string Err) Run(params string[] args) => CommandLineTests.Run(args);

    /// <summary>
    /// End returns the whole match, so comparing two end lines compares level, outcome, time and
    /// the 16-digit state at once.
    /// </summary>
    [GeneratedRegex(@"Replay end: level (\d+), outcome (\w+), time ([\d.]+), state ([0-9a-f]{16})")]
    internal static partial Regex EndLine();

    internal static string End(string output)
    {
        var m = EndLine().Match(output);
        Assert.True(m.Success, "No end line in:\n" + output);
        return m.Value;
    }

    private string Record(int level, string name)
    {
        var file = Path.Combine(_dir, name);
        var run = Run("--headless", "--scene", "GamePlay", "--level", level.ToString(), "--vehicle", "0", "--autoplay", "--seconds", "300",
            "--record", file, "--data-dir", Path.Combine(_dir, "rec"));
        Assert.Equal(0, run.Exit);
        return End(run.Out);
    }

    [Theory]
    [InlineData(1)] // points, with a tutorial
    [InlineData(2)] // a chase
    [InlineData(3)] // a race
    public void A_recorded_run_plays_back_to_the_same_end_and_is_kept_as_the_levels_last_and_best(int level)
    {
        var recorded = Record(level, "run.replay");
        Assert.StartsWith($"Replay end: level {level}, outcome complete", recorded);
        var played = Run("--headless", "--replay", Path.Combine(_dir, "run.replay"), "--data-dir", Path.Combine(_dir, "play"));
        Assert.Equal(0, played.Exit);
        Assert.Equal(recorded, End(played.Out));
        Assert.DoesNotContain("diverged", played.Out, StringComparison.Ordinal);

        var kept = Path.Combine(_dir, "rec", "replays");
        // The level is padded to two digits, so level 3 is kept as level03-last.replay. That file
        // must equal the --record file byte for byte, while the best one only has to exist.
        Assert.Equal(File.ReadAllBytes(Path.Combine(_dir, "run.replay")), File.ReadAllBytes(Path.Combine(kept, $"level{level:00}-last.replay")));
        Assert.True(File.Exists(Path.Combine(kept, $"level{level:00}-best.replay")));
        if (!OperatingSystem.IsWindows())
            Assert.Equal(DataFile.OwnerOnlyFile, File.GetUnixFileMode(Path.Combine(kept, $"level{level:00}-last.replay")));
        // Watching is not playing: the replay's run leaves no replay of its own.
        Assert.False(Directory.Exists(Path.Combine(_dir, "play", "replays")));
    }

    [Fact]
    public void A_replay_of_another_game_version_other_content_or_a_damaged_file_is_refused_in_one_line_and_left_alone()
    {
        Record(3, "good.replay");
        var good = File.ReadAllBytes(Path.Combine(_dir, "good.replay"));
        var tape = ReplayTape.FromBytes(good, out _)!;

        // The first two cases change one field and encode the tape again, so they must be refused
        // for that field and not as damage. The next two alter the encoded bytes directly.
        var cases = new (string Name, byte[] Bytes, string Why)[]
        {
            ("version.replay", With(tape, t => t.GameVersion = "0.9.0+old"), "recorded by Siren City 0.9.0+old"),
            ("content.replay", With(tape, t => t.ContentHash ^= 1), "other content"),
            ("damaged.replay", Flipped(good, good.Length / 2), "damaged"),
            ("cut.replay", good[..(good.Length / 3)], "damaged"),
            ("other.replay", "not a replay at all"u8.ToArray(), "not a replay file"),
        };
        foreach (var (name, bytes, why) in cases)
        {
            var path = Path.Combine(_dir, name);
            File.WriteAllBytes(path, bytes);
            var run = Run("--headless", "--replay", path, "--data-dir", Path.Combine(_dir, "play"));
            Assert.True(run.Exit == 2, name + ": exit " + run.Exit);
            // Empty pieces are dropped, so the line break at the end of the output doesn't count
            // as a second line.
            var line = Assert.Single(run.Err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.StartsWith("--replay \"", line);
            Assert.Contains(why, line, StringComparison.Ordinal);
            Assert.DoesNotContain("Replay end", run.Out, StringComparison.Ordinal);
            Assert.Equal(bytes, File.ReadAllBytes(path));
        }
    }

    [Fact]
    public void A_replay_that_parts_from_its_recording_stops_at_the_checkpoint_with_a_warning_naming_the_time()
    {
        Record(5, "points.replay");
        var tape = ReplayTape.FromBytes(File.ReadAllBytes(Path.Combine(_dir, "points.replay")), out _)!;
        Assert.True(tape.Checkpoints.Count >= 2, "a minute's run has checkpoints at 10 s and 20 s");
        var second = tape.Checkpoints[1];
        // Only the stored hash changes. XOR with a non-zero value can't give the same hash back,
        // so playback matches at index 0 and must part at index 1, the 20 s checkpoint.
        tape.Checkpoints[1] = second with { Hash = second.Hash ^ 0x5a };
        var path = Path.Combine(_dir, "tampered.replay");
        File.WriteAllBytes(path, tape.ToBytes());

        var run = Run("--headless", "--replay", path, "--data-dir", Path.Combine(_dir, "play"));
        Assert.Equal(0, run.Exit);
        Assert.Contains("WARNING The replay diverged at 20.0 s of game time", run.Out, StringComparison.Ordinal);
        Assert.DoesNotContain("Replay end", run.Out, StringComparison.Ordinal);
    }

    private static byte[] With(ReplayTape tape, Action<ReplayTape> change)
    {
        // The round trip through bytes gives a separate tape, so one case's change doesn't leak
        // into the next, which starts from the same tape.
        var copy = ReplayTape.FromBytes(tape.ToBytes(), out _)!;
        change(copy);
        return copy.ToBytes();
    }

    private static byte[] Flipped(byte[] bytes, int at)
    {
        var b = (byte[])bytes.Clone();
        // Flips a single bit and keeps the length: 0x41 would become 0x01.
        b[at] ^= 0x40;
        return b;
    }
}
