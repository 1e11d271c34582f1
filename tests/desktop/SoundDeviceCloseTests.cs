using SirenCity.Desktop.Window;

namespace SirenCity.Tests.Desktop;

/// <summary>Quitting never waits on a sound device that will not close; a device that stops taking sound is noticed.</summary>
public sealed class SoundDeviceCloseTests
{
    [Fact]
    public void A_close_that_never_returns_is_left_behind_and_one_that_does_is_waited_for()
    {
        using var stuck = new ManualResetEventSlim();
        using var finished = new ManualResetEventSlim();
        // A device thread that never returns, as one whose sound server went away: not waited for past the limit.
        Assert.False(AudioOut.Within(() => { stuck.Wait(); finished.Set(); }, TimeSpan.Zero));
        stuck.Set();
        Assert.True(finished.Wait(TimeSpan.FromSeconds(30)));

        bool closed = false;
        Assert.True(AudioOut.Within(() => closed = true, TimeSpan.FromSeconds(30)));
        Assert.True(closed);
    }

    [Fact]
    public void A_device_that_takes_nothing_for_three_seconds_is_stopped_once_and_resumes_when_it_takes_again()
    {
        long s = System.Diagnostics.Stopwatch.Frequency;
        var watch = new DeviceWatch();
        // (frames the device has taken, seconds on the clock) looked at about once a second, and what each look says.
        (long Frames, double At, DeviceWatch.Change Says)[] looks =
        [
            (0, 1, DeviceWatch.Change.None),
            (48_000, 2, DeviceWatch.Change.None),
            (96_000, 3, DeviceWatch.Change.None),
            (96_000, 4, DeviceWatch.Change.None),
            (96_000, 5, DeviceWatch.Change.None),
            (96_000, 6, DeviceWatch.Change.Stopped),  // 3 s with nothing taken
            (96_000, 7, DeviceWatch.Change.None),     // said once
            (100_000, 8, DeviceWatch.Change.Resumed),
            (100_000, 9, DeviceWatch.Change.None),
            (100_000, 20, DeviceWatch.Change.None),   // a long hold-up of the process itself (the machine asleep): counted afresh
            (100_000, 21, DeviceWatch.Change.None),
            (100_000, 23, DeviceWatch.Change.Stopped),
        ];
        foreach (var (frames, at, says) in looks)
            Assert.True(watch.Look(frames, (long)(at * s)) == says, $"at {at} s with {frames} frames: expected {says}");
    }
}
