using SirenCity.Desktop.Window;

namespace SirenCity.Tests.Desktop;

/// <summary>Quitting never waits on a sound device that will not close.</summary>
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
}
