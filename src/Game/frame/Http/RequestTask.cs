namespace Vantor;

/// <summary>One HTTP request of the queue.</summary>
public struct RequestTask
{
    public RequestType reqType;
    public string url;

    /// <summary>Body of a POST or PUT, sent as its UTF-8 bytes.</summary>
    public string? data;

    public Dictionary<string, string>? headers;

    /// <summary>Called with the response text (none when the answer has no body, as for DELETE).</summary>
    public Action<string?>? successCallback;

    /// <summary>Called with the error text on a network error or an error status.</summary>
    public Action<string?>? failCallback;
}
