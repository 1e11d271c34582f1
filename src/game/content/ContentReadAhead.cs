using System.Runtime.ExceptionServices;

namespace SirenCity.Game.Content;

/// <summary>
/// The content read on a worker from the moment the process starts, before the command line that names its
/// folder has been read in full: the boot takes it when it wants the same folder, and reads its own otherwise.
/// Reading is all it does (no file is written, nothing is logged), so a read nobody takes costs nothing but time.
/// </summary>
public static class ContentReadAhead
{
    private sealed record Read(string Folder, GameContent? Content, ExceptionDispatchInfo? Failure);

    private static Task<Read>? _ahead;

    /// <summary>Starts reading the folder <see cref="GameContent.FindFolder(string?)"/> finds for <paramref name="contentDir"/>.</summary>
    public static void Start(string? contentDir)
    {
        var read = Task.Run(() =>
        {
            var folder = GameContent.FindFolder(contentDir);
            try { return new Read(folder, GameContent.Load(folder), null); }
            catch (Exception ex) { return new Read(folder, null, ExceptionDispatchInfo.Capture(ex)); }
        });
        Interlocked.Exchange(ref _ahead, read);
    }

    /// <summary>
    /// The content of <paramref name="folder"/> as <see cref="GameContent.Load"/> gives it, its problems thrown the
    /// same way: the read started ahead when it was of this folder (it is taken once), otherwise read now.
    /// </summary>
    public static GameContent Load(string folder)
    {
        if (Interlocked.Exchange(ref _ahead, null)?.GetAwaiter().GetResult() is { } ahead && ahead.Folder == folder)
        {
            ahead.Failure?.Throw();
            return ahead.Content!;
        }
        return GameContent.Load(folder);
    }
}
