namespace SirenCity.Platform.Core;

/// <summary>
/// Writes that leave either the old file or the new one, never half of one: the bytes go to a
/// temporary file in the same folder, are flushed to disk, and the temporary file is renamed over the target.
/// The folder and the file are created for the owner only.
/// </summary>
public static class AtomicFile
{
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full)!;
        DataFile.CreateFolder(dir);
        var tmp = Path.Combine(dir, "." + Path.GetFileName(full) + ".tmp");
        try
        {
            // The rename keeps the temporary file's rights, so the target ends up the owner's alone.
            using (var fs = DataFile.OpenForWrite(tmp, FileMode.Create))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, full, overwrite: true);
        }
        catch
        {
            TryDelete(tmp);
            throw;
        }
    }

    public static void WriteAllText(string path, string text) => WriteAllBytes(path, System.Text.Encoding.UTF8.GetBytes(text));

    /// <summary>Moves a damaged file out of the way as "name.corrupt" (replacing an older one) so nothing is lost.</summary>
    public static string? KeepAside(string path)
    {
        try
        {
            var aside = path + ".corrupt";
            File.Move(path, aside, overwrite: true);
            return aside;
        }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
