using Squish.RewardServer;
using Squish.RewardServer.Hosting;

if (args is ["-h"] or ["--help"])
{
    Console.WriteLine(CommandLine.Usage);
    return 0;
}

RewardServerOptions options;
try
{
    options = CommandLine.Parse(args, Environment.GetEnvironmentVariable);
}
catch (ArgumentException e)
{
    Console.Error.WriteLine(e.Message);
    Console.Error.WriteLine(CommandLine.Usage);
    return 2;
}

await using var server = await RewardServerHost.StartAsync(options);
Console.WriteLine($"Reward server listening on {string.Join(", ", server.Addresses)}");
if (server.CertificateThumbprint is not null)
    Console.WriteLine($"Certificate SHA-256 thumbprint: {server.CertificateThumbprint}");
Console.WriteLine($"App key: {server.AppKey} (its secret is in {Path.Combine(server.DataDirectory, Squish.RewardServer.Security.AppCredentials.FileName)})");
Console.WriteLine($"Database: {server.DatabasePath}; tables: {server.TablesPath}");
Console.WriteLine("Press Ctrl+C to stop.");

using var stop = new CancellationTokenSource();
Console.CancelKeyPress += (_, e) =>
{
    e.Cancel = true;
    stop.Cancel();
};
AppDomain.CurrentDomain.ProcessExit += (_, _) => stop.Cancel();
try
{
    await Task.Delay(Timeout.Infinite, stop.Token);
}
catch (OperationCanceledException)
{
}
return 0;
