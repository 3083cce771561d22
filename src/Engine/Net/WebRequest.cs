using System.Net.Http.Headers;
using System.Text;

namespace Squish.Engine.Net;

public enum WebRequestResult
{
    InProgress,
    Success,
    /// <summary>No answer: the address could not be reached, the connection broke, TLS failed, a time-out or an abort.</summary>
    ConnectionError,
    /// <summary>The server answered with an error status; the body is still available.</summary>
    ProtocolError,
    /// <summary>The answer arrived but could not be turned into what was asked for (a picture that does not decode).</summary>
    DataProcessingError,
}

/// <summary>
/// One HTTP transfer. Make it with <see cref="Get"/>, <see cref="Post(string, byte[], string)"/> or
/// <see cref="GetTexture"/>, start it with <see cref="SendWebRequest"/> on the main thread and yield it from a
/// routine or listen to <see cref="Completed"/>. The transfer runs in the background; its outcome becomes visible
/// on the main thread, all at once, at the start of the first frame after the transfer ends.
/// </summary>
public sealed class WebRequest : CustomYieldInstruction, IDisposable
{
    private readonly List<KeyValuePair<string, string>> headers = new();
    private readonly CancellationTokenSource cancel = new();
    private Action<WebRequest>? completed;
    private Outcome? pending;

    private WebRequest(string url, string method, byte[]? body, bool wantsTexture)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            throw new ArgumentException($"'{url}' is not an http or https address", nameof(url));
        Uri = uri;
        Method = method;
        Body = body;
        WantsTexture = wantsTexture;
    }

    /// <summary>Requests of this engine run still being transferred, or transferred and not yet handed over.</summary>
    public static int InFlight => EngineRuntime.Current.FindSystem<WebRequestSystem>()?.RunningCount ?? 0;

    public static WebRequest Get(string url) => new(url, "GET", null, false);

    /// <summary>
    /// A request of any method (PUT, DELETE, PATCH...) with an optional body sent as it is, and a content type
    /// when one is given.
    /// </summary>
    public static WebRequest Create(string url, string method, byte[]? body = null, string? contentType = null)
    {
        if (string.IsNullOrEmpty(method) || !method.All(c => c is >= 'A' and <= 'Z'))
            throw new ArgumentException($"'{method}' is not an HTTP method", nameof(method));
        var request = new WebRequest(url, method, body, false);
        if (contentType is not null) request.SetRequestHeader("Content-Type", contentType);
        return request;
    }

    /// <summary>A POST of the given bytes as they are, with the given content type.</summary>
    public static WebRequest Post(string url, byte[] body, string contentType)
    {
        var request = new WebRequest(url, "POST", body, false);
        request.SetRequestHeader("Content-Type", contentType);
        return request;
    }

    public static WebRequest Post(string url, string body, string contentType) => Post(url, Encoding.UTF8.GetBytes(body), contentType);

    /// <summary>A GET whose answer is decoded as a picture (PNG, JPEG and the other formats the decoder knows).</summary>
    public static WebRequest GetTexture(string url) => new(url, "GET", null, true);

    public Uri Uri { get; }
    public string Url => Uri.AbsoluteUri;
    public string Method { get; }
    internal byte[]? Body { get; }
    internal bool WantsTexture { get; }
    internal IReadOnlyList<KeyValuePair<string, string>> Headers => headers;

    /// <summary>Gives up after this many seconds; 0 (the default) waits as long as the connection stays open.</summary>
    public float TimeoutSeconds { get; set; }

    public bool IsSent { get; private set; }
    public bool IsDone { get; private set; }
    public WebRequestResult Result { get; private set; }

    /// <summary>What went wrong, for the log; none on success.</summary>
    public string? Error { get; private set; }

    /// <summary>The HTTP status, 0 when no answer came.</summary>
    public long ResponseCode { get; private set; }

    /// <summary>The answer body (also for error statuses); none when no answer came.</summary>
    public byte[]? Data { get; private set; }

    /// <summary>The body decoded as UTF-8.</summary>
    public string? Text => Data is null ? null : Encoding.UTF8.GetString(Data);

    /// <summary>The decoded picture of a <see cref="GetTexture"/> request.</summary>
    public Texture? Texture { get; private set; }

    public IReadOnlyDictionary<string, string> ResponseHeaders { get; private set; } = new Dictionary<string, string>();

    public override bool KeepWaiting => !IsDone;

    /// <summary>Raised on the main thread when the request is done; at once when it already is.</summary>
    public event Action<WebRequest> Completed
    {
        add
        {
            if (IsDone) value(this);
            else completed += value;
        }
        remove => completed -= value;
    }

    public void SetRequestHeader(string name, string value)
    {
        if (IsSent)
            throw new InvalidOperationException("Headers are set before the request is sent");
        if (string.IsNullOrWhiteSpace(name) || name.Any(char.IsControl) || value.Any(char.IsControl))
            throw new ArgumentException("A header needs a name and a value without control characters");
        headers.RemoveAll(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase));
        headers.Add(new(name, value));
    }

    /// <summary>Starts the transfer (main thread). Returns the request itself, so it can be yielded at once.</summary>
    public WebRequest SendWebRequest()
    {
        if (IsSent)
            throw new InvalidOperationException("A request is sent only once");
        IsSent = true;
        Result = WebRequestResult.InProgress;
        EngineRuntime.Current.GetSystem<WebRequestSystem>().Start(this);
        return this;
    }

    /// <summary>Stops the transfer; the request completes with a connection error.</summary>
    public void Abort()
    {
        if (!IsDone)
            cancel.Cancel();
    }

    internal CancellationToken CancellationToken => cancel.Token;

    internal bool IsAborted => cancel.IsCancellationRequested;

    /// <summary>Background side: what the transfer produced, published later on the main thread.</summary>
    internal sealed record Outcome(WebRequestResult Result, long Code, byte[]? Data, Texture? Texture, string? Error,
        IReadOnlyDictionary<string, string> Headers);

    internal void SetOutcome(Outcome outcome) => Volatile.Write(ref pending, outcome);

    /// <summary>Main thread: publishes the outcome and raises <see cref="Completed"/>.</summary>
    internal void Complete()
    {
        if (IsDone)
            return;
        var o = Volatile.Read(ref pending) ?? new Outcome(WebRequestResult.ConnectionError, 0, null, null, "Request aborted",
            new Dictionary<string, string>());
        Result = o.Result;
        ResponseCode = o.Code;
        Data = o.Data;
        Texture = o.Texture;
        Error = o.Error;
        ResponseHeaders = o.Headers;
        IsDone = true;
        var c = completed;
        completed = null;
        if (c is null)
            return;
        try
        {
            c(this);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    /// <summary>Aborts a running transfer and releases the request.</summary>
    public void Dispose()
    {
        Abort();
        completed = null;
    }

    internal static void AddHeaders(HttpRequestMessage message, IReadOnlyList<KeyValuePair<string, string>> headers)
    {
        foreach (var (name, value) in headers)
        {
            if (string.Equals(name, "Content-Type", StringComparison.OrdinalIgnoreCase))
            {
                if (message.Content is not null)
                    message.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(value);
            }
            else if (!message.Headers.TryAddWithoutValidation(name, value))
            {
                message.Content?.Headers.TryAddWithoutValidation(name, value);
            }
        }
    }
}
