using Squish.Engine.Audio;

namespace Squish.Engine;

/// <summary>
/// The voices of a runtime and the output they go to. With a game window open it tries the sound device; where
/// there is none (no sound card, CI, the headless host) it falls back to a silent output, and every voice still
/// plays for its clip's length so game logic behaves the same. SQUISH_AUDIO=silent forces silence.
/// </summary>
internal sealed class AudioSystem : EngineSystem
{
    private readonly List<AudioVoice> voices = new();
    private int nextId;
    private float masterVolume = 1f;

    public static AudioSystem Current => EngineRuntime.Current.GetSystem<AudioSystem>();

    public AudioSystem()
    {
        Output = ChooseOutput();
    }

    public IAudioOutput Output { get; private set; }

    public int PlayingCount => voices.Count;

    public float MasterVolume
    {
        get => masterVolume;
        set
        {
            float clamped = Math.Clamp(value, 0f, 1f);
            if (clamped == masterVolume) return;
            masterVolume = clamped;
            foreach (var v in voices) Change(v, v.RequestedVolume, v.Pan, v.Pitch, v.Loop, force: true);
        }
    }

    private static IAudioOutput ChooseOutput()
    {
        if (string.Equals(Environment.GetEnvironmentVariable("SQUISH_AUDIO"), "silent", StringComparison.OrdinalIgnoreCase))
            return new SilentAudioOutput();
        // Only a game window has a sound device worth trying; the headless host stays silent.
        if (EngineRuntime.Current.Input is not RaylibInput) return new SilentAudioOutput();
        var device = RaylibAudioOutput.TryOpen();
        if (device is not null) return device;
        Log.Info("No audio device: sounds play silently");
        return new SilentAudioOutput();
    }

    /// <summary>Swaps the output (tests record with <see cref="RecordingAudioOutput"/>); playing voices stop.</summary>
    public void UseOutput(IAudioOutput output)
    {
        ArgumentNullException.ThrowIfNull(output);
        StopAll();
        Output.Dispose();
        Output = output;
    }

    /// <summary>
    /// Starts a voice. <paramref name="reuse"/>, a stopped voice its only holder hands back (a channel playing its
    /// next clip), is set up again instead of making a new one.
    /// </summary>
    public AudioVoice Play(AudioClip clip, float volume, float pan, float pitch, bool loop, AudioVoice? reuse = null)
    {
        volume = Math.Clamp(volume, 0f, 1f);
        AudioVoice voice;
        if (reuse is { IsFinished: true, OutputState: null })
        {
            voice = reuse;
            voice.Restart(++nextId, clip, volume * masterVolume, Math.Clamp(pan, -1f, 1f), pitch, loop);
        }
        else
        {
            voice = new AudioVoice(++nextId, clip, volume * masterVolume, Math.Clamp(pan, -1f, 1f), pitch, loop);
        }
        voice.RequestedVolume = volume;
        voices.Add(voice);
        Guard(static (o, v) => o.Start(v), Output, voice);
        return voice;
    }

    public void Stop(AudioVoice voice)
    {
        if (voice.IsFinished) return;
        voice.IsFinished = true;
        voices.Remove(voice);
        Guard(static (o, v) => o.Stop(v), Output, voice);
    }

    public void Pause(AudioVoice voice)
    {
        if (voice.IsFinished || voice.IsPaused) return;
        voice.IsPaused = true;
        Guard(static (o, v) => o.Pause(v), Output, voice);
    }

    public void Resume(AudioVoice voice)
    {
        if (voice.IsFinished || !voice.IsPaused) return;
        voice.IsPaused = false;
        Guard(static (o, v) => o.Resume(v), Output, voice);
    }

    public void Change(AudioVoice voice, float volume, float pan, float pitch, bool loop, bool force = false)
    {
        if (voice.IsFinished) return;
        volume = Math.Clamp(volume, 0f, 1f);
        pan = Math.Clamp(pan, -1f, 1f);
        if (!force && voice.RequestedVolume == volume && voice.Pan == pan && voice.Pitch == pitch && voice.Loop == loop) return;
        voice.RequestedVolume = volume;
        voice.Volume = volume * masterVolume;
        voice.Pan = pan;
        voice.Pitch = pitch;
        voice.Loop = loop;
        Guard(static (o, v) => o.Changed(v), Output, voice);
    }

    public void StopAll()
    {
        for (int i = voices.Count - 1; i >= 0; i--) Stop(voices[i]);
    }

    /// <summary>Advances every voice's clock; ends finished ones and starts loops again.</summary>
    public override void FrameStart()
    {
        float dt = Time.UnscaledDeltaTime;
        for (int i = voices.Count - 1; i >= 0; i--)
        {
            var v = voices[i];
            if (v.IsPaused) continue;
            float length = v.Clip.Length;
            v.Position += dt * v.Pitch;
            if (v.Position < length) continue;
            if (v.Loop && length > 0)
            {
                v.Position %= length;
                Guard(static (o, voice) => o.Start(voice), Output, v);
            }
            else
            {
                Stop(v);
            }
        }
    }

    public override void Shutdown()
    {
        StopAll();
        try
        {
            Output.Dispose();
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
        }
    }

    // Static callbacks with the output and voice passed in. A lambda capturing the voice made a closure for every
    // playing voice on every frame (the capture is built where the loop's variable is declared).
    private static void Guard(Action<IAudioOutput, AudioVoice> call, IAudioOutput output, AudioVoice voice)
    {
        try
        {
            call(output, voice);
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
        }
    }
}

/// <summary>The output sounds go to: the sound device, silence, or a recording for tests.</summary>
public static class AudioDevice
{
    /// <summary>"device", "silent" or "recording".</summary>
    public static string OutputName => AudioSystem.Current.Output.Name;

    public static IAudioOutput Output => AudioSystem.Current.Output;

    /// <summary>Sends sound to <paramref name="output"/> from now on; what was playing stops.</summary>
    public static void UseOutput(IAudioOutput output) => AudioSystem.Current.UseOutput(output);

    /// <summary>Installs and answers a recording output (tests).</summary>
    public static RecordingAudioOutput Record()
    {
        var recording = new RecordingAudioOutput();
        UseOutput(recording);
        return recording;
    }

    /// <summary>Voices sounding now (channels and one-shots).</summary>
    public static int PlayingCount => AudioSystem.Current.PlayingCount;
}
