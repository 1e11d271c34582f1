using System.Buffers.Binary;
using System.Numerics;
using SirenCity.Platform.Replay;

namespace SirenCity.Tests.Replay;

/// <summary>The ghost's path: its poses between samples, its place in the replay file, and the gap the HUD shows.</summary>
public sealed class GhostTrackTests
{
    private static Quaternion Yaw(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathF.PI / 180f);

    /// <summary>Samples 0.1 s apart along +z at <paramref name="speed"/> m/s, after standing still for <paramref name="stillFor"/> seconds.</summary>
    private static PoseTrack Straight(float seconds, float speed = 10f, float stillFor = 0f)
    {
        var t = new PoseTrack(16);
        for (int i = 0; i * 0.1f <= seconds + 1e-4f; i++)
        {
            float moving = MathF.Max(0, i * 0.1f - stillFor);
            t.Add(new Vector3(-22, 0.6f, moving * speed), Yaw(0));
        }
        return t;
    }

    public static TheoryData<float, float, float> Samples => new()
    {
        // time, z expected, yaw expected (degrees): the track holds z = 10 * sample, yaw = 90 * sample
        { 0f, 0f, 0f },
        { 0.05f, 5f, 45f },
        { 0.1f, 10f, 90f },
        { 0.125f, 12.5f, 112.5f },
        { -3f, 0f, 0f },     // before the start: the first pose
        { 99f, 20f, 180f },  // past the end: the last
        { float.NaN, 0f, 0f },
    };

    [Theory, MemberData(nameof(Samples))]
    public void A_pose_between_samples_is_blended_and_before_or_after_the_run_held(float time, float z, float yaw)
    {
        var t = new PoseTrack(4);
        for (int i = 0; i < 3; i++) t.Add(new Vector3(0, 0, 10 * i), Yaw(90 * i));
        Assert.True(t.Sample(time, out var p, out var q));
        Assert.Equal(z, p.Z, 3);
        var forward = Vector3.Transform(Vector3.UnitZ, q);
        Assert.Equal(yaw, MathF.Atan2(forward.X, forward.Z) * 180f / MathF.PI is var a && a < -1 ? a + 360 : a, 2);
        Assert.False(new PoseTrack(4).Sample(1f, out _, out _));
    }

    [Fact]
    public void The_poses_go_round_the_replay_file_and_a_file_from_before_them_reads_without_any()
    {
        var tape = new ReplayTape(16) { Seed = 3, Level = 1, GameVersion = "1.0.0+test" };
        tape.AddFrame(new TapeFrame(1 / 60f, 1f));
        tape.AddStep(new TapeStep(1, 0, 0, false));
        var random = new Random(5);
        for (int i = 0; i < 50; i++)
        {
            var q = Quaternion.Normalize(new Quaternion((float)random.NextDouble() - 0.5f, (float)random.NextDouble() - 0.5f, (float)random.NextDouble() - 0.5f, 1));
            tape.Poses.Add(new Vector3(i * 1.37f, 0.61f, -i * 0.5f), q);
        }
        var back = ReplayTape.FromBytes(tape.ToBytes(), out var problem)!;
        Assert.True(back is not null, problem);
        Assert.Equal((tape.Poses.Count, tape.Poses.Interval), (back.Poses.Count, back.Poses.Interval));
        for (int i = 0; i < tape.Poses.Count; i++)
        {
            Assert.Equal(tape.Poses.Position(i), back.Poses.Position(i));
            // Kept in 16 bits a part: well under a tenth of a degree.
            Assert.True(MathF.Abs(Quaternion.Dot(tape.Poses.Rotation(i), back.Poses.Rotation(i))) > 0.999999f);
        }

        var old = ReplayTape.FromBytes(AsFormat1(tape), out problem);
        Assert.True(old is not null, problem);
        Assert.Equal((0, 1, 1), (old.Poses.Count, old.FrameCount, old.StepCount));
    }

    /// <summary>The file the game wrote before it kept poses: the same tables, no pose section, format 1.</summary>
    internal static byte[] AsFormat1(ReplayTape tape)
    {
        var copy = ReplayTape.FromBytes(tape.ToBytes(), out _)!;
        copy.Poses.Clear();
        var bytes = copy.ToBytes();
        // The empty pose section is its interval and its count; the check sum follows.
        var body = bytes[..^(8 + 8)];
        BinaryPrimitives.WriteUInt16LittleEndian(body.AsSpan(4), 1);
        var file = new byte[body.Length + 8];
        body.CopyTo(file, 0);
        BinaryPrimitives.WriteUInt64LittleEndian(file.AsSpan(body.Length), Fnv.Hash(body));
        return file;
    }

    [Theory]
    [InlineData(0f, 1)]        // no interval
    [InlineData(float.NaN, 1)]
    [InlineData(0.1f, 1_000_000)] // more samples than the file holds
    [InlineData(0.1f, -1)]
    public void A_pose_section_no_recording_makes_is_refused(float interval, int count)
    {
        var tape = new ReplayTape(16) { GameVersion = "x" };
        tape.Poses.Add(Vector3.Zero, Quaternion.Identity);
        var bytes = tape.ToBytes();
        // The section stands last before the check sum: interval, count, one sample.
        int at = bytes.Length - 8 - PoseTrack.SampleBytes - 8;
        BinaryPrimitives.WriteSingleLittleEndian(bytes.AsSpan(at), interval);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(at + 4), count);
        BinaryPrimitives.WriteUInt64LittleEndian(bytes.AsSpan(bytes.Length - 8), Fnv.Hash(bytes.AsSpan(0, bytes.Length - 8)));
        Assert.Null(ReplayTape.FromBytes(bytes, out var problem));
        Assert.Contains("damaged", problem);
    }

    public static TheoryData<float, string> Texts => new()
    {
        { -1.4f, "\u22121.4 s" },
        { 0.8f, "+0.8 s" },
        { 0.04f, "0.0 s" },
        { -0.04f, "0.0 s" },
        { -0.05f, "\u22120.1 s" },
        { 12.35f, "+12.4 s" },
        { 5000f, "+999.9 s" },
        { float.NaN, "0.0 s" },
    };

    [Theory, MemberData(nameof(Texts))]
    public void The_gap_reads_with_a_true_minus_ahead_and_a_plus_behind(float gap, string text)
    {
        Assert.Equal(text, GhostGap.Text(gap));
        Assert.Same(GhostGap.Text(gap), GhostGap.Text(gap));
    }

    public static TheoryData<string, float, float, float?> Gaps => new()
    {
        // the ghost drives +z at 10 m/s from z = 0 (after standing 2 s, for the "still" cases); the player's z, clock, gap (null: none)
        { "behind", 25f, 3.0f, 0.5f },
        { "ahead", 25f, 2.0f, -0.5f },
        { "level", 40f, 4.0f, 0f },
        { "off its line", float.NaN, 3.0f, null },
        { "still: both at the start", 0f, 1.0f, 0f },
        { "still: stayed longer than the ghost", 0f, 3.5f, 1.5f },
        { "still: passed the ghost waiting", 10f, 2.0f, -1.0f },
    };

    [Theory, MemberData(nameof(Gaps))]
    public void The_gap_is_the_clock_less_the_ghosts_time_at_the_players_place(string name, float z, float clock, float? expected)
    {
        var track = Straight(10f, stillFor: name.StartsWith("still", StringComparison.Ordinal) ? 2f : 0f);
        var gap = new GhostGap();
        gap.Reset(track);
        // Off the line: the next street over.
        var player = float.IsNaN(z) ? new Vector3(-22 + GhostGap.MaxOffLine + 10, 0.6f, 25) : new Vector3(-20.5f, 0.6f, z);
        bool on = gap.Measure(player, clock, out float g);
        Assert.Equal(expected.HasValue, on);
        if (expected is { } e) Assert.Equal(e, g, 3);
    }

    [Fact]
    public void A_street_the_ghost_drove_both_ways_is_matched_where_the_run_has_got_to()
    {
        // Up the street for 5 s and back down it for 5 s.
        var track = new PoseTrack(16);
        for (int i = 0; i <= 100; i++) track.Add(new Vector3(0, 0.6f, i <= 50 ? i : 100 - i), Yaw(i <= 50 ? 0 : 180));
        var gap = new GhostGap();
        gap.Reset(track);
        // The player drives the same, a second behind: every place is met a second after the ghost met it.
        for (int i = 0; i <= 100; i++)
        {
            float z = i <= 50 ? i : 100 - i;
            Assert.True(gap.Measure(new Vector3(0.5f, 0.6f, z), i * 0.1f + 1f, out float g));
            Assert.Equal(1f, g, 2);
        }
    }
}
