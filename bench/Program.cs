/*
 * Finds the benchmarks in this assembly by reflection and runs the one named by the first
 * argument, or all of them in name order. A new benchmark only has to implement the interface and
 * have a public parameterless constructor. The exit code is 0 after a run or requested help, 1
 * without arguments and 2 for an unknown name.
 */
using System.Reflection;

namespace Squish.Bench;

/// <summary>A benchmark that prints its own figures. Discovered by name; run with `dotnet run -c Release --project bench -- NAME`.</summary>
public interface IBenchmark
{
    string Name { get; }
    string Description { get; }
    void Run(string[] args);
}

public static class Program
{
    public static int Main(string[] args)
    {
        var all = typeof(Program).Assembly.GetTypes()
            .Where(t => typeof(IBenchmark).IsAssignableFrom(t) && t is { IsAbstract: false, IsInterface: false })
            .Select(t => (IBenchmark)Activator.CreateInstance(t)!)
            .OrderBy(b => b.Name, StringComparer.Ordinal)
            .ToList();
        if (args.Length == 0 || args[0] is "-h" or "--help" or "list")
        {
            Console.WriteLine("usage: Squish.Bench NAME [args]   (or 'all')");
            foreach (var b in all) Console.WriteLine($"  {b.Name,-16} {b.Description}");
            return args.Length == 0 ? 1 : 0;
        }
        var chosen = args[0] == "all" ? all : all.Where(b => b.Name == args[0]).ToList();
        if (chosen.Count == 0)
        {
            Console.Error.WriteLine($"unknown benchmark '{args[0]}'");
            return 2;
        }
        foreach (var b in chosen)
        {
            Console.WriteLine($"== {b.Name}: {b.Description}");
            // Each chosen benchmark gets the same remaining arguments and reads them its own way:
            // with "all 500", 500 is an object count to frame-loop but seconds per window to
            // reward-server.
            b.Run(args.Skip(1).ToArray());
        }
        return 0;
    }
}
