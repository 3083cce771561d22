/*
 * Turns a recipe into samples in three nested stages: Render sizes one shared buffer, RenderVoice
 * walks a voice's notes along a time cursor, and RenderNote adds each note's samples into the
 * buffer. For each sample, Frequency gives the pitch, Oscillator or the noise source gives the raw
 * wave, and Envelope gives the loudness. Notes and voices may overlap because writes add to the
 * buffer and limiting waits until everything is summed. Phase restarts with each note, while noise
 * state runs on through the whole voice.
 */
namespace Squish.Engine.Audio;

/// <summary>
/// Renders a <see cref="SoundRecipe"/> into a mono clip. Rendering is deterministic (the noise generator is
/// seeded per voice), so the same recipe always gives the same samples. Voices are summed and the mix is
/// clamped to -1..1.
/// </summary>
public static class Synthesizer
{
    public const int DefaultSampleRate = 44100;

    /// <summary>Longest sound the synthesiser renders, in seconds; longer recipes are refused.</summary>
    public const float MaxDuration = 60f;

    public static AudioClip Render(string name, string recipe, int sampleRate = DefaultSampleRate) =>
        Render(name, SoundRecipe.Parse(recipe), sampleRate);

    public static AudioClip Render(string name, SoundRecipe recipe, int sampleRate = DefaultSampleRate)
    {
        ArgumentNullException.ThrowIfNull(recipe);
        if (sampleRate is < 8000 or > 96000) throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "sample rate must be 8000..96000 Hz");
        float duration = recipe.Duration;
        // Checked before the buffer is allocated, because a recipe's notes can each be within
        // range and still add up to far more than the limit.
        if (duration > MaxDuration) throw new ArgumentException($"sound '{name}' lasts {duration:0.##} s, more than {MaxDuration} s", nameof(recipe));
        // Rounding up keeps the last partial sample, and the minimum of 1 gives a recipe of zero
        // length a one-sample silent clip instead of an empty one.
        var buffer = new float[Math.Max(1, (int)MathF.Ceiling(duration * sampleRate))];
        // Multiplying by v + 1 gives the first voice a nonzero seed and gives voices different
        // seeds, so two noise voices don't play identical samples. The cast keeps the low 32 bits.
        for (int v = 0; v < recipe.Voices.Count; v++)
            RenderVoice(recipe.Voices[v], buffer, sampleRate, (uint)(0x9E3779B9u * (v + 1)));
        for (int i = 0; i < buffer.Length; i++) buffer[i] = Math.Clamp(buffer[i], -1f, 1f);
        return new AudioClip(name, buffer, sampleRate);
    }

    private static void RenderVoice(SynthVoice voice, float[] buffer, int rate, uint seed)
    {
        // Zero must not reach the generator: shifts and XORs of zero stay zero, so the noise would
        // stick at -1.
        var noise = new NoiseSource(seed == 0 ? 1u : seed);
        float t = voice.Start;
        foreach (var note in voice.Notes)
        {
            // The noise source is a struct, so it goes by reference; a copy would restart the same
            // random sequence on each note.
            if (!note.IsRest) RenderNote(voice, note, t, buffer, rate, ref noise);
            t += note.Duration;
        }
    }

    private static void RenderNote(SynthVoice v, SynthNote note, float start, float[] buffer, int rate, ref NoiseSource noise)
    {
        int first = (int)MathF.Round(start * rate);
        int count = (int)MathF.Ceiling((note.Duration + v.Release) * rate);
        float total = note.Duration + v.Release;
        double phase = 0;
        float held = 0;
        for (int i = 0; i < count; i++)
        {
            int index = first + i;
            // The start is rounded and the length rounded up separately, so a note's last samples
            // can land just past the buffer.
            if (index >= buffer.Length) break;
            float t = (float)i / rate;
            float level = Envelope(v, note.Duration, t);
            // The time test matters: level is also 0 on the first sample of an attack, or while
            // holding a sustain of 0, and neither may end the note early.
            if (level <= 0 && t > note.Duration) break;

            float sample;
            if (v.Wave == SynthWave.Noise)
            {
                // Sample-and-hold noise: a new random value at the note's rate (every sample for 'x').
                double step = float.IsInfinity(note.Frequency) ? 1.0 : Math.Min(1.0, Frequency(v, note.Frequency, t, total) / rate);
                phase += step;
                if (i == 0 || phase >= 1.0)
                {
                    phase -= Math.Floor(phase);
                    held = noise.Next();
                }
                sample = held;
            }
            else
            {
                double dt = Frequency(v, note.Frequency, t, total) / rate;
                sample = Oscillator(v.Wave, phase, dt, v.Duty);
                // Phase is accumulated rather than computed from t, so slide and vibrato bend the
                // pitch without jumps in the wave. The wrap below keeps it in 0..1, as Oscillator
                // expects.
                phase += dt;
                phase -= Math.Floor(phase);
            }
            buffer[index] += sample * level * v.Volume;
        }
    }

    private static double Frequency(SynthVoice v, float baseFrequency, float t, float total)
    {
        double semis = 0;
        // The slide spans the hold and the release together. With a slide of 12, a 440 Hz note is
        // 6 semitones up (about 622 Hz) halfway and nears 880 Hz at the end of its tail.
        if (v.Slide != 0 && total > 0) semis += v.Slide * Math.Min(1.0, t / total);
        if (v.VibratoDepth > 0) semis += v.VibratoDepth * Math.Sin(2 * Math.PI * v.VibratoRate * t);
        return baseFrequency * Math.Pow(2, semis / 12);
    }

    /// <summary>Envelope level at time t after the note starts, for a note held for <paramref name="gate"/> seconds.</summary>
    internal static float Envelope(SynthVoice v, float gate, float t)
    {
        if (t < gate) return Held(v, t);
        if (v.Release <= 0) return 0;
        // Release fades from the level actually reached, not from the sustain level, which avoids
        // a click on short notes. With an attack of 0.01 s and a gate of 0.005 s, it falls from
        // 0.5.
        float fromLevel = Held(v, gate);
        float k = 1 - (t - gate) / v.Release;
        return k <= 0 ? 0 : fromLevel * k;
    }

    private static float Held(SynthVoice v, float t)
    {
        // An attack or decay of 0 fails its comparison, so neither division sees a zero. Halfway
        // through a decay to a sustain of 0.7, the level is 0.85.
        if (t < v.Attack) return t / v.Attack;
        float afterAttack = t - v.Attack;
        if (afterAttack < v.Decay) return 1 - (1 - v.Sustain) * (afterAttack / v.Decay);
        return v.Sustain;
    }

    private static float Oscillator(SynthWave wave, double phase, double dt, float duty)
    {
        switch (wave)
        {
            case SynthWave.Sine:
                return (float)Math.Sin(2 * Math.PI * phase);
            case SynthWave.Triangle:
                return (float)(phase < 0.5 ? 4 * phase - 1 : 3 - 4 * phase);
            case SynthWave.Saw:
                // The saw drops from 1 to -1 at the wrap, so the correction, which is shaped for a
                // rising step, is subtracted.
                return (float)(2 * phase - 1 - PolyBlep(phase, dt));
            case SynthWave.Square:
            {
                // Pulse as the difference of two band-limited saws, so steep edges do not alias badly.
                double value = phase < duty ? 1 : -1;
                value += PolyBlep(phase, dt);
                // Moves the falling edge at duty to phase 0, where PolyBlep expects an edge; the
                // wrap keeps the result in 0..1.
                double shifted = phase - duty;
                if (shifted < 0) shifted += 1;
                value -= PolyBlep(shifted, dt);
                return (float)value;
            }
            default:
                return 0;
        }
    }

    /// <summary>Polynomial band-limited step correction around a waveform discontinuity at phase 0.</summary>
    private static double PolyBlep(double phase, double dt)
    {
        if (dt <= 0) return 0;
        // The correction reaches one sample to each side of the edge: it climbs from 0 to 1 just
        // before the wrap, then runs from -1 back to 0 after it. A rising square thus passes
        // through 0 at phase 0.
        if (phase < dt)
        {
            double x = phase / dt;
            return x + x - x * x - 1;
        }
        if (phase > 1 - dt)
        {
            double x = (phase - 1) / dt;
            return x * x + x + x + 1;
        }
        return 0;
    }

    private struct NoiseSource(uint state)
    {
        private uint state = state;

        public float Next()
        {
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            // Takes the low 24 bits, which a float holds exactly, and maps them to -1 up to just
            // below 1.
            return (state & 0xFFFFFF) / (float)0x800000 - 1f;
        }
    }
}
