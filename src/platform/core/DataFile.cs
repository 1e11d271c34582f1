namespace SirenCity.Platform.Core;

/// <summary>What became of reading one of the data folder's files.</summary>
public enum DataFileOutcome
{
    /// <summary>The bytes were read.</summary>
    Read,
    /// <summary>There is no file: not an error.</summary>
    Missing,
    /// <summary>A file is there but could not be opened or read (locked, no permission): leave it alone.</summary>
    Unreadable,
    /// <summary>Something is there that can't be ours (empty, too large, not a regular file): set it aside.</summary>
    Damaged,
}

public readonly record struct DataFileRead(DataFileOutcome Outcome, byte[] Bytes, string Problem);

/// <summary>
/// How the game reads and creates the files of its data folder. Everything read comes from outside the
/// game and may be anything at all, so reads are bounded; the files hold the player's profile, so they
/// are created for the owner only.
/// </summary>
public static class DataFile
{
    public const UnixFileMode OwnerOnlyFile = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    public const UnixFileMode OwnerOnlyFolder = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    /// <summary>
    /// Reads a whole file of at most <paramref name="maxBytes"/> bytes. Only a regular file is opened:
    /// opening a FIFO blocks until someone writes to it, and a device may never end. The size the file
    /// system reports is checked first (FIFOs, devices and sockets report none, and none of our files is
    /// valid empty), the opened stream must be seekable, and no more than one byte past the cap is ever
    /// read, so nothing found at the path can hang the game or fill its memory.
    /// </summary>
    /// <param name="ownerOnly">Narrow a file others can read to its owner (the player's own files; not the content the game ships).</param>
    public static DataFileRead Read(string path, int maxBytes, FileAccess access = FileAccess.Read, FileShare share = FileShare.Read, bool ownerOnly = true)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxBytes);
        long length;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) return new(DataFileOutcome.Missing, [], "");
            length = info.Length;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return new(DataFileOutcome.Unreadable, [], ex.Message);
        }
        if (length == 0) return Damaged("it is empty or not a regular file");
        if (length > maxBytes) return Damaged($"it is {length} bytes, more than the {maxBytes} it may hold");

        try
        {
            using var fs = new FileStream(path, FileMode.Open, access, share, bufferSize: 1);
            if (!fs.CanSeek) return Damaged("it is not a regular file");
            var buffer = new byte[(int)Math.Min(length, maxBytes) + 1];
            int total = 0, n;
            while (total < buffer.Length && (n = fs.Read(buffer, total, buffer.Length - total)) > 0) total += n;
            // The file may have grown or shrunk since the size was checked.
            if (total > maxBytes) return Damaged($"it holds more than the {maxBytes} bytes it may hold");
            if (total == 0) return Damaged("it is empty");
            if (ownerOnly) NarrowToOwner(fs);
            return new(DataFileOutcome.Read, buffer.AsSpan(0, total).ToArray(), "");
        }
        catch (Exception ex) when (ex is FileNotFoundException or DirectoryNotFoundException)
        {
            return new(DataFileOutcome.Missing, [], "");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return new(DataFileOutcome.Unreadable, [], ex.Message);
        }
    }

    /// <summary>
    /// A file an older build left readable by everyone is narrowed to its owner as soon as it is read,
    /// not only when it is next written. Best effort: a file someone else owns keeps its rights.
    /// </summary>
    private static void NarrowToOwner(FileStream fs)
    {
        if (OperatingSystem.IsWindows()) return;
        try
        {
            if ((File.GetUnixFileMode(fs.SafeFileHandle) & ~OwnerOnlyFile) != 0) File.SetUnixFileMode(fs.SafeFileHandle, OwnerOnlyFile);
        }
        catch (UnauthorizedAccessException) { }
        catch (IOException) { }
    }

    private static DataFileRead Damaged(string problem) => new(DataFileOutcome.Damaged, [], problem);

    /// <summary>Creates <paramref name="folder"/> for the owner only (missing parents get the usual rights); an existing folder is left as it is.</summary>
    public static void CreateFolder(string folder)
    {
        if (Directory.Exists(folder)) return;
        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(folder);
        else Directory.CreateDirectory(folder, OwnerOnlyFolder);
    }

    /// <summary>
    /// Opens a file for writing, readable and writable by the owner only whether it is new or was left
    /// behind with wider rights: it may hold the player's name and age.
    /// </summary>
    public static FileStream OpenForWrite(string path, FileMode mode, FileShare share = FileShare.None)
    {
        var options = new FileStreamOptions { Mode = mode, Access = FileAccess.Write, Share = share };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = OwnerOnlyFile;
        var fs = new FileStream(path, options);
        if (OperatingSystem.IsWindows()) return fs;
        // Narrowing an existing file's rights can fail (someone else owns it); the write still goes ahead.
        try { File.SetUnixFileMode(fs.SafeFileHandle, OwnerOnlyFile); }
        catch (UnauthorizedAccessException) { }
        catch (IOException) { }
        return fs;
    }
}
