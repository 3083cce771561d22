using System.Collections;
using System.Globalization;
using Squish.Engine;

namespace Vantor;

/// <summary>
/// Switches scenes by name, at once or in the background with a progress count from 1 to 100 and an optional
/// condition that holds the switch back. Remembers entered scenes on a stack and carries values between scenes.
/// </summary>
public sealed class SceneManager : Singleton<SceneManager>
{
    private readonly Stack<string> sceneStack = new();
    private readonly Dictionary<string, object?> data = new(StringComparer.Ordinal);
    private bool isLoading;

    protected override void init()
    {
    }

    /// <summary>Names of the entered scenes, the last entered first.</summary>
    public IReadOnlyCollection<string> SceneStack => sceneStack;

    /// <summary>Switches to <paramref name="name"/> at once; entering the current scene reloads it. Ignored during a background switch.</summary>
    public void EnterScene(string name)
    {
        if (isLoading) return;
        if (sceneStack.Count == 0 || sceneStack.Peek() != name) sceneStack.Push(name);
        SceneLoader.Load(name);
    }

    /// <summary>
    /// Switches to <paramref name="name"/> in the background, reporting every percent from 1 to 100 once, in order and
    /// at most one per frame, then waiting for <paramref name="switchConditionFunc"/> (tested once per frame).
    /// The scene already on top of the stack is entered at once instead.
    /// </summary>
    public void EnterSceneAsync(string name, Action<int>? progressNotify = null, Func<bool>? switchConditionFunc = null)
    {
        if (sceneStack.Count > 0 && sceneStack.Peek() == name)
        {
            EnterScene(name);
            return;
        }
        sceneStack.Push(name);
        StartCoroutine(loadScene(name, progressNotify, switchConditionFunc));
    }

    /// <summary>Pops the last entered scene and enters it again.</summary>
    public void BackScene()
    {
        if (sceneStack.Count > 0) EnterScene(sceneStack.Pop());
    }

    public void BackSceneAsync(Action<int>? progressNotify = null)
    {
        if (sceneStack.Count > 0) EnterSceneAsync(sceneStack.Pop(), progressNotify, null);
    }

    public void SetData<T>(string name, T value) => data[name] = value;

    /// <summary>The value stored under <paramref name="name"/> converted to <typeparamref name="T"/>, or <paramref name="defaultVal"/>.</summary>
    public T GetData<T>(string name, T defaultVal)
    {
        if (!data.TryGetValue(name, out var value)) return defaultVal;
        if (value is T typed) return typed;
        return (T)Convert.ChangeType(value, typeof(T), CultureInfo.InvariantCulture)!;
    }

    public void ClearData() => data.Clear();

    private IEnumerator loadScene(string name, Action<int>? progressNotify, Func<bool>? switchConditionFunc)
    {
        // The loader refuses an unknown name here; only a load that really started holds other switches back.
        var load = SceneLoader.LoadAsync(name);
        load.AllowSceneActivation = false;
        isLoading = true;

        var displayed = 0;
        var lastReportFrame = -1;
        while (load.Progress < 0.9f)
        {
            var target = (int)(load.Progress * 100f);
            if (displayed >= target)
            {
                yield return null;
                continue;
            }
            while (displayed < target)
            {
                // Resuming at the end of a frame in which a percent was already reported: report in the next one.
                if (Time.FrameCount == lastReportFrame) yield return WaitForEndOfFrame.Instance;
                displayed++;
                progressNotify?.Invoke(displayed);
                lastReportFrame = Time.FrameCount;
                yield return WaitForEndOfFrame.Instance;
            }
        }

        while (displayed < 100)
        {
            if (Time.FrameCount == lastReportFrame) yield return WaitForEndOfFrame.Instance;
            displayed++;
            progressNotify?.Invoke(displayed);
            lastReportFrame = Time.FrameCount;
            yield return WaitForEndOfFrame.Instance;
        }

        if (switchConditionFunc is not null) yield return new WaitUntil(switchConditionFunc);

        load.AllowSceneActivation = true;
        isLoading = false;
    }
}
