using System.Collections;
using Squish.Engine;
using Vantor;

/// <summary>
/// Runs actions queued from any thread on the main thread. The whole queue is drained every frame, including
/// actions queued by actions during the drain.
/// </summary>
public sealed class MainThread : Behaviour
{
    private static readonly object locker = new();

    private static MainThread? instance;

    private Action<bool>? onApplicationPause;

    // The queue object is also the lock for enqueue and drain.
    private readonly Queue<Action> queue = new();

    /// <summary>The one instance, created on first use. Creation touches the engine: ask for it on the main thread first.</summary>
    public static MainThread Instance
    {
        get
        {
            var current = instance;
            if (current.IsAlive()) return current;
            lock (locker)
            {
                if (!instance.IsAlive())
                {
                    var holder = new GameObject("MainThread");
                    instance = holder.AddComponent<MainThread>();
                    DontDestroyOnLoad(holder);
                }
                return instance;
            }
        }
    }

    /// <summary>Raised with true when the application pauses and with false when it resumes.</summary>
    public event Action<bool>? OnApplicationPauseEvent
    {
        add => HandlerList.Add(ref onApplicationPause, value);
        remove => HandlerList.Remove(ref onApplicationPause, value);
    }

    /// <summary>Queues <paramref name="callback"/> for the next drain. Callable from any thread.</summary>
    public void Execute(Action callback)
    {
        lock (queue) queue.Enqueue(callback);
    }

    /// <summary>Main thread only: queues <paramref name="callback"/> after <paramref name="time"/> seconds of scaled game time.</summary>
    public void Execute(Action callback, float time) => StartCoroutine(ExecuteDelay(callback, time));

    public IEnumerator ExecuteDelay(Action callback, float delay)
    {
        yield return new WaitForSeconds(delay);
        Execute(callback);
    }

    protected override void Update()
    {
        lock (queue)
        {
            while (queue.Count > 0)
            {
                var action = queue.Dequeue();
                try
                {
                    action();
                }
                catch (Exception e)
                {
                    Log.Exception(e);
                }
            }
        }
    }

    protected override void OnApplicationPause(bool pause) => onApplicationPause?.Invoke(pause);
}
