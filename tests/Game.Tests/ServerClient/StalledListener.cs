/*
 * Accepts connections in a background loop started by the constructor, counts and keeps each one,
 * and lets a separate task read from it until the peer closes or Dispose cancels.
 */
using System.Net;
using System.Net.Sockets;

namespace Squish.Game.Tests.ServerClient;

/// <summary>
/// A server that accepts every connection on loopback, reads what comes and never answers: the silent server a
/// client must not wait for forever.
/// </summary>
public sealed class StalledListener : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port; BaseAddress reads the chosen one, which is known
    /// only after Start.
    /// </summary>
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource stop = new();
    private readonly List<TcpClient> held = new();
    /// <summary>
    /// Written by the accept loop and read by the test's thread, hence the interlocked and volatile
    /// access.
    /// </summary>
    private int accepted;

    public StalledListener()
    {
        listener.Start();
        _ = Task.Run(acceptLoop);
    }

    public string BaseAddress => "http://127.0.0.1:" + ((IPEndPoint)listener.LocalEndpoint).Port;

    /// <summary>Connections accepted so far.</summary>
    public int Accepted => Volatile.Read(ref accepted);

    private async Task acceptLoop()
    {
        try
        {
            while (!stop.IsCancellationRequested)
            {
                var client = await listener.AcceptTcpClientAsync(stop.Token);
                // Connections are kept open until Dispose, because closing one would look to the
                // client like a failure instead of silence.
                lock (held) held.Add(client);
                Interlocked.Increment(ref accepted);
                _ = drain(client);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
        {
        }
    }

    private async Task drain(TcpClient client)
    {
        var buffer = new byte[4096];
        try
        {
            var stream = client.GetStream();
            while (await stream.ReadAsync(buffer, stop.Token) > 0)
            {
            }
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or ObjectDisposedException or InvalidOperationException)
        {
        }
    }

    public void Dispose()
    {
        // Cancelling first ends the pending accept and reads; their exceptions are swallowed in
        // the loops.
        stop.Cancel();
        listener.Stop();
        lock (held)
        {
            foreach (var client in held) client.Dispose();
            held.Clear();
        }
        stop.Dispose();
    }
}
