/*
 * Exercises the audio manager's music channel, its pool of effect channels and the two switches
 * that turn music and effects on or off. Launch starts a Stage over a temporary data directory and
 * registers four sounds from one recipe, which the tests play by name. Outcomes are read from the
 * channels, from the device's count of playing sounds, or from a recording of which clips were
 * started. The directory outlasts a Stage, so launching twice shows what was stored.
 */
using System.Numerics;
using Squish.Engine;
using Squish.Engine.Audio;
using Squish.Engine.Hosting;
using Vantor;

namespace Squish.Game.Tests.Frame;

public sealed class AudioManagerTests : IDisposable
{
    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "squish-audio-" + Guid.NewGuid().ToString("N")[..10]);

    public void Dispose()
    {
        if (Directory.Exists(dataDir)) Directory.Delete(dataDir, recursive: true);
    }

    private Stage Launch()
    {
        var stage = new Stage(new HostOptions { DataDirectory = dataDir });
        // Names have to be registered before they are first played, because a failed lookup is
        // remembered for the rest of the run.
        foreach (var name in new[] { "pop", "coin", "theme", "other" })
            AudioClips.Register(name, "sine r=0 s=1: A4/0.5");
        return stage;
    }

    [Fact]
    public void Setup_makes_one_music_and_five_effect_channels_on_a_child_of_the_holder()
    {
        using var stage = Launch();
        var audio = AudioManager.Instance;
        var child = audio.MusicChannel.GameObject;
        Assert.Equal("Audio Object", child.Name);
        Assert.Same(audio.Transform, child.Transform.Parent);
        // TotalAudioSources is the size the pool starts with and not a limit, as more channels are
        // added when all are busy.
        Assert.Equal(AudioManager.TotalAudioSources, audio.EffectChannels.Count);
        Assert.All(audio.EffectChannels, c => Assert.False(c.Loop || c.PlayOnAwake || c.IsPlaying));
        Assert.True(audio.IsBgmOn());
        Assert.True(audio.IsSFXOn());
    }

    [Fact]
    public void Six_effects_at_once_add_a_sixth_channel_and_a_later_effect_reuses_the_first_free_one()
    {
        using var stage = Launch();
        var audio = AudioManager.Instance;
        var first = audio.EffectChannels[0];
        for (var i = 0; i < 6; i++) audio.PlaySFX("pop", 1f);
        // No frame runs between the six calls, so the first five channels are still busy and the
        // sixth call has to add one.
        Assert.Equal(6, audio.EffectChannels.Count);
        Assert.All(audio.EffectChannels, c => Assert.True(c.IsPlaying));

        // One second outlasts the clips, so all six channels are free again. The next effect then
        // takes index 0, and the added channel stays in the pool.
        stage.Host.RunFor(1f, 0.05f);
        audio.PlaySFX("coin", 0.4f);
        Assert.Equal(6, audio.EffectChannels.Count);
        Assert.Equal("coin", first.Clip!.Name);
        Assert.Equal(0.4f, first.Volume);
        Assert.True(first.IsPlaying);
    }

    [Fact]
    public void With_effects_off_nothing_plays_and_no_channel_is_taken()
    {
        using var stage = Launch();
        var audio = AudioManager.Instance;
        audio.PlaySFX("pop", 1f);
        audio.ToggleSFX(false);
        // Switching effects off also clears the clip of the channel that was playing; stopping it
        // alone would fail this check.
        Assert.All(audio.EffectChannels, c => Assert.False(c.IsPlaying || c.Clip is not null));

        for (var i = 0; i < 8; i++) audio.PlaySFX("pop", 1f);
        audio.PlayEffectAtPoint("pop", Vector3.Zero);
        // Eight effects would have grown the pool beyond five if a channel were taken before the
        // switch is checked.
        Assert.Equal(5, audio.EffectChannels.Count);
        Assert.Equal(0, AudioDevice.PlayingCount);
    }

    [Fact]
    public void A_missing_sound_plays_nothing_and_stays_missing_for_the_run()
    {
        using var stage = Launch();
        var audio = AudioManager.Instance;
        audio.PlaySFX("late", 1f);
        AudioClips.Register("late", "sine r=0 s=1: A4/0.5");
        audio.PlaySFX("late", 1f);
        Assert.Equal(0, AudioDevice.PlayingCount);
        Assert.Null(audio.EffectChannels[0].Clip);
    }

    [Fact]
    public void Music_asked_for_while_off_starts_when_switched_on_and_the_same_music_is_not_restarted()
    {
        using var stage = Launch();
        var rec = AudioDevice.Record();
        var audio = AudioManager.Instance;
        audio.ToggleBgm(false);
        audio.PlayBgm("theme", true);
        Assert.False(audio.MusicChannel.IsPlaying);

        // The request made while music was off was remembered with its loop flag, so switching on
        // starts theme without another PlayBgm.
        audio.ToggleBgm(true);
        Assert.True(audio.MusicChannel.IsPlaying);
        Assert.True(audio.MusicChannel.Loop);
        Assert.Equal("theme", audio.MusicChannel.Clip!.Name);

        stage.Host.RunFor(0.2f, 0.05f);
        audio.PlayBgm("theme", false);
        // Still a single start: asking for the music already playing changes its loop flag and
        // lets it run on.
        Assert.Equal(new[] { "theme" }, rec.Started());
        Assert.False(audio.MusicChannel.Loop);

        audio.PlayBgm("other", true);
        Assert.Equal(new[] { "theme", "other" }, rec.Started());

        audio.ToggleBgm(false);
        Assert.False(audio.MusicChannel.IsPlaying);
        Assert.Null(audio.MusicChannel.Clip);
    }

    [Fact]
    public void PlayBGM_with_a_clip_restarts_it_even_when_it_is_playing()
    {
        using var stage = Launch();
        var rec = AudioDevice.Record();
        var audio = AudioManager.Instance;
        var theme = AudioClips.Load("theme")!;
        audio.PlayBGM(theme, true);
        audio.PlayBGM(theme, true);
        // Two starts are recorded, unlike PlayBgm with a name, which leaves matching music
        // running.
        Assert.Equal(new[] { "theme", "theme" }, rec.Started());
    }

    [Fact]
    public void The_switches_persist_and_a_stored_off_keeps_effects_off_after_the_next_launch()
    {
        using (var stage = Launch())
        {
            AudioManager.Instance.ToggleSFX(false);
            AudioManager.Instance.ToggleBgm(false);
            stage.Step();
        }
        using (var stage = Launch())
        {
            var audio = AudioManager.Instance;
            Assert.False(audio.IsSFXOn());
            Assert.False(audio.IsBgmOn());
            audio.PlaySFX("pop", 1f);
            Assert.Equal(0, AudioDevice.PlayingCount);
            // The default passed is 1, so a 0 must be the stored value and cannot come from a
            // missing key.
            Assert.Equal(0, PlayerPrefs.GetInt("sfx_toggle", 1));
        }
    }
}
