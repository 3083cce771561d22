using Squish.Engine;

namespace Squish.Engine.Tests.Core;

/// <summary>Records every hook it receives, as "name:Hook", into a shared journal.</summary>
public sealed class Probe : Behaviour
{
    public List<string> Journal = new();
    public string Label = "p";
    public Action<Probe>? OnUpdate;

    private void Note(string hook) => Journal.Add(Label + ":" + hook);

    protected internal override void Awake() => Note("Awake");
    protected internal override void OnEnable() => Note("OnEnable");
    protected internal override void Start() => Note("Start");
    protected internal override void Update() { Note("Update"); OnUpdate?.Invoke(this); }
    protected internal override void FixedUpdate() => Note("FixedUpdate");
    protected internal override void LateUpdate() => Note("LateUpdate");
    protected internal override void OnDisable() => Note("OnDisable");
    protected internal override void OnDestroy() => Note("OnDestroy");
    protected internal override void OnApplicationPause(bool paused) => Note(paused ? "Pause" : "Resume");
    protected internal override void OnApplicationQuit() => Note("Quit:" + Application.IsQuitting);
}

/// <summary>A probe whose Awake/OnEnable hooks are configurable, to set its journal before they run.</summary>
public static class ProbeFactory
{
    public static Probe Add(GameObject go, List<string> journal, string label)
    {
        // Awake runs inside AddComponent on an active object, so the journal must be known first:
        // add to an inactive object, configure, then activate.
        bool wasActive = go.ActiveSelf;
        go.SetActive(false);
        var p = go.AddComponent<Probe>();
        p.Journal = journal;
        p.Label = label;
        go.SetActive(wasActive);
        return p;
    }
}
