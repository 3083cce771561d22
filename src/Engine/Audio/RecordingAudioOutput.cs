namespace Squish.Engine.Audio;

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
