using System.Numerics;
using Squish.Engine;
using Squish.Engine.Audio;

namespace Vantor;

/// <summary>
/// One music channel and a growing pool of sound-effect channels on the holder object. Sounds load by name from
/// the resources under "Audio/" and are cached, a missing one as none. Music and effects each have a switch that
/// persists in the preference store.
/// </summary>
public sealed class AudioManager : Singleton<AudioManager>
{
    /// <summary>Effect channels made at setup.</summary>
    public static int TotalAudioSources = 5;

    private const string BgmToggleKey = "bgm_toggle";
    private const string SfxToggleKey = "sfx_toggle";

    private GameObject audioObject = null!;
    private AudioSource audioBgm = null!;
    private readonly List<AudioSource> audioEffect = new();
    private readonly Dictionary<string, AudioClip?> audioCache = new(StringComparer.Ordinal);
    private string? playingBgm;
    private bool isBgmOpen = true;
    private bool isSfxOpen = true;

    protected override void init()
    {
        audioObject = new GameObject("Audio Object");
        audioObject.Transform.SetParent(Transform, worldPositionStays: false);
        audioBgm = audioObject.AddComponent<AudioSource>();
        for (var i = 0; i < TotalAudioSources; i++) addEffectChannel();
        isBgmOpen = PlayerPrefs.GetInt(BgmToggleKey, 1) == 1;
        isSfxOpen = PlayerPrefs.GetInt(SfxToggleKey, 1) == 1;
    }

    /// <summary>Effect channels in creation order.</summary>
    public IReadOnlyList<AudioSource> EffectChannels => audioEffect;

    public AudioSource MusicChannel => audioBgm;

    /// <summary>Plays the sound <paramref name="effectName"/> at <paramref name="volume"/> on a free effect channel.</summary>
    public void PlaySFX(string effectName, float volume = 1f)
    {
        if (!isSfxOpen) return;
        var channel = getAudioSource();
        channel.Clip = getAudioClip(effectName);
        channel.Volume = volume;
        channel.Play();
    }

    /// <summary>Plays <paramref name="clip"/> on a free effect channel at the volume that channel last had.</summary>
    public void PlayEffect(AudioClip? clip)
    {
        if (!isSfxOpen) return;
        var channel = getAudioSource();
        channel.Clip = clip;
        channel.Play();
    }

    /// <summary>Plays the sound once at a place in the world, outside the channel pool.</summary>
    public void PlayEffectAtPoint(string effectName, Vector3 position) => PlayEffectAtPoint(getAudioClip(effectName), position);

    public void PlayEffectAtPoint(AudioClip? clip, Vector3 position)
    {
        if (!isSfxOpen || clip is null) return;
        AudioSource.PlayClipAtPoint(clip, position);
    }

    /// <summary>Starts the music <paramref name="bgm"/> unless it is already on; remembered even while music is off.</summary>
    public void PlayBgm(string bgm, bool isLoop = true)
    {
        playingBgm = bgm;
        if (!isBgmOpen) return;
        var clip = getAudioClip(bgm);
        if (audioBgm.Clip is null || audioBgm.Clip.Name != bgm)
        {
            audioBgm.Clip = clip;
            audioBgm.Play();
        }
        audioBgm.Loop = isLoop;
    }

    /// <summary>Starts <paramref name="clip"/> as music from its beginning, also when it was already playing.</summary>
    public void PlayBGM(AudioClip clip, bool isLoop = true)
    {
        playingBgm = clip.Name;
        if (!isBgmOpen) return;
        if (audioBgm.Clip != clip) audioBgm.Clip = clip;
        audioBgm.Play();
        audioBgm.Loop = isLoop;
    }

    public void ToggleBgm(bool open)
    {
        isBgmOpen = open;
        PlayerPrefs.SetInt(BgmToggleKey, open ? 1 : 0);
        if (!open)
        {
            audioBgm.Stop();
            audioBgm.Clip = null;
        }
        else if (!string.IsNullOrEmpty(playingBgm))
        {
            PlayBgm(playingBgm, true);
        }
    }

    public void ToggleSFX(bool open)
    {
        isSfxOpen = open;
        PlayerPrefs.SetInt(SfxToggleKey, open ? 1 : 0);
        if (open) return;
        foreach (var channel in audioEffect)
        {
            channel.Stop();
            channel.Clip = null;
        }
    }

    public bool IsBgmOn() => isBgmOpen;

    public bool IsSFXOn() => isSfxOpen;

    internal AudioClip? getAudioClip(string name)
    {
        if (audioCache.TryGetValue(name, out var cached)) return cached;
        var clip = AudioClips.Load(name);
        audioCache[name] = clip;
        return clip;
    }

    /// <summary>The first effect channel that is not playing; a new one when all are busy. The pool never shrinks.</summary>
    internal AudioSource getAudioSource()
    {
        foreach (var channel in audioEffect)
            if (!channel.IsPlaying) return channel;
        return addEffectChannel();
    }

    private AudioSource addEffectChannel()
    {
        var channel = audioObject.AddComponent<AudioSource>();
        channel.Loop = false;
        channel.PlayOnAwake = false;
        audioEffect.Add(channel);
        return channel;
    }
}
