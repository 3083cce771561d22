using Squish.Engine;

namespace Vantor;

/// <summary>
/// An application-wide manager component. Every manager lives on the one holder object
/// "[Singleton Manager]", which survives scene changes; the instance is created on first use of
/// <see cref="Instance"/> and set up once in <see cref="init"/>.
/// </summary>
public abstract class Singleton<T> : Behaviour where T : Singleton<T>, new()
{
    public const string SINGLETON_NAME = "[Singleton Manager]";

    protected static T? _instance;

    /// <summary>Set when the application quits; after that no instance is created any more.</summary>
    protected static bool appQuiting;

    /// <summary>
    /// The one instance, created on first use. While the application quits nothing is created and this may be
    /// none (it is typed non-null for ordinary callers): teardown code checks <see cref="IsDisposed"/> first.
    /// </summary>
    public static T Instance
    {
        get
        {
            if (_instance.IsAlive()) return _instance;
            if (Application.IsQuitting) return _instance!;
            // A quit flag seen while the application is not quitting was left by an earlier engine run
            // (hosts in tests start the engine afresh); it does not hold for this run.
            appQuiting = false;

            var holder = GameObject.Find(SINGLETON_NAME);
            if (holder is null)
            {
                holder = new GameObject(SINGLETON_NAME);
                DontDestroyOnLoad(holder);
            }

            var existing = holder.GetComponent<T>();
            if (existing is not null)
            {
                // A manager placed on the holder beforehand is adopted as it is.
                _instance = existing;
                return _instance;
            }

            _instance = holder.AddComponent<T>();
            _instance.init();
            return _instance;
        }
    }

    /// <summary>Destroys the instance if one is alive and forgets it.</summary>
    public static void Dispose()
    {
        if (_instance.IsAlive()) Destroy(_instance);
        _instance = null;
    }

    /// <summary>True when no live instance exists: never created, disposed, or destroyed at quit.</summary>
    public static bool IsDisposed() => !_instance.IsAlive();

    /// <summary>One-time setup of the manager, right after <see cref="Instance"/> created it.</summary>
    protected abstract void init();

    protected override void OnApplicationQuit()
    {
        appQuiting = true;
    }
}
