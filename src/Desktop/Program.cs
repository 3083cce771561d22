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
            options = WindowOptions.FromArgs(args);
        }
        catch (ArgumentException ex)
        {
            Console.Error.WriteLine(ex.Message);
            Console.Error.WriteLine("usage: Squish [--frames N] [--screenshot PATH] [--size WxH] [--fixed-step SECONDS] [--demo]");
            return 2;
        }
        Log.Info("Squish {0} starting; data in {1}", Application.Version, Application.PersistentDataPath);
        // The reward server is started before the game so that its address and credentials are in the settings
        // when the game's server client first reads them.
        var server = EmbeddedRewardServer.StartIfWantedAsync().GetAwaiter().GetResult();
        try
        {
            return WindowHost.Run(demo ? DemoScene.Boot() : GameContent.Boot(), options);
        }
        finally
        {
            server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }
}
