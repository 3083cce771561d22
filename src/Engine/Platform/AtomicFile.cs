namespace Squish.Engine;

/// <summary>Writes a file so that a crash at any moment leaves either the old content or the new, never a torn mix.</summary>
public static class AtomicFile
{
    public static void WriteAllText(string path, string content)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(dir);
        removeOrphans(dir, Path.GetFileName(path));
        var temp = Path.Combine(dir, TempPrefix(path) + Guid.NewGuid().ToString("N")[..8] + ".tmp");
        try
        {
            using (var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            using (var w = new StreamWriter(fs, new System.Text.UTF8Encoding(false)))
            {
                w.Write(content);
                w.Flush();
                fs.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            try { File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            throw;
        }
    }

    /// <summary>How the temporary files of <paramref name="path"/> begin: a dot, the file's name and a dot.</summary>
    public static string TempPrefix(string path) => "." + Path.GetFileName(path) + ".";

    // A process killed between creating its temporary file and moving it into place leaves the temporary file
    // behind; the next write of the same file clears such leftovers, so they never pile up. Writes of one file
    // are not made concurrently (each owner serialises its own), so a leftover is never a write in progress.
    private static void removeOrphans(string dir, string name)
    {
        try
        {
            foreach (var orphan in Directory.EnumerateFiles(dir, "." + name + ".*.tmp"))
            {
                try { File.Delete(orphan); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
