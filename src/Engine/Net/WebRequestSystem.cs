/*
 * Each web request runs as a thread-pool task and comes back to the main thread through a queue.
 * Start records the request and launches TransferAsync, which turns every ending it catches, good
 * or bad, into one outcome, stores it on the request and queues the request. FrameStart drains
 * that queue and completes the requests. The queue is the only collection both sides touch; the
 * set of running requests has no lock, so Start, FrameStart and Shutdown must be called from the
 * same thread.
 */
using System.Collections.Concurrent;
using System.Net;
using SkiaSharp;

namespace Squish.Engine.Net;

/// <summary>
/// Runs web requests on the thread pool and hands their outcomes to the main thread at the start of a frame,
/// before any update or routine of that frame runs. Stopped with the runtime: running transfers are aborted and
/// never complete.
/// </summary>
internal sealed class WebRequestSystem : EngineSystem
{
    /// <summary>Answers larger than this are refused rather than held in memory.</summary>
    public const int MaxResponseBytes = 64 * 1024 * 1024;

    /// <summary>
    /// One client for all instances, so connections are pooled and reused between requests.
    /// </summary>
    private static readonly HttpClient client = CreateClient();

    private readonly ConcurrentQueue<WebRequest> finished = new();
    /// <summary>
    /// Requests leave this set when FrameStart drains them, not when their transfer ends, so
    /// RunningCount includes transfers waiting for the next frame.
    /// </summary>
    private readonly HashSet<WebRequest> running = new();
    private bool stopped;

    public override int Order => -1000;

    public int RunningCount => running.Count;

    private static HttpClient CreateClient()
    {
        // With a callback set, its return value decides whether a certificate is accepted; the
        // platform's own findings arrive only as the errors argument.
        var handler = new HttpClientHandler
        {
            AutomaticDecompression = DecompressionMethods.All,
            ServerCertificateCustomValidationCallback = static (message, certificate, _, errors) =>
                CertificatePins.Validate(message.RequestUri, certificate, errors),
        };
        // The client's own timeout is off because each request brings its own in TransferAsync;
        // the default would cut off longer ones.
        return new HttpClient(handler)
        {
            Timeout = Timeout.InfiniteTimeSpan,
            MaxResponseContentBufferSize = MaxResponseBytes,
        };
    }

    public void Start(WebRequest request)
    {
        if (stopped)
        {
            // A refused request takes the same queue as a finished one, so Complete is not called
            // from inside Start.
            request.SetOutcome(Failure("The engine is shutting down"));
            finished.Enqueue(request);
            return;
        }
        running.Add(request);
        // Nothing awaits this task, so TransferAsync has to report failures through the outcome
        // rather than by throwing.
        _ = Task.Run(() => TransferAsync(request));
    }

    public override void FrameStart()
    {
        while (finished.TryDequeue(out var request))
        {
            // Removed before Complete, so code run by it sees a RunningCount without this request.
            // For a request refused in Start this does nothing.
            running.Remove(request);
            request.Complete();
        }
    }

    public override void Shutdown()
    {
        stopped = true;
        foreach (var r in running)
            r.Abort();
        running.Clear();
    }

    private async Task TransferAsync(WebRequest request)
    {
        WebRequest.Outcome outcome;
        // A timeout of zero or less gives a source that never fires, meaning no time limit.
        using var timeout = request.TimeoutSeconds > 0
            ? new CancellationTokenSource(TimeSpan.FromSeconds(request.TimeoutSeconds))
            : new CancellationTokenSource();
        // Either the request's own token or the timeout cancels the transfer; the catch filters
        // below tell which it was.
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(request.CancellationToken, timeout.Token);
        try
        {
            using var message = new HttpRequestMessage(new HttpMethod(request.Method), request.Uri);
            if (request.Body is not null)
                message.Content = new ByteArrayContent(request.Body);
            WebRequest.AddHeaders(message, request.Headers);
            // Reading the whole body here brings the client's size limit into force: a larger
            // answer throws HttpRequestException and ends as a ConnectionError with code 0.
            using var response = await client.SendAsync(message, HttpCompletionOption.ResponseContentRead, linked.Token).ConfigureAwait(false);
            var data = await response.Content.ReadAsByteArrayAsync(linked.Token).ConfigureAwait(false);
            var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            // Content headers are kept apart from the response headers, so both are merged.
            // Repeated values are joined: "a" and "b" become "a, b".
            foreach (var h in response.Headers.Concat(response.Content.Headers))
                headers[h.Key] = string.Join(", ", h.Value);
            var code = (long)response.StatusCode;
            if (!response.IsSuccessStatusCode)
            {
                // An error status still passes on the body and headers, so the caller can read the
                // server's explanation.
                outcome = new(WebRequestResult.ProtocolError, code, data, null,
                    $"HTTP/{response.Version} {code} {response.ReasonPhrase}", headers);
            }
            else if (request.WantsTexture)
            {
                // Decoding happens here on the pool thread, which keeps its cost out of the frame.
                var texture = Decode(data, request.Url);
                outcome = texture is null
                    ? new(WebRequestResult.DataProcessingError, code, data, null, "The answer is not a picture", headers)
                    : new(WebRequestResult.Success, code, data, texture, null, headers);
            }
            else
            {
                outcome = new(WebRequestResult.Success, code, data, null, null, headers);
            }
        }
        catch (OperationCanceledException) when (request.IsAborted)
        {
            // Checked before the timeout, so a request that was both aborted and timed out counts
            // as aborted.
            outcome = Failure("Request aborted");
        }
        catch (OperationCanceledException) when (timeout.IsCancellationRequested)
        {
            outcome = Failure($"Request timed out after {request.TimeoutSeconds} s");
        }
        catch (Exception e) when (e is HttpRequestException or IOException or OperationCanceledException or InvalidOperationException)
        {
            outcome = Failure(Describe(e));
        }
        catch (Exception e)
        {
            // Whatever else goes wrong, the request still completes.
            outcome = new(WebRequestResult.DataProcessingError, 0, null, null, Describe(e), new Dictionary<string, string>());
        }
        // The outcome must be set before queueing, since the main thread may dequeue the request
        // at once.
        request.SetOutcome(outcome);
        finished.Enqueue(request);
    }

    private static WebRequest.Outcome Failure(string error) =>
        new(WebRequestResult.ConnectionError, 0, null, null, error, new Dictionary<string, string>());

    private static string Describe(Exception e)
    {
        var text = e.Message;
        // Appends each inner message in turn, so nested errors A, B and C read "A (B) (C)".
        for (var inner = e.InnerException; inner is not null; inner = inner.InnerException)
            text += " (" + inner.Message + ")";
        return text;
    }

    /// <summary>Decodes a picture into straight-alpha RGBA rows from the top; none when the bytes are no picture.</summary>
    internal static Texture? Decode(byte[] data, string name)
    {
        if (data.Length == 0)
            return null;
        using var encoded = SKData.CreateCopy(data);
        using var codec = SKCodec.Create(encoded);
        if (codec is null)
            return null;
        using var decoded = SKBitmap.Decode(codec);
        if (decoded is null)
            return null;
        // The decoder picks its own pixel format; ReadPixels below converts to this one, four
        // bytes a pixel, so a 2x2 picture gives 16 bytes.
        var info = new SKImageInfo(decoded.Width, decoded.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var bitmap = new SKBitmap(info);
        using var source = decoded.PeekPixels();
        using var target = bitmap.PeekPixels();
        if (source is null || target is null || !source.ReadPixels(target))
            return null;
        return new Texture(info.Width, info.Height, bitmap.Bytes, name);
    }
}
