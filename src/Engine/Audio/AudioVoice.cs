using System.Diagnostics.CodeAnalysis;

namespace Squish.Engine.Audio;

/// <summary>
/// One clip being played. The audio system keeps its clock (advanced with unscaled time, times the pitch), so a
/// sound lasts its clip's length on every output, silent or not; outputs only make it heard.
/// </summary>
public sealed class AudioVoice
{
    internal AudioVoice(int id, AudioClip clip, float volume, float pan, float pitch, bool loop) =>
        Restart(id, clip, volume, pan, pitch, loop);

    public int Id { get; private set; }
    public AudioClip Clip { get; private set; }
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

    /// <summary>Sets a stopped voice up as a new one, so a channel that plays again reuses its voice.</summary>
    [MemberNotNull(nameof(Clip))]
    internal void Restart(int id, AudioClip clip, float volume, float pan, float pitch, bool loop)
    {
        Id = id;
        Clip = clip;
        Volume = volume;
        Pan = pan;
        Pitch = pitch;
        Loop = loop;
        Position = 0;
        IsPaused = false;
        IsFinished = false;
    }

    /// <summary>Whatever the output keeps for this voice (a native sound handle).</summary>
    internal object? OutputState;
}
