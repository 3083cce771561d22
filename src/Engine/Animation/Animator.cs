namespace Squish.Engine;

/// <summary>What a layer of an <see cref="Animator"/> is playing.</summary>
public readonly record struct AnimatorStateInfo(string Name, float NormalizedTime, float Length, bool Loop)
{
    public bool IsName(string name) => string.Equals(Name, name, StringComparison.Ordinal);
}

/// <summary>
/// An animation controller of named states on layers. Each state has a length and may loop; its optional sampler
/// receives the position within the state (0 to 1) every frame and poses whatever the state animates. The
/// normalised time of a state counts on past 1 (whole turns of a loop, or time after the end). A cross-fade starts
/// the next state at once and makes it current when the fade ends.
/// </summary>
public sealed class Animator : Behaviour
{
    private sealed record State(string Name, float Length, bool Loop, Action<float>? Sample);

    private sealed class Layer
    {
        public State? Current;
        public float Time;
        public State? Next;
        public float NextTime;
        public float FadeLeft;
    }

    private Dictionary<string, State> states = new(StringComparer.Ordinal);
    private List<Layer> layers = new();

    /// <summary>Multiplies the speed of every layer.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>Declares a state; a state of the same name is replaced.</summary>
    public void AddState(string name, float length, bool loop = false, Action<float>? sample = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (!(length > 0f)) throw new ArgumentOutOfRangeException(nameof(length), length, "a state lasts some time");
        states[name] = new State(name, length, loop, sample);
    }

    public bool HasState(string name) => states.ContainsKey(name);

    /// <summary>Plays <paramref name="name"/> on <paramref name="layer"/> from <paramref name="normalizedTime"/>, ending any fade.</summary>
    public void Play(string name, int layer = 0, float normalizedTime = 0f)
    {
        var state = find(name);
        var l = layerAt(layer);
        l.Current = state;
        l.Time = normalizedTime * state.Length;
        l.Next = null;
        state.Sample?.Invoke(state.Loop ? normalizedTime - MathF.Floor(normalizedTime) : Math.Clamp(normalizedTime, 0f, 1f));
    }

    /// <summary>Fades from the current state into <paramref name="name"/> over <paramref name="duration"/> seconds.</summary>
    public void CrossFade(string name, float duration, int layer = 0)
    {
        var state = find(name);
        var l = layerAt(layer);
        if (l.Current is null || duration <= 0f)
        {
            Play(name, layer);
            return;
        }
        l.Next = state;
        l.NextTime = 0f;
        l.FadeLeft = duration;
    }

    /// <summary>The current state of <paramref name="layer"/>; an empty name when nothing plays there.</summary>
    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer = 0)
    {
        var l = layer >= 0 && layer < layers.Count ? layers[layer] : null;
        if (l?.Current is not { } s) return new AnimatorStateInfo("", 0f, 0f, false);
        return new AnimatorStateInfo(s.Name, l.Time / s.Length, s.Length, s.Loop);
    }

    /// <summary>The state a running cross-fade leads to, or none.</summary>
    public string? GetNextStateName(int layer = 0)
        => layer >= 0 && layer < layers.Count ? layers[layer].Next?.Name : null;

    public bool IsInTransition(int layer = 0) => GetNextStateName(layer) is not null;

    /// <summary>Advances every layer; the engine calls it once per frame with the frame's delta.</summary>
    public void Advance(float delta)
    {
        var step = delta * Speed;
        foreach (var l in layers)
        {
            if (l.Current is null) continue;
            l.Time += step;
            if (l.Next is not null)
            {
                l.NextTime += step;
                l.FadeLeft -= delta;
                if (l.FadeLeft <= 1e-5f) // a fade made of whole frames ends on its last frame despite rounding
                {
                    l.Current = l.Next;
                    l.Time = l.NextTime;
                    l.Next = null;
                }
            }
            var s = l.Current;
            var normalized = l.Time / s.Length;
            s.Sample?.Invoke(s.Loop ? normalized - MathF.Floor(normalized) : Math.Min(normalized, 1f));
        }
    }

    protected internal override void Update() => Advance(Time.DeltaTime);

    internal override void ResetClonedState()
    {
        base.ResetClonedState();
        // A copy has the same states and starts where the original is, then plays on its own.
        states = new Dictionary<string, State>(states, StringComparer.Ordinal);
        layers = layers.ConvertAll(l => new Layer { Current = l.Current, Time = l.Time, Next = l.Next, NextTime = l.NextTime, FadeLeft = l.FadeLeft });
    }

    private State find(string name)
        => states.TryGetValue(name, out var state) ? state : throw new ArgumentException($"The animator has no state '{name}'", nameof(name));

    private Layer layerAt(int layer)
    {
        if (layer < 0) throw new ArgumentOutOfRangeException(nameof(layer));
        while (layers.Count <= layer) layers.Add(new Layer());
        return layers[layer];
    }
}
