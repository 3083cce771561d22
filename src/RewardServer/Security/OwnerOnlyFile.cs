using System.Runtime.Versioning;

namespace Squish.RewardServer.Security;

/// <summary>Writes files that only the current user may read (mode 0600 where the platform has Unix modes).</summary>
internal static class OwnerOnlyFile
{
    public static void WriteNew(string path, ReadOnlySpan<byte> content)
    {
        CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        var temp = path + "." + Environment.ProcessId + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        try
        {
            using (var stream = new FileStream(temp, options))
                stream.Write(content);
            // Another process may have created it first; keep theirs so both use the same secret.
            File.Move(temp, path, overwrite: false);
        }
        catch (IOException) when (File.Exists(path))
        {
            File.Delete(temp);
        }
    }

    /// <summary>Creates a directory (and its parents) that only the owner may enter, where the platform has Unix modes.</summary>
    public static void CreateDirectory(string path)
    {
        if (OperatingSystem.IsWindows())
            Directory.CreateDirectory(path);
        else
            Directory.CreateDirectory(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    /// <summary>Narrows an existing file to the owner when it was left readable by others.</summary>
    public static void RestrictToOwner(string path)
    {
        if (OperatingSystem.IsWindows())
            return;
        RestrictUnix(path);
    }

    [UnsupportedOSPlatform("windows")]
    private static void RestrictUnix(string path)
    {
        var mode = File.GetUnixFileMode(path);
        var wanted = mode & (UnixFileMode.UserRead | UnixFileMode.UserWrite);
        if (mode != wanted)
            File.SetUnixFileMode(path, wanted);
    }
}
