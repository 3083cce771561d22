using System.Diagnostics;

namespace Squish.Bench;

/// <summary>Where the programs a benchmark starts live, and whether a display is there to open windows on.</summary>
public static class BenchEnvironment
{
    public static bool HasDisplay()
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return true;
        Console.WriteLine("no display: run under xvfb-run -a -s \"-screen 0 1280x1024x24\"");
        return false;
    }

    public static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Squish.slnx"))) return dir.FullName;
        throw new InvalidOperationException("the benchmark does not run from inside the repository");
    }

    /// <summary>The desktop program, brought up to date in Release first.</summary>
    public static string DesktopProgram()
    {
        var root = RepositoryRoot();
        var info = new ProcessStartInfo("dotnet", ["build", "-c", "Release", "-v", "q", "--nologo", Path.Combine(root, "src", "Desktop")])
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
        };
        using var build = Process.Start(info)!;
        var output = build.StandardOutput.ReadToEnd();
        build.WaitForExit();
        if (build.ExitCode != 0) throw new InvalidOperationException("the desktop program did not build:\n" + output);
        return Path.Combine(root, "src", "Desktop", "bin", "Release", "net10.0", "Squish");
    }

    /// <summary>This benchmark program itself, for modes that must run in a process of their own.</summary>
    public static string BenchProgram() => Path.Combine(AppContext.BaseDirectory, "Squish.Bench");
}
