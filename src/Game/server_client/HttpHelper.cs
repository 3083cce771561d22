using System.Collections;
using Squish.Engine;
using Squish.Engine.Net;

namespace OstraSDK;

/// <summary>The transport of the server client: routines that perform one transfer and hand back the body text.</summary>
public static class HttpHelper
{
    /// <summary>
    /// A plain GET. Any failure, an error status or running past <paramref name="timeoutSeconds"/> (0: no bound)
    /// included, is logged and gives none.
    /// </summary>
    public static IEnumerator RequestGet(string url, float timeoutSeconds, Action<string?>? callback)
    {
        var request = Create(() => WebRequest.Get(url), url, timeoutSeconds);
        if (request is null)
        {
            callback?.Invoke(null);
            yield break;
        }
        using (request)
        {
            yield return request.SendWebRequest();
            if (request.Result != WebRequestResult.Success)
            {
                Log.Error(request.Error ?? "request failed");
                callback?.Invoke(null);
            }
            else
            {
                callback?.Invoke(request.Text);
            }
        }
    }

    /// <summary>
    /// A POST of <paramref name="postData"/> as JSON. Only a failed connection, running past
    /// <paramref name="timeoutSeconds"/> (0: no bound) included, gives none: the body of an error status is handed
    /// on like any answer.
    /// </summary>
    public static IEnumerator RequestPost(string url, string postData, float timeoutSeconds, Action<string?>? callback)
    {
        var request = Create(() => WebRequest.Post(url, postData ?? "", "application/json"), url, timeoutSeconds);
        if (request is null)
        {
            callback?.Invoke(null);
            yield break;
        }
        using (request)
        {
            yield return request.SendWebRequest();
            if (request.Result == WebRequestResult.ConnectionError)
            {
                Log.Error(request.Error ?? "request failed");
                callback?.Invoke(null);
            }
            else
            {
                callback?.Invoke(request.Text);
            }
        }
    }

    /// <summary>A picture download; none when the connection fails or the answer is no picture.</summary>
    public static IEnumerator RequestTexture(string url, float timeoutSeconds, Action<Texture?>? callback)
    {
        var request = Create(() => WebRequest.GetTexture(url), url, timeoutSeconds);
        if (request is null)
        {
            callback?.Invoke(null);
            yield break;
        }
        using (request)
        {
            yield return request.SendWebRequest();
            if (request.Result == WebRequestResult.ConnectionError)
                Log.Error(request.Error ?? "request failed");
            callback?.Invoke(request.Texture);
        }
    }

    // An address that is no web address fails like a transfer without a connection.
    private static WebRequest? Create(Func<WebRequest> make, string url, float timeoutSeconds)
    {
        try
        {
            var request = make();
            request.TimeoutSeconds = timeoutSeconds;
            return request;
        }
        catch (ArgumentException)
        {
            Log.Error("Not a web address: {0}", url);
            return null;
        }
    }
}
