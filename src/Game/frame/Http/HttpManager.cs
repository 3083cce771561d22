using System.Collections;
using System.Text;
using Squish.Engine;
using Squish.Engine.Net;

namespace Vantor;

/// <summary>
/// Runs HTTP requests and downloads strictly one after the other from a queue, with a signal before each task
/// starts and after it is done (for a waiting indicator). At most one task starts per frame.
/// </summary>
public sealed class HttpManager : Singleton<HttpManager>
{
    // The queue is also the lock: tasks may be queued from any thread.
    private readonly Queue<TaskContainer> requestQueue = new();

    private Action? beforeStartEvent;
    private Action? afterDoneEvent;

    public event Action? BeforeStartEvent
    {
        add => HandlerList.Add(ref beforeStartEvent, value);
        remove => HandlerList.Remove(ref beforeStartEvent, value);
    }

    public event Action? AfterDoneEvent
    {
        add => HandlerList.Add(ref afterDoneEvent, value);
        remove => HandlerList.Remove(ref afterDoneEvent, value);
    }

    /// <summary>Tasks waiting to run.</summary>
    public int Pending
    {
        get { lock (requestQueue) return requestQueue.Count; }
    }

    protected override void init() => StartCoroutine(runQueue());

    public void SendRequest(RequestTask task)
    {
        lock (requestQueue) requestQueue.Enqueue(new TaskContainer(TaskType.Request, task));
    }

    public void DownRemoteRes(DownloadTask task)
    {
        lock (requestQueue) requestQueue.Enqueue(new TaskContainer(TaskType.Download, task));
    }

    private IEnumerator runQueue()
    {
        while (true)
        {
            TaskContainer? next = null;
            lock (requestQueue)
                if (requestQueue.Count > 0) next = requestQueue.Dequeue();
            if (next is null)
            {
                yield return null;
                continue;
            }

            if (next.InnerType == TaskType.Download)
            {
                var download = (DownloadTask)next.Task;
                if (download.quiet) raise(afterDoneEvent);
                else raise(beforeStartEvent);
                yield return _downRemoteRes(download);
            }
            else
            {
                raise(beforeStartEvent);
                yield return _sendRequest((RequestTask)next.Task);
            }

            raise(afterDoneEvent);
            yield return null;
        }
    }

    public IEnumerator _sendRequest(RequestTask task)
    {
        WebRequest request;
        try
        {
            request = task.reqType switch
            {
                RequestType.POST => WebRequest.Create(task.url, "POST", Encoding.UTF8.GetBytes(task.data ?? "")),
                RequestType.PUT => WebRequest.Create(task.url, "PUT", Encoding.UTF8.GetBytes(task.data ?? "")),
                RequestType.DELETE => WebRequest.Create(task.url, "DELETE"),
                _ => WebRequest.Get(task.url),
            };
            if (task.headers is not null)
                foreach (var (name, value) in task.headers) request.SetRequestHeader(name, value);
        }
        catch (ArgumentException e)
        {
            // A task that cannot even be built fails alone; the queue goes on.
            invoke(task.failCallback, e.Message);
            yield break;
        }

        using (request)
        {
            yield return request.SendWebRequest();
            if (request.Result is WebRequestResult.ConnectionError or WebRequestResult.ProtocolError)
                invoke(task.failCallback, request.Error);
            else
                invoke(task.successCallback, task.reqType == RequestType.DELETE ? null : request.Text);
        }
    }

    public IEnumerator _downRemoteRes(DownloadTask task)
    {
        WebRequest request;
        try
        {
            request = WebRequest.Get(task.url);
        }
        catch (ArgumentException e)
        {
            Log.Error("下载失败({0}): {1}", task.url, e.Message);
            invoke(task.doneCallback, null);
            yield break;
        }

        using (request)
        {
            yield return request.SendWebRequest();
            // An error status still brings a body: it is written like any other answer.
            if (request.Result == WebRequestResult.ConnectionError)
            {
                invoke(task.doneCallback, null);
                yield break;
            }
            try
            {
                File.WriteAllBytes(task.savePath, request.Data ?? Array.Empty<byte>());
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                Log.Error("下载文件保存失败({0}): {1}", task.savePath, e.Message);
                invoke(task.doneCallback, null);
                yield break;
            }
            invoke(task.doneCallback, task.savePath);
        }
    }

    private static void raise(Action? signal)
    {
        try
        {
            signal?.Invoke();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    // A throwing callback is the caller's fault; it must not end the queue for everyone after it.
    private static void invoke(Action<string?>? callback, string? text)
    {
        if (callback is null) return;
        try
        {
            callback(text);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }
}
