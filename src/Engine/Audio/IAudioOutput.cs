namespace Squish.Engine.Audio;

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
