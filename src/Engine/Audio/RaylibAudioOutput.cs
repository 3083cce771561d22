using Raylib_cs;
using Squish.Engine.Audio;

namespace Squish.Engine;

/// <summary>
/// The sound device through Raylib. Each clip becomes one native sound the first time it plays; each voice plays
/// through its own alias of it, so one clip can sound several times at once. Every native handle is released once.
/// </summary>
internal sealed unsafe class RaylibAudioOutput : IAudioOutput
{
    private readonly Dictionary<AudioClip, Sound> sounds = new(ReferenceEqualityComparer.Instance);
    private bool disposed;

    private RaylibAudioOutput()
    {
    }

    public string Name => "device";

    /// <summary>Opens the default sound device, or answers null when there is none.</summary>
    public static RaylibAudioOutput? TryOpen()
    {
        try
        {
            Raylib.InitAudioDevice();
            if (Raylib.IsAudioDeviceReady()) return new RaylibAudioOutput();
            return null;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            Log.Warning("The sound library could not be loaded ({0})", ex.Message);
            return null;
        }
    }

    private Sound SoundFor(AudioClip clip)
    {
        if (sounds.TryGetValue(clip, out var sound)) return sound;
        var pcm = clip.ToPcm16();
        fixed (short* data = pcm)
        {
            var wave = new Wave
            {
                SampleCount = (uint)clip.Frames,
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 16,
                Channels = (uint)clip.Channels,
                Data = data,
            };
            // The sound keeps its own copy of the samples.
            sound = Raylib.LoadSoundFromWave(wave);
        }
        sounds[clip] = sound;
        return sound;
    }

    public void Start(AudioVoice voice)
    {
        if (disposed || voice.Clip.Frames == 0) return;
        if (voice.OutputState is not Sound alias)
        {
            alias = Raylib.LoadSoundAlias(SoundFor(voice.Clip));
            voice.OutputState = alias;
        }
        Apply(alias, voice);
        Raylib.PlaySound(alias);
    }

    public void Stop(AudioVoice voice)
    {
        if (voice.OutputState is not Sound alias) return;
        voice.OutputState = null;
        if (disposed) return;
        Raylib.StopSound(alias);
        Raylib.UnloadSoundAlias(alias);
    }

    public void Pause(AudioVoice voice)
    {
        if (!disposed && voice.OutputState is Sound alias) Raylib.PauseSound(alias);
    }

    public void Resume(AudioVoice voice)
    {
        if (!disposed && voice.OutputState is Sound alias) Raylib.ResumeSound(alias);
    }

    public void Changed(AudioVoice voice)
    {
        if (!disposed && voice.OutputState is Sound alias) Apply(alias, voice);
    }

    private static void Apply(Sound alias, AudioVoice voice)
    {
        Raylib.SetSoundVolume(alias, voice.Volume);
        Raylib.SetSoundPitch(alias, voice.Pitch);
        // The device's pan runs from 1 (left) through 0.5 (centre) to 0 (right).
        Raylib.SetSoundPan(alias, 0.5f - voice.Pan * 0.5f);
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        foreach (var sound in sounds.Values) Raylib.UnloadSound(sound);
        sounds.Clear();
        Raylib.CloseAudioDevice();
    }
}
