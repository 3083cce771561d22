namespace Squish.Engine.Hosting;

public sealed class HostOptions
{
    /// <summary>The data directory; a fresh temporary one when null (deleted when the host is disposed).</summary>
    public string? DataDirectory { get; init; }

    public int ScreenWidth { get; init; } = 540;

    public int ScreenHeight { get; init; } = 960;

    /// <summary>Whether log lines also go to the console.</summary>
    public bool LogToConsole { get; init; }
}

/// <summary>
/// The frame loop without a window: time advances by the steps the caller chooses and input comes from a
/// script. Creating a host resets the process-wide engine, so one host runs at a time; disposing it puts back every
/// value registered with <see cref="ProcessState"/>.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private readonly string? tempDir;
    private readonly bool consoleWas;
    private bool disposed;

    public HeadlessHost(HostOptions? options = null)
    {
        options ??= new HostOptions();
        consoleWas = Log.ToConsole;
        Log.ToConsole = options.LogToConsole;
        var dir = options.DataDirectory;
        if (dir is null)
        {
            tempDir = Path.Combine(Path.GetTempPath(), "squish-test-" + Guid.NewGuid().ToString("N")[..12]);
            dir = tempDir;
        }
        Directory.CreateDirectory(dir);
        Runtime = EngineRuntime.Reset();
        Application.ResetForHost();
        Application.SetPersistentDataPath(dir);
        Settings.Reset();
        Runtime.Input = Input;
        Runtime.ScreenWidth = options.ScreenWidth;
        Runtime.ScreenHeight = options.ScreenHeight;
    }

    internal EngineRuntime Runtime { get; }

    public ScriptedInput Input { get; } = new();

    public string DataDirectory => Application.PersistentDataPath;

    public int FrameCount => Runtime.FrameCount;

    public bool HasQuit => Runtime.IsShutDown;

    /// <summary>Registers the game and opens its first scene.</summary>
    public void Boot(GameBoot boot) => boot.Start();

    public void Step(float dt = 1f / 60f) => Runtime.RunFrame(dt);

    public void RunFrames(int frames, float dt = 1f / 60f)
    {
        for (int i = 0; i < frames && !HasQuit; i++) Runtime.RunFrame(dt);
    }

    public void RunFor(float seconds, float dt = 1f / 60f)
    {
        int frames = (int)MathF.Ceiling(seconds / dt - 1e-4f);
        RunFrames(frames, dt);
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds; false when <paramref name="timeoutSeconds"/> of simulated time pass first.</summary>
    public bool RunUntil(Func<bool> condition, float timeoutSeconds = 30f, float dt = 1f / 60f)
    {
        float elapsed = 0f;
        while (!condition())
        {
            if (elapsed >= timeoutSeconds || HasQuit) return false;
            Runtime.RunFrame(dt);
            elapsed += dt;
        }
        return true;
    }

    public void SetScreenSize(int width, int height)
    {
        Runtime.ScreenWidth = width;
        Runtime.ScreenHeight = height;
    }

    /// <summary>Simulates the application going to the background (true) or coming back (false).</summary>
    public void Pause(bool paused) => Runtime.SetPaused(paused);

    public void Focus(bool focused) => Runtime.RaiseFocus(focused);

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        Runtime.Shutdown();
        // What the run changed for the whole process (hooks, shared SDKs, settings, switches) ends with it.
        ProcessState.ResetAll();
        Log.ToConsole = consoleWas;
        if (tempDir is not null)
        {
            try { Directory.Delete(tempDir, recursive: true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }
}
