using System.Globalization;
using System.Runtime.InteropServices;

namespace Squish.Bench;

/// <summary>
/// Cores of their own for each party of a client-server bench, as separate machines would have them: the bench's
/// clients, each server instance and the database. Linux only (sched_setaffinity); elsewhere, or with fewer than
/// eight cores, nothing is pinned.
/// </summary>
internal sealed partial class CoreSets
{
    private const int MaskWords = 16;

    private CoreSets(int[] client, int[] instance1, int[] instance2, int[] database)
    {
        Client = client;
        Instance1 = instance1;
        Instance2 = instance2;
        Database = database;
    }

    public int[] Client { get; }
    public int[] Instance1 { get; }
    public int[] Instance2 { get; }
    public int[] Database { get; }

    /// <summary>
    /// Splits the cores this process may use: about a quarter for the clients, a seventh for each of two server
    /// instances, the rest for the database, which serves both instances.
    /// </summary>
    public static CoreSets? Plan()
    {
        if (!OperatingSystem.IsLinux())
            return null;
        var mask = new ulong[MaskWords];
        if (SchedGetAffinity(0, MaskWords * sizeof(ulong), mask) != 0)
            return null;
        var cores = Enumerable.Range(0, MaskWords * 64).Where(c => (mask[c / 64] & (1UL << (c % 64))) != 0).ToArray();
        if (cores.Length < 8)
            return null;
        int client = Math.Max(2, (cores.Length + 3) / 4), instance = Math.Max(1, cores.Length / 7);
        return new CoreSets(cores[..client], cores[client..(client + instance)], cores[(client + instance)..(client + 2 * instance)],
            cores[(client + 2 * instance)..]);
    }

    /// <summary>The list in taskset's form, e.g. "4,5".</summary>
    public static string List(int[] cores) => string.Join(',', cores.Select(c => c.ToString(CultureInfo.InvariantCulture)));

    /// <summary>Pins every thread of the process (threads it starts later inherit the set); false when the system refuses.</summary>
    public static bool Pin(int pid, int[] cores)
    {
        var mask = new ulong[MaskWords];
        foreach (var c in cores)
            mask[c / 64] |= 1UL << (c % 64);
        bool all = true;
        try
        {
            foreach (var task in Directory.EnumerateDirectories($"/proc/{pid}/task"))
                all &= SchedSetAffinity(int.Parse(Path.GetFileName(task), CultureInfo.InvariantCulture), MaskWords * sizeof(ulong), mask) == 0;
        }
        catch (DirectoryNotFoundException)
        {
            return false;
        }
        return all;
    }

    /// <summary>The process and its children as they are now (a PostgreSQL server: its postmaster and the processes it forked).</summary>
    public static List<int> ProcessTree(int pid)
    {
        var tree = new List<int> { pid };
        foreach (var dir in Directory.EnumerateDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), NumberStyles.None, CultureInfo.InvariantCulture, out var child) || child == pid)
                continue;
            if (ParentOf(child) == pid)
                tree.Add(child);
        }
        return tree;
    }

    public static int? ParentOf(int pid)
    {
        try
        {
            var line = File.ReadLines($"/proc/{pid}/status").FirstOrDefault(l => l.StartsWith("PPid:", StringComparison.Ordinal));
            return line is null ? null : int.Parse(line[5..].Trim(), CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>CPU seconds of the processes (user and system), and of the children they have reaped.</summary>
    public static double ProcessorSeconds(IEnumerable<int> pids)
    {
        double ticks = 0;
        foreach (var pid in pids)
        {
            try
            {
                var stat = File.ReadAllText($"/proc/{pid}/stat");
                // After "(name)": state is field 3; utime, stime, cutime, cstime are fields 14-17.
                var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                for (int f = 11; f <= 14; f++)
                    ticks += long.Parse(fields[f], CultureInfo.InvariantCulture);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }
        }
        return ticks / 100.0;
    }

    [LibraryImport("libc", EntryPoint = "sched_getaffinity", SetLastError = true)]
    private static partial int SchedGetAffinity(int pid, nint size, [Out] ulong[] mask);

    [LibraryImport("libc", EntryPoint = "sched_setaffinity", SetLastError = true)]
    private static partial int SchedSetAffinity(int pid, nint size, ulong[] mask);
}
