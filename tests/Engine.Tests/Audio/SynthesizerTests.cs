/*
 * Checks the path from recipe text to samples: note names become frequencies, SoundRecipe.Parse
 * builds voices with their notes, and Synthesizer.Render turns these into a clip. Rendered sound
 * is judged by measurement, using peaks for loudness or silence and upward zero crossings for
 * pitch. Tests that measure set attack, decay or release to 0 where the envelope would blur the
 * result.
 */
using Squish.Engine.Audio;

namespace Squish.Engine.Tests.Audio;

public class SynthesizerTests
{
    /// <summary>
    /// A4 is 440 Hz and a semitone is a factor of 2^(1/12). C4 lies nine semitones lower: 440 *
    /// 2^(-9/12) = 261.626. C#4 and Db4 name the same pitch.
    /// </summary>
    [Theory]
    [InlineData("A4", 440f)]
    [InlineData("A5", 880f)]
    [InlineData("C4", 261.626f)]
    [InlineData("C#4", 277.183f)]
    [InlineData("Db4", 277.183f)]
    [InlineData("Bb3", 233.082f)]
    [InlineData("E6", 1318.51f)]
    public void Note_names_give_equal_tempered_frequencies(string name, float hz) =>
        Assert.Equal(hz, SoundRecipe.NoteFrequency(name), 1);

    [Fact]
    public void Recipe_text_fills_voices_settings_and_notes()
    {
        // The first voice has a note of each kind: C6 takes its length from len, "-" is a rest,
        // E6/0.2 sets its own length and 300hz gives the frequency directly. The semicolon starts
        // a second voice, which at=0.1 delays.
        var r = SoundRecipe.Parse("square vol=0.4 a=0.01 d=0.02 s=0.5 r=0.03 len=0.07 duty=0.25 slide=-12: C6 - E6/0.2 300hz; noise vol=0.2 at=0.1: x/0.05");
        Assert.Equal(2, r.Voices.Count);
        var v = r.Voices[0];
        Assert.Equal(SynthWave.Square, v.Wave);
        Assert.Equal((0.4f, 0.01f, 0.02f, 0.5f, 0.03f, 0.25f, -12f), (v.Volume, v.Attack, v.Decay, v.Sustain, v.Release, v.Duty, v.Slide));
        Assert.Equal(4, v.Notes.Count);
        Assert.Equal(0.07f, v.Notes[0].Duration);
        Assert.True(v.Notes[1].IsRest);
        Assert.Equal(0.2f, v.Notes[2].Duration);
        Assert.Equal(300f, v.Notes[3].Frequency);
        Assert.Equal(0.1f, r.Voices[1].Start);
        // Voice 1 ends at 0.07+0.07+0.2+0.07 plus its release; voice 2 at 0.1 + 0.05 + default release.
        Assert.Equal(0.41f + 0.03f, r.Duration, 4);
    }

    /// <summary>
    /// Each row breaks one rule, and the message must contain the given fragment, so rewording a
    /// parser error can fail this test.
    /// </summary>
    [Theory]
    [InlineData("", "empty")]
    [InlineData("sqare: C4", "unknown waveform")]
    [InlineData("square C4", "missing ':'")]
    [InlineData("square vol=2: C4", "vol")]
    [InlineData("square foo=1: C4", "unknown setting")]
    [InlineData("square: H4", "bad note name")]
    [InlineData("square: C4/abc", "not a number")]
    [InlineData("square: x", "only a pitch for noise")]
    [InlineData("square: C12", "octave")]
    [InlineData("square len=0: C4", "len")]
    public void Bad_recipes_are_refused_with_a_reason(string text, string reason)
    {
        var ex = Assert.Throws<FormatException>(() => SoundRecipe.Parse(text));
        Assert.Contains(reason, ex.Message);
    }

    [Fact]
    public void Rendered_length_covers_notes_and_release()
    {
        // 0.2 + 0.3 + 0.1 = 0.6 s: the release extends the clip once, after the last note, and not
        // after both.
        var clip = Synthesizer.Render("blip", "sine r=0.1: A4/0.2 A5/0.3", 8000);
        Assert.Equal("blip", clip.Name);
        Assert.Equal(8000, clip.SampleRate);
        Assert.Equal(1, clip.Channels);
        Assert.Equal(0.6f, clip.Length, 3);
    }

    [Fact]
    public void A_sine_note_has_its_pitch_and_volume()
    {
        const int rate = 44100;
        // With no attack, decay or release and full sustain the envelope stays flat, so the peak
        // equals the volume setting.
        var clip = Synthesizer.Render("a", "sine vol=0.5 a=0 d=0 s=1 r=0: A4/1", rate);
        var s = clip.Samples;
        Assert.Equal(0.5f, clip.Peak(), 2);
        // Count upward zero crossings over the second: one per period.
        int crossings = 0;
        for (int i = 1; i < s.Length; i++) if (s[i - 1] < 0 && s[i] >= 0) crossings++;
        // The margin of one covers the clip's edges, where a crossing has no sample before it to
        // compare with.
        Assert.InRange(crossings, 439, 441);
    }

    [Fact]
    public void Envelope_rises_decays_to_sustain_and_releases_to_silence()
    {
        // Arguments are the voice, the note's length and the time asked for. With a 1 s note the
        // level climbs until 0.1, falls to 0.5 by 0.2, holds until 1, then fades to 0 at 1.2; so
        // 0.15 is halfway down to sustain (0.75) and 1.1 halfway through the release (0.25).
        var v = new SynthVoice { Attack = 0.1f, Decay = 0.1f, Sustain = 0.5f, Release = 0.2f };
        Assert.Equal(0f, Synthesizer.Envelope(v, 1f, 0f));
        Assert.Equal(0.5f, Synthesizer.Envelope(v, 1f, 0.05f), 4);
        Assert.Equal(1f, Synthesizer.Envelope(v, 1f, 0.1f), 4);
        Assert.Equal(0.75f, Synthesizer.Envelope(v, 1f, 0.15f), 4);
        Assert.Equal(0.5f, Synthesizer.Envelope(v, 1f, 0.6f), 4);
        Assert.Equal(0.25f, Synthesizer.Envelope(v, 1f, 1.1f), 4);
        Assert.Equal(0f, Synthesizer.Envelope(v, 1f, 1.3f));
        // A note released during its attack fades from where it got to.
        Assert.Equal(0.25f, Synthesizer.Envelope(v, 0.05f, 0.15f), 4);
    }

    [Fact]
    public void Rests_are_silent_and_voices_start_at_their_offset()
    {
        const int rate = 8000;
        // Expected timeline: rest to 0.1 s, C5 to 0.2 s, silence to 0.3 s, then noise. The slices
        // below stop a few samples short of these borders, so rounding there cannot fail the test.
        var clip = Synthesizer.Render("gap", "square r=0: -/0.1 C5/0.1; noise r=0 at=0.3: x/0.1", rate);
        var s = clip.Samples;
        Assert.Equal(0f, MaxAbs(s[..(int)(0.1f * rate - 1)]));
        Assert.True(MaxAbs(s[(int)(0.1f * rate + 10)..(int)(0.2f * rate - 10)]) > 0.1f);
        Assert.Equal(0f, MaxAbs(s[(int)(0.2f * rate + 2)..(int)(0.3f * rate - 1)]));
        Assert.True(MaxAbs(s[(int)(0.3f * rate + 10)..]) > 0.1f);
    }

    [Fact]
    public void Rendering_is_deterministic_and_the_mix_is_clamped()
    {
        // Two voices at volume 1 can add up to beyond 1, which exercises the clamp; the noise
        // voice makes the equality of two renders meaningful.
        const string recipe = "noise vol=1 s=1: x/0.2; square vol=1 s=1: C4/0.2";
        var a = Synthesizer.Render("n", recipe, 8000).Samples.ToArray();
        var b = Synthesizer.Render("n", recipe, 8000).Samples.ToArray();
        Assert.Equal(a, b);
        Assert.All(a, x => Assert.InRange(x, -1f, 1f));
        Assert.Equal(1f, MaxAbs(a), 3);
    }

    [Fact]
    public void A_slide_changes_the_pitch_over_the_note()
    {
        const int rate = 44100;
        var s = Synthesizer.Render("up", "sine a=0 d=0 s=1 r=0 slide=12: A4/1", rate).Samples;
        // Each slice lasts a tenth of a second, so ten times the count is the average pitch in Hz.
        // A slide of 12 semitones climbs one octave, from 440 towards 880.
        int early = Crossings(s[..(rate / 10)]), late = Crossings(s[(rate * 9 / 10)..]);
        Assert.InRange(early, 44, 48);   // about 440 Hz over the first tenth
        Assert.InRange(late, 84, 88);    // about 860 Hz over the last tenth
    }

    [Fact]
    public void Pcm_conversion_saturates_instead_of_wrapping()
    {
        var clip = new AudioClip("c", [2f, -2f, 0.5f], 8000);
        // The scale is 32767 both ways, so -2 gives -32767 and not short.MinValue; 0.5 gives
        // 16383.5, rounded to 16384.
        Assert.Equal(new short[] { short.MaxValue, -short.MaxValue, 16384 }, clip.ToPcm16());
    }

    /// <summary>
    /// Six samples divide evenly by 1 and by 3, so the sample count is not what gets these refused:
    /// 500 is too low a rate and 3 too many channels.
    /// </summary>
    [Theory]
    [InlineData(500, 1)]
    [InlineData(8000, 3)]
    public void Clips_refuse_bad_formats(int rate, int channels) =>
        Assert.ThrowsAny<ArgumentException>(() => new AudioClip("x", new float[6], rate, channels));

    private static float MaxAbs(ReadOnlySpan<float> s)
    {
        float m = 0;
        foreach (var x in s) m = MathF.Max(m, MathF.Abs(x));
        return m;
    }

    /// <summary>
    /// Counts steps from below zero to zero or above, one per period of a steady tone. A start at
    /// exactly zero is not counted.
    /// </summary>
    private static int Crossings(ReadOnlySpan<float> s)
    {
        int c = 0;
        for (int i = 1; i < s.Length; i++) if (s[i - 1] < 0 && s[i] >= 0) c++;
        return c;
    }
}
