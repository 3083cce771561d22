using Squish.Desktop.Demo;
using Squish.Engine;
using Squish.Engine.Hosting;

namespace Squish.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        WindowOptions options;
        try
        {
            options = WindowOptions.FromArgs(args);
        }
        catch (ArgumentException ex)
        {
            Console.Error.WriteLine(ex.Message);
            Console.Error.WriteLine("usage: Squish [--frames N] [--screenshot PATH] [--size WxH] [--fixed-step SECONDS]");
            return 2;
        }
        Log.Info("Squish {0} starting; data in {1}", Application.Version, Application.PersistentDataPath);
        var server = EmbeddedRewardServer.StartIfWantedAsync().GetAwaiter().GetResult();
        try
        {
            return WindowHost.Run(DemoScene.Boot(), options);
        }
        finally
        {
            server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }
}
