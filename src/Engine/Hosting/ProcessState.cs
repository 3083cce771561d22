using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using Squish.Engine.Net;
using Squish.Engine.UI;

namespace Squish.Engine.Hosting;

/// <summary>
/// The values that live for the whole process rather than for one run of the engine: hooks the game installs, the
/// shared SDK instances, build switches and the seams that tests replace. Each room registers, in one table of its
/// own, what such a value is at rest and how to put it back. Both hosts put every registered value back when their
/// run ends, so no run of the game sees what an earlier one left behind; tests check after each test that nothing is
/// left changed (<see cref="Changed"/>).
/// </summary>
public static class ProcessState
{
    private static readonly object gate = new();
    private static readonly List<Entry> entries = new();

    /// <summary>Tracks one value: <paramref name="atRest"/> tells whether it is as a fresh process has it, <paramref name="reset"/> makes it so.</summary>
    public static void Register(string name, Func<bool> atRest, Action reset)
    {
        lock (gate)
        {
            if (entries.Exists(e => e.Name == name)) throw new InvalidOperationException($"{name} is registered twice");
            entries.Add(new Entry(name, atRest, reset));
        }
    }

    /// <summary>Tracks a value whose rest is <paramref name="rest"/> (compared with the type's own equality).</summary>
    public static void Register<T>(string name, Func<T> read, Action<T> write, T rest) =>
        Register(name, () => EqualityComparer<T>.Default.Equals(read(), rest), () => write(rest));

    /// <summary>The names of the registered values that are not at rest now.</summary>
    public static IReadOnlyList<string> Changed()
    {
        var changed = new List<string>();
        foreach (var e in Snapshot())
            if (!e.AtRest()) changed.Add(e.Name);
        return changed;
    }

    /// <summary>Puts every registered value back to its rest, the last registered first (a room's values may rest on the engine's).</summary>
    public static void ResetAll()
    {
        var entries = Snapshot();
        for (var i = entries.Length - 1; i >= 0; i--) entries[i].Reset();
    }

    private static Entry[] Snapshot()
    {
        lock (gate) return entries.ToArray();
    }

    /// <summary>The engine's own process-wide values, registered as soon as the engine loads.</summary>
    [ModuleInitializer]
    [SuppressMessage("Usage", "CA2255", Justification = "The values must be known to the hosts before anything can change them.")]
    internal static void EngineTable()
    {
        var version = Application.Version;
        var development = Application.IsDevelopmentBuild;
        var identifier = Application.Identifier;
        var product = Application.ProductName;
        var contentDirectory = Resources.ContentDirectory;
        var dragThreshold = EventSystem.DragThreshold;

        Register("Application.Version", () => Application.Version, v => Application.Version = v, version);
        Register("Application.IsDevelopmentBuild", () => Application.IsDevelopmentBuild, v => Application.IsDevelopmentBuild = v, development);
        Register("Application.Identifier", () => Application.Identifier, v => Application.Identifier = v, identifier);
        Register("Application.ProductName", () => Application.ProductName, v => Application.ProductName = v, product);
        Register("Application host hooks (platform, reachability, focus, url opener, events)", () => Application.IsAtRestForHost, Application.ResetForHost);
        Register("Application data directory override", () => !Application.HasPersistentDataPathOverride, () => Application.SetPersistentDataPath(null));
        Register("Settings set in code", () => !Settings.HasOverrides, Settings.Reset);
        Register("Log receivers", () => !Log.HasReceivers, Log.ForgetReceivers);
        Register("Resources.ContentDirectory", () => Resources.ContentDirectory, v => Resources.ContentDirectory = v, contentDirectory);
        Register("EventSystem.Enabled", () => EventSystem.Enabled, v => EventSystem.Enabled = v, true);
        Register("EventSystem.DragThreshold", () => EventSystem.DragThreshold, v => EventSystem.DragThreshold = v, dragThreshold);
        Register("Input (held buttons and keys, touches, the pointer)", () => InputReset.IsAtRest, InputReset.Clear);
        Register("Input.SimulateMouseWithTouches", () => Input.SimulateMouseWithTouches, v => Input.SimulateMouseWithTouches = v, false);
        Register("Screen.NeverSleep", () => Screen.NeverSleep, v => Screen.NeverSleep = v, false);
        Register("CertificatePins", () => CertificatePins.IsEmpty, CertificatePins.Clear);
    }

    private sealed record Entry(string Name, Func<bool> AtRest, Action Reset);
}
