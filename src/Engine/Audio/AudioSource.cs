using System.Numerics;
using Squish.Engine.Audio;

namespace Squish.Engine;

/// <summary>
/// An audio channel: a clip with volume, pitch, pan and looping, played, paused and stopped on demand. It also
/// plays one-shots (extra clips over the top). Disabling it, or deactivating or destroying its object, stops it.
/// Sounds keep real time: the game's time scale does not slow them.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private AudioVoice? voice;
    private List<AudioVoice>? oneShots;
    private float volume = 1f, pitch = 1f, pan;
    private bool loop, mute;

    public AudioClip? Clip { get; set; }

    /// <summary>Starts the clip whenever the channel becomes active and enabled.</summary>
    public bool PlayOnAwake { get; set; }

    public float Volume
    {
        get => volume;
        set
        {
            volume = Math.Clamp(value, 0f, 1f);
            Refresh();
        }
    }

    /// <summary>Playback speed (and pitch) factor, 0.05..4.</summary>
    public float Pitch
    {
        get => pitch;
        set
        {
            if (!float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "pitch must be finite");
            pitch = Math.Clamp(value, 0.05f, 4f);
            Refresh();
        }
    }

    /// <summary>-1 (left) .. 1 (right).</summary>
    public float Pan
    {
        get => pan;
        set
        {
            pan = Math.Clamp(value, -1f, 1f);
            Refresh();
        }
    }

    public bool Loop
    {
        get => loop;
        set
        {
            loop = value;
            Refresh();
        }
    }

    public bool Mute
    {
        get => mute;
        set
        {
            mute = value;
            Refresh();
        }
    }

    /// <summary>The clip or a one-shot is sounding (a paused clip counts as not playing).</summary>
    public bool IsPlaying
    {
        get
        {
            if (voice is { IsFinished: false, IsPaused: false }) return true;
            if (oneShots is null) return false;
            foreach (var v in oneShots) if (!v.IsFinished) return true;
            return false;
        }
    }

    /// <summary>Seconds into the clip; 0 when it is not playing.</summary>
    public float Time => voice is { IsFinished: false } ? voice.Position : 0f;

    private float HeardVolume => mute ? 0f : volume;

    /// <summary>Plays the clip from its start (restarting it if it was playing).</summary>
    public void Play()
    {
        if (!IsActiveAndEnabled)
        {
            Log.Warning("Cannot play a disabled audio channel on '{0}'", GameObject.Name);
            return;
        }
        var system = AudioSystem.Current;
        if (voice is not null) system.Stop(voice);
        // The channel is the voice's only holder, so its stopped voice is set up again for the next clip.
        voice = Clip is null ? null : system.Play(Clip, HeardVolume, pan, pitch, loop, reuse: voice);
    }

    /// <summary>Stops the clip and any one-shots.</summary>
    public void Stop()
    {
        // Nothing sounding: leave the audio system alone (it may not even exist, e.g. while shutting down).
        if (voice is null && (oneShots is null || oneShots.Count == 0)) return;
        var system = AudioSystem.Current;
        if (voice is not null) system.Stop(voice);
        voice = null;
        if (oneShots is null) return;
        foreach (var v in oneShots) system.Stop(v);
        oneShots.Clear();
    }

    public void Pause()
    {
        if (voice is not null) AudioSystem.Current.Pause(voice);
    }

    public void UnPause()
    {
        if (voice is not null) AudioSystem.Current.Resume(voice);
    }

    /// <summary>Plays <paramref name="clip"/> once over whatever the channel plays, at its volume times <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip is null) return;
        if (!IsActiveAndEnabled)
        {
            Log.Warning("Cannot play a disabled audio channel on '{0}'", GameObject.Name);
            return;
        }
        oneShots ??= new List<AudioVoice>(2);
        oneShots.RemoveAll(static v => v.IsFinished);
        oneShots.Add(AudioSystem.Current.Play(clip, HeardVolume * Math.Clamp(volumeScale, 0f, 1f), pan, pitch, loop: false));
    }

    /// <summary>
    /// Plays a clip once at a point in the world, heard from the active <see cref="AudioListener"/>: quieter with
    /// distance (full within <see cref="AudioListener.MinDistance"/>, silent beyond <see cref="AudioListener.MaxDistance"/>)
    /// and panned towards its side. Without a listener it plays centred at the given volume.
    /// </summary>
    public static void PlayClipAtPoint(AudioClip? clip, Vector3 position, float volume = 1f)
    {
        if (clip is null) return;
        AudioListener.Locate(position, out float gain, out float pan);
        AudioSystem.Current.Play(clip, Math.Clamp(volume, 0f, 1f) * gain, pan, 1f, loop: false);
    }

    private void Refresh()
    {
        if (voice is { IsFinished: false }) AudioSystem.Current.Change(voice, HeardVolume, pan, pitch, loop);
    }

    protected internal override void OnEnable()
    {
        if (PlayOnAwake && Clip is not null) Play();
    }

    protected internal override void OnDisable() => Stop();

    internal override void ResetClonedState()
    {
        base.ResetClonedState();
        voice = null;
        oneShots = null;
    }
}
