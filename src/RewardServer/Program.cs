/*
 * Runs the reward server as a console process: the arguments and environment become options, the
 * host starts from them, and the process then sleeps until a signal cancels the shared token
 * source. The signal handlers are registered before the start, so one token both aborts a start in
 * progress and later ends the wait. Exit codes are 0 for help or a requested stop, 2 for refused
 * arguments, and whatever StartupProblem assigns to a start failure it recognises.
 */
using System.Net.Sockets;
using Microsoft.AspNetCore.Connections;
using System.Runtime.InteropServices;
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
    Console.Error.WriteLine($"reward server: {e.Message} (--help lists the options)");
    return 2;
}

// SIGINT (Ctrl+C) and SIGTERM stop the server the same way: requests in flight finish, then the process ends with 0.
using var stop = new CancellationTokenSource();
void Stop(PosixSignalContext context)
{
    // Suppresses the runtime's default reaction to the signal, which would end the process before
    // the server below is disposed.
    context.Cancel = true;
    stop.Cancel();
}
using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);

RunningRewardServer server;
try
{
    server = await RewardServerHost.StartAsync(options, stop.Token);
}
catch (OperationCanceledException) when (stop.IsCancellationRequested)
{
    return 0;
}
catch (Exception e) when (StartupProblem.Describe(e) is { } problem)
{
    Console.Error.WriteLine($"reward server: {problem.Message}");
    return problem.ExitCode;
}

await using (server)
{
    Console.WriteLine($"Reward server listening on {string.Join(", ", server.Addresses)}");
    if (server.CertificateThumbprint is not null)
        Console.WriteLine($"Certificate SHA-256 thumbprint: {server.CertificateThumbprint}");
    Console.WriteLine($"App key: {server.AppKey} (its secret is in {Path.Combine(server.DataDirectory, Squish.RewardServer.Security.AppCredentials.FileName)})");
    Console.WriteLine($"Database: {server.Database}; tables: {server.TablesPath}");
    Console.WriteLine("Press Ctrl+C to stop.");
    try
    {
        await Task.Delay(Timeout.Infinite, stop.Token);
    }
    catch (OperationCanceledException)
    {
    }
    Console.WriteLine("Stopping.");
}
return 0;

/// <summary>Start failures an operator can fix, as one line each: a wrong option or busy address (2), bad files or database (1).</summary>
internal static class StartupProblem
{
    /// <summary>
    /// Arms are tried in order, so the two busy-address shapes must stay above the general
    /// IOException arm, which would give them code 1. Null makes the caller's exception filter
    /// fail, and the exception then goes unhandled with its trace.
    /// </summary>
    public static (string Message, int ExitCode)? Describe(Exception e) => e switch
    {
        ArgumentException => (e.Message, 2),
        IOException { InnerException: SocketException { SocketErrorCode: SocketError.AddressAlreadyInUse } } or
            IOException { InnerException: AddressInUseException } =>
            ($"{e.Message.TrimEnd('.')}: another program is listening there; stop it or choose other --urls", 2),
        InvalidDataException => (e.Message, 1),
        Npgsql.NpgsqlException => ($"the PostgreSQL database cannot be used: {e.Message}", 1),
        IOException or UnauthorizedAccessException => (e.Message, 1),
        _ => null,
    };
}
