using Squish.Desktop.Demo;
using Squish.Engine;
using Squish.Engine.Hosting;
using Squish.Game.Content;

namespace Squish.Desktop;

public static class Program
{
    /// <summary>Runs the engine's demo scene instead of the game.</summary>
    public const string DemoFlag = "--demo";

    public static int Main(string[] args)
    {
        var demo = Array.IndexOf(args, DemoFlag) >= 0;
        if (demo) args = Array.FindAll(args, a => a != DemoFlag);
        WindowOptions options;
        try
        {
            // The player's window comes back where it was, unless the command line gives its size.
            options = WindowOptions.FromArgs(args, new WindowOptions { RememberPlacement = true });
        }
        catch (ArgumentException ex)
        {
            Console.Error.WriteLine(ex.Message);
            Console.Error.WriteLine("usage: Squish [--frames N] [--screenshot PATH] [--size WxH] [--fixed-step SECONDS] [--fps N] [--demo]");
            return 2;
        }
        Log.Info("Squish {0} starting; data in {1}", Application.Version, Application.PersistentDataPath);
        using var signals = new QuitSignals();
        // The reward server starts while the window opens; the game scene, whose server client reads the server's
        // address and credentials from the settings, waits until it is up (or has failed and left them alone).
        var server = Task.Run(EmbeddedRewardServer.StartIfWantedAsync);
        // The loading screen's slowest pictures are painted while the window opens.
        if (!demo) GameArt.PaintAhead(GameArt.LOGO, GameArt.LOADING_BACKDROP);
        try
        {
            if (signals.Received) return 0;
            return WindowHost.Run(demo ? DemoScene.Boot() : GameContent.Boot(() => server.IsCompleted), options);
        }
        finally
        {
            server.GetAwaiter().GetResult()?.DisposeAsync().AsTask().GetAwaiter().GetResult();
            Log.Info("Squish stopped");
        }
    }
}
