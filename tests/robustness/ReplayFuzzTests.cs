/*
 * Builds one fixed tape, checks that it survives a round trip through bytes, then feeds 3000
 * mutants of those bytes to ReplayTape.FromBytes. The reader answers with a tape, or with null and
 * a problem text, and an exception fails the test. Fixed seeds make each run meet the same
 * mutants.
 */
using System.Buffers.Binary;
using SirenCity.Platform.Replay;

namespace SirenCity.Tests.Robustness;

/// <summary>
/// Mutated replay files: each is refused with a reason or read whole, never thrown. Half the mutants get
/// their check sum mended, so the table reader itself meets bad counts, flags and lengths.
/// </summary>
public sealed class ReplayFuzzTests
{
    private static ReplayTape Sample()
    {
        var t = new ReplayTape(16) { Seed = 7, Level = 3, Vehicle = 1, ContentHash = 0xfeedfacecafebeef, GameVersion = "1.0.0+test" };
        var random = new Random(11);
        for (int i = 0; i < 300; i++)
        {
            t.AddFrame(new TapeFrame(1 / 60f + (float)random.NextDouble() * 0.01f, i < 100 ? 1f : 0.5f));
            // Held steady for runs of steps, as a driver does, so both step encodings appear.
            float steer = (i / 7 % 3) - 1;
            // Steering is -1 for steps 0 to 6, 0 for 7 to 13, 1 for 14 to 20, then starts over.
            // The flag set at every fiftieth step interrupts such a run.
            t.AddStep(new TapeStep(1f, steer, 0f, i % 50 == 0));
        }
        t.Events.Add(new TapeEvent(12, 1, 1));
        t.Checkpoints.Add(new TapeCheckpoint(120, 10.0, 0x1234));
        for (int i = 0; i < 30; i++) t.Poses.Add(new System.Numerics.Vector3(-22, 0.6f, -60 + i), System.Numerics.Quaternion.Identity);
        return t;
    }

    [Fact]
    public void A_tape_reads_back_as_it_was_written()
    {
        var t = Sample();
        var back = ReplayTape.FromBytes(t.ToBytes(), out var problem);
        Assert.NotNull(back);
        Assert.Equal("", problem);
        Assert.Equal((t.Seed, t.Level, t.Vehicle, t.ContentHash, t.GameVersion), (back.Seed, back.Level, back.Vehicle, back.ContentHash, back.GameVersion));
        Assert.Equal(t.FrameCount, back.FrameCount);
        Assert.Equal(t.StepCount, back.StepCount);
        for (int i = 0; i < t.FrameCount; i++) Assert.Equal(t.Frame(i), back.Frame(i));
        for (int i = 0; i < t.StepCount; i++) Assert.Equal(t.Step(i), back.Step(i));
        Assert.Equal(t.Events, back.Events);
        Assert.Equal(t.Checkpoints, back.Checkpoints);
    }

    [Fact]
    public void Mutated_replay_files_are_refused_or_read_never_thrown()
    {
        var good = Sample().ToBytes();
        var random = new Random(20261223);
        int refused = 0;
        for (int round = 0; round < 3000; round++)
        {
            var bytes = Mutate(good, random);
            // The last 8 bytes hold the hash of all the bytes before them. A cut can leave fewer
            // than 8, and then there is no room to write one.
            if (round % 2 == 0 && bytes.Length >= 8)
                BinaryPrimitives.WriteUInt64LittleEndian(bytes.AsSpan(bytes.Length - 8), Fnv.Hash(bytes.AsSpan(0, bytes.Length - 8)));
            var tape = ReplayTape.FromBytes(bytes, out var problem);
            if (tape is null) { refused++; Assert.False(string.IsNullOrWhiteSpace(problem)); continue; }
            // The file's length is the ceiling for both counts, so a planted int.MaxValue that was
            // accepted would fail here.
            Assert.InRange(tape.FrameCount, 0, bytes.Length);
            Assert.InRange(tape.StepCount, 0, bytes.Length);
        }
        // Only the 1500 odd rounds keep a stale check sum, so passing this takes refusals among
        // the even rounds too.
        Assert.True(refused > 1500, $"only {refused} of 3000 mutants were refused");
    }

    private static byte[] Mutate(byte[] good, Random random)
    {
        var b = (byte[])good.Clone();
        switch (random.Next(4))
        {
            case 0:
                for (int i = random.Next(1, 6); i > 0; i--) b[random.Next(b.Length)] = (byte)random.Next(256);
                return b;
            case 1:
                // Next excludes its upper bound, so at least one byte is lost and the result can
                // be empty.
                return b[..random.Next(b.Length)];
            case 2:
                var longer = new byte[b.Length + random.Next(1, 64)];
                b.CopyTo(longer, 0);
                random.NextBytes(longer.AsSpan(b.Length));
                return longer;
            default:
                // A count near the header set to something huge or negative.
                int at = random.Next(6, Math.Min(b.Length - 4, 80));
                BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(at), random.Next(2) == 0 ? int.MaxValue : -random.Next(1, 1000));
                return b;
        }
    }
}
