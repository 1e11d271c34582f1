namespace SirenCity.Platform.Core;

/// <summary>
/// One running copy of the game to a data folder. Two copies on one folder would each write the save file and
/// the preferences from what they hold in memory, so the one that wrote last would undo the other's progress
/// (and the second would move the first's log aside at its start). The lock is the operating system's own
/// on an open file (flock on Linux and macOS, the share mode on Windows): it goes with the process, so a
/// copy that crashed or was killed leaves nothing that keeps the next one out. The file itself stays, empty;
/// deleting it at the end could let two copies hold locks on two different files of the same name.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = DataFolder.GameFolderName + ".lock";

    /// <summary>Left by a copy that was turned away, for the running one to show its window (see <see cref="TakeComeForwardAsk"/>).</summary>
    public const string ComeForwardFileName = DataFolder.GameFolderName + ".raise";

    private readonly FileStream _file;
    private readonly string _comeForward;

    private DataFolderLock(FileStream file, string folder)
    {
        _file = file;
        _comeForward = Path.Combine(folder, ComeForwardFileName);
    }

    /// <summary>What <see cref="Take"/> found.</summary>
    public enum Outcome
    {
        /// <summary>This copy holds the folder until it disposes the lock or ends.</summary>
        Taken,
        /// <summary>Another copy holds it: this one must not play on the folder.</summary>
        HeldByAnother,
        /// <summary>No lock could be made (a read-only folder, say): the game goes on without one, as its saves will fail and say so anyway.</summary>
        Unavailable,
    }

    public static Outcome Take(string folder, out DataFolderLock? taken, out string problem)
    {
        taken = null;
        problem = "";
        var path = Path.Combine(folder, FileName);
        try
        {
            DataFile.CreateFolder(folder);
            taken = new DataFolderLock(DataFile.OpenForWrite(path, FileMode.OpenOrCreate), folder);
            // An ask left for a copy that has ended (one without a window takes none) is not this copy's.
            taken.TakeComeForwardAsk();
            return Outcome.Taken;
        }
        catch (IOException ex) when (IsHeldElsewhere(ex))
        {
            problem = ex.Message;
            return Outcome.HeldByAnother;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            problem = ex.Message;
            return Outcome.Unavailable;
        }
    }

    /// <summary>
    /// The open failed on the lock, not on the folder: Windows reports a sharing or lock violation, Linux and
    /// macOS the errno of a refused non-blocking flock (EWOULDBLOCK: 11 on Linux, 35 on macOS).
    /// </summary>
    private static bool IsHeldElsewhere(IOException ex) =>
        ex.GetType() == typeof(IOException) && ex.HResult switch
        {
            unchecked((int)0x80070020) or unchecked((int)0x80070021) => true,
            11 => OperatingSystem.IsLinux(),
            35 => OperatingSystem.IsMacOS(),
            _ => false,
        };

    /// <summary>
    /// A player who starts the game again while it runs (a second click on the launcher, the window hidden behind
    /// others) wants the game they have: the copy turned away leaves word for the running one to come forward.
    /// </summary>
    public static void AskHolderToComeForward(string folder)
    {
        try { DataFile.OpenForWrite(Path.Combine(folder, ComeForwardFileName), FileMode.Create).Dispose(); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>Whether another copy asked this one to come forward since the last look; the ask is used up.</summary>
    public bool TakeComeForwardAsk()
    {
        if (!File.Exists(_comeForward)) return false;
        try { File.Delete(_comeForward); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return false; }
        return true;
    }

    public void Dispose() => _file.Dispose();
}
