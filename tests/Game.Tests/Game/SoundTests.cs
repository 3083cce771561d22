/*
 * Checks the game's sound clips: that the played names load with a sensible length and loudness,
 * that combo sounds climb in pitch, and that combo counts map to existing names. Loading tests
 * need a Stage and GameSounds.Register first; the mapping test needs neither.
 */
using Squish.Engine;
using Squish.Engine.Audio;
using Squish.Game.Tests.Frame;

namespace Squish.Game.Tests.Game;

public class SoundTests
{
    // Every sound name the game plays somewhere.
    public static TheoryData<string> PlayedNames()
    {
        var names = new TheoryData<string> { "sfx_008", "diamonds", "mariachi-incup", "sfx_007", "failed", "sfx_002" };
        // The bound is inclusive: combo0 to combo10 are eleven names, which makes seventeen with
        // the six above.
        for (var i = 0; i <= 10; i++) names.Add("combo" + i);
        return names;
    }

    [Theory]
    [MemberData(nameof(PlayedNames))]
    public void Every_played_name_is_served_as_an_audible_clip_that_does_not_clip(string name)
    {
        using var stage = new Stage();
        GameSounds.Register();

        var clip = Resources.Load<AudioClip>("Audio/" + name);

        Assert.NotNull(clip);
        Assert.Equal(name, clip.Name);
        Assert.InRange(clip.Length, 0.05f, 3f);
        Assert.InRange(clip.Peak(), 0.05f, 1f);
    }

    [Fact]
    public void An_unknown_name_loads_as_nothing()
    {
        using var stage = new Stage();
        GameSounds.Register();
        Assert.Null(Resources.Load<AudioClip>("Audio/combo11"));
        Assert.Null(Resources.Load<AudioClip>("Audio/nothing"));
    }

    [Fact]
    public void The_combo_sounds_rise_in_pitch()
    {
        using var stage = new Stage();
        GameSounds.Register();
        var previous = 0;
        for (var i = 0; i <= 10; i++)
        {
            var clip = AudioClips.Load("combo" + i)!;
            // The same opening stretch is measured in each clip, so more crossings mean a higher
            // pitch.
            var crossings = zeroCrossings(clip, 0.06f);
            Assert.True(crossings > previous, $"combo{i} ({crossings} crossings) is not higher than the one before ({previous})");
            previous = crossings;
        }
    }

    /// <summary>
    /// Counts outside 0 to 10 are clamped to the nearest end: 14 gives combo10 and -1 gives combo0.
    /// </summary>
    [Theory]
    [InlineData(0, "combo0")]
    [InlineData(7, "combo7")]
    [InlineData(10, "combo10")]
    [InlineData(14, "combo10")]
    [InlineData(-1, "combo0")]
    public void A_combo_count_names_its_sound(int combo, string name) => Assert.Equal(name, GameSounds.Combo(combo));

    /// <summary>
    /// Counts sign changes, about two per wave, so a 440 Hz tone gives around 53 in 0.06 seconds.
    /// Zero counts as positive, and a clip shorter than the window is read to its end.
    /// </summary>
    private static int zeroCrossings(AudioClip clip, float seconds)
    {
        var samples = clip.Samples;
        var end = Math.Min(samples.Length, (int)(seconds * clip.SampleRate));
        var count = 0;
        for (var i = 1; i < end; i++)
            if (samples[i - 1] < 0 != samples[i] < 0) count++;
        return count;
    }
}
