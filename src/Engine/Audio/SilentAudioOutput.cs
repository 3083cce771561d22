namespace Squish.Engine.Audio;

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
