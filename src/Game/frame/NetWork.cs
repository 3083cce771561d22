using System.Collections;
using Squish.Engine;

/// <summary>
/// Runs queued actions on the main thread, one per frame and only while the device is online.
/// While offline the queue only grows; nothing is dropped.
/// </summary>
public sealed class NetWork : Behaviour
{
    private static NetWork? instance;

    private readonly object locker = new();

    private readonly Queue<Action> queue = new();

    /// <summary>The one instance, created on first use. Main thread only.</summary>
    public static NetWork Instance
    {
        get
        {
            if (!instance.IsAlive()) instance = new GameObject("NetWork").AddComponent<NetWork>();
            return instance;
        }
    }

    /// <summary>Queues <paramref name="action"/>. Callable from any thread.</summary>
    public void Execute(Action action)
    {
        lock (locker) queue.Enqueue(action);
    }

    /// <summary>Main thread only: queues <paramref name="action"/> after <paramref name="delay"/> seconds of scaled game time.</summary>
    public void Execute(Action action, float delay) => StartCoroutine(ExecuteDelay(action, delay));

    public IEnumerator ExecuteDelay(Action action, float delay)
    {
        yield return new WaitForSeconds(delay);
        Execute(action);
    }

    protected override void Awake() => DontDestroyOnLoad(GameObject);

    protected override void Update()
    {
        lock (locker)
        {
            if (queue.Count == 0 || Application.InternetReachability == NetworkReachability.NotReachable) return;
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
