namespace Squish.Engine.Audio;

/// <summary>
/// One clip being played. The audio system keeps its clock (advanced with unscaled time, times the pitch), so a
/// sound lasts its clip's length on every output, silent or not; outputs only make it heard.
/// </summary>
public sealed class AudioVoice
{
    internal AudioVoice(int id, AudioClip clip, float volume, float pan, float pitch, bool loop)
    {
        Id = id;
        Clip = clip;
        Volume = volume;
        Pan = pan;
        Pitch = pitch;
        Loop = loop;
    }

    public int Id { get; }
    public AudioClip Clip { get; }
    /// <summary>0..1 as heard: the requested volume times the master volume.</summary>
    public float Volume { get; internal set; }
    /// <summary>0..1 as asked for by the player of the voice.</summary>
    public float RequestedVolume { get; internal set; }
    /// <summary>-1 (left) .. 1 (right).</summary>
    public float Pan { get; internal set; }
    public float Pitch { get; internal set; }
    public bool Loop { get; internal set; }
    /// <summary>Seconds into the clip.</summary>
    public float Position { get; internal set; }
    public bool IsPaused { get; internal set; }
    public bool IsFinished { get; internal set; }

    /// <summary>Whatever the output keeps for this voice (a native sound handle).</summary>
    internal object? OutputState;
}

/// <summary>Where voices are heard. Called on the frame thread only.</summary>
public interface IAudioOutput : IDisposable
{
    string Name { get; }

    /// <summary>Starts the voice from the beginning of its clip (also when a loop comes round).</summary>
    void Start(AudioVoice voice);

    void Stop(AudioVoice voice);

    void Pause(AudioVoice voice);

    void Resume(AudioVoice voice);

    /// <summary>Volume, pan, pitch or looping of a playing voice changed.</summary>
    void Changed(AudioVoice voice);
}

/// <summary>Plays nothing; used where there is no audio device. Voices still last their clip's length.</summary>
public class SilentAudioOutput : IAudioOutput
{
    public virtual string Name => "silent";
    public virtual void Start(AudioVoice voice) { }
    public virtual void Stop(AudioVoice voice) { }
    public virtual void Pause(AudioVoice voice) { }
    public virtual void Resume(AudioVoice voice) { }
    public virtual void Changed(AudioVoice voice) { }
    public virtual void Dispose() { }
}

/// <summary>What a recording output saw: one line per call, with the frame it happened in.</summary>
public readonly record struct AudioEvent(int Frame, string Action, string Clip, float Volume, float Pan, float Pitch, bool Loop)
{
    public override string ToString() => $"{Frame} {Action} {Clip} vol={Volume:0.###} pan={Pan:0.###} pitch={Pitch:0.###}{(Loop ? " loop" : "")}";
}

/// <summary>A silent output that writes down every start, stop, pause, resume and change, for tests.</summary>
public sealed class RecordingAudioOutput : SilentAudioOutput
{
    private readonly List<AudioEvent> events = new();

    public override string Name => "recording";

    public IReadOnlyList<AudioEvent> Events => events;

    /// <summary>Names of the clips started, in order (loops coming round count again).</summary>
    public List<string> Started()
    {
        var list = new List<string>();
        foreach (var e in events) if (e.Action == "start") list.Add(e.Clip);
        return list;
    }

    public void Clear() => events.Clear();

    public override void Start(AudioVoice voice) => Add("start", voice);
    public override void Stop(AudioVoice voice) => Add("stop", voice);
    public override void Pause(AudioVoice voice) => Add("pause", voice);
    public override void Resume(AudioVoice voice) => Add("resume", voice);
    public override void Changed(AudioVoice voice) => Add("change", voice);

    private void Add(string action, AudioVoice v) =>
        events.Add(new AudioEvent(Time.FrameCount, action, v.Clip.Name, v.Volume, v.Pan, v.Pitch, v.Loop));
}
