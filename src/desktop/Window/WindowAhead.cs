using SirenCity.Game.Core;
using SirenCity.Game.Frontend;

namespace SirenCity.Desktop.Window;

/// <summary>
/// What a game in a window needs before its first frame and can have made on workers, whatever the command
/// line says: the menu's pictures, and the save decoder's first use (loading and setting up its code, on a
/// record made on the spot) before the first frame reads the save. Started once, as early as the process knows
/// a window is coming.
/// </summary>
internal static class WindowAhead
{
    private static Task? _pictures;

    /// <summary>Starts the work (once); the task that paints the pictures.</summary>
    public static Task Start()
    {
        var pictures = new Task(() => { FrontendSprites.PaintAhead(); StartupTrace.Mark("worker-painted"); });
        if (Interlocked.CompareExchange(ref _pictures, pictures, null) is { } started) return started;
        pictures.Start(TaskScheduler.Default);
        _ = Task.Run(() => SaveFileFormat.TryDecode(SaveFileFormat.Encode(new SaveData()), out _, out _));
        return pictures;
    }
}
