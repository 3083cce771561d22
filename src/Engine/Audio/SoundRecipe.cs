using System.Globalization;

namespace Squish.Engine.Audio;

public enum SynthWave
{
    Sine,
    Square,
    Triangle,
    Saw,
    Noise,
}

/// <summary>One note of a voice: a frequency in hertz (0 for a rest) held for a duration in seconds.</summary>
public readonly record struct SynthNote(float Frequency, float Duration)
{
    public bool IsRest => Frequency <= 0;
}

/// <summary>
/// One monophonic line of a sound: a waveform, an attack/decay/sustain/release envelope applied to every
/// note, and the notes played one after another. Release tails ring on past the next note's start.
/// </summary>
public sealed class SynthVoice
{
    public SynthWave Wave { get; set; } = SynthWave.Square;
    /// <summary>Peak amplitude, 0..1. Voices are summed, so keep the total at or below 1.</summary>
    public float Volume { get; set; } = 0.5f;
    public float Attack { get; set; } = 0.005f;
    public float Decay { get; set; } = 0.05f;
    /// <summary>Level held after the decay, as a fraction of <see cref="Volume"/>.</summary>
    public float Sustain { get; set; } = 0.7f;
    public float Release { get; set; } = 0.05f;
    /// <summary>Pitch glide over each note, in semitones (negative falls).</summary>
    public float Slide { get; set; }
    /// <summary>Vibrato depth in semitones and its rate in hertz.</summary>
    public float VibratoDepth { get; set; }
    public float VibratoRate { get; set; } = 6f;
    /// <summary>Pulse width of the square wave, 0.05..0.95.</summary>
    public float Duty { get; set; } = 0.5f;
    /// <summary>When the voice starts, in seconds from the start of the sound.</summary>
    public float Start { get; set; }
    public List<SynthNote> Notes { get; } = new();
}

/// <summary>
/// A sound described as voices mixed together. The text form is compact enough to write inline:
/// <code>
/// recipe := voice (';' voice)*
/// voice  := wave (name '=' number)* ':' note*
/// wave   := sine | square | triangle | saw | noise
/// note   := pitch ['/' seconds]        pitch: C4, F#5, Eb3 (A4 = 440 Hz), 880hz, x (noise at full rate) or - (rest)
/// names  := vol a d s r len slide vib vibhz duty at
/// </code>
/// <c>len</c> is the duration of notes written without one (default 0.1 s); <c>at</c> delays the voice.
/// Example: <c>"square vol=0.4 len=0.07 s=0.5: C6 E6 G6 C7/0.2; noise vol=0.2 d=0.1 s=0: x/0.1"</c>.
/// </summary>
public sealed class SoundRecipe
{
    public List<SynthVoice> Voices { get; } = new();

    /// <summary>The end of the last release tail, in seconds.</summary>
    public float Duration
    {
        get
        {
            float end = 0;
            foreach (var v in Voices)
            {
                float t = v.Start, voiceEnd = v.Start;
                foreach (var n in v.Notes)
                {
                    if (!n.IsRest) voiceEnd = MathF.Max(voiceEnd, t + n.Duration + v.Release);
                    t += n.Duration;
                }
                end = MathF.Max(end, MathF.Max(voiceEnd, t));
            }
            return end;
        }
    }

    public static SoundRecipe Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var recipe = new SoundRecipe();
        var voiceTexts = text.Split(';');
        for (int vi = 0; vi < voiceTexts.Length; vi++)
        {
            var voiceText = voiceTexts[vi].Trim();
            if (voiceText.Length == 0)
            {
                if (voiceTexts.Length == 1) throw new FormatException("sound recipe is empty");
                continue;
            }
            recipe.Voices.Add(ParseVoice(voiceText, vi + 1));
        }
        if (recipe.Voices.Count == 0) throw new FormatException("sound recipe has no voice");
        return recipe;
    }

    private static SynthVoice ParseVoice(string text, int number)
    {
        int colon = text.IndexOf(':');
        if (colon < 0) throw new FormatException($"voice {number}: missing ':' between the settings and the notes in \"{text}\"");
        var head = text[..colon].Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        if (head.Length == 0) throw new FormatException($"voice {number}: missing waveform");
        var voice = new SynthVoice { Wave = ParseWave(head[0], number) };
        float defaultLength = 0.1f;
        for (int i = 1; i < head.Length; i++)
        {
            var pair = head[i].Split('=');
            if (pair.Length != 2) throw new FormatException($"voice {number}: expected name=value, got \"{head[i]}\"");
            float value = ParseNumber(pair[1], number, pair[0]);
            switch (pair[0].ToLowerInvariant())
            {
                case "vol": voice.Volume = Range(value, 0, 1, number, "vol"); break;
                case "a": voice.Attack = Range(value, 0, 10, number, "a"); break;
                case "d": voice.Decay = Range(value, 0, 10, number, "d"); break;
                case "s": voice.Sustain = Range(value, 0, 1, number, "s"); break;
                case "r": voice.Release = Range(value, 0, 10, number, "r"); break;
                case "len": defaultLength = Range(value, 0.001f, 60, number, "len"); break;
                case "slide": voice.Slide = Range(value, -96, 96, number, "slide"); break;
                case "vib": voice.VibratoDepth = Range(value, 0, 24, number, "vib"); break;
                case "vibhz": voice.VibratoRate = Range(value, 0, 100, number, "vibhz"); break;
                case "duty": voice.Duty = Range(value, 0.05f, 0.95f, number, "duty"); break;
                case "at": voice.Start = Range(value, 0, 60, number, "at"); break;
                default: throw new FormatException($"voice {number}: unknown setting \"{pair[0]}\"");
            }
        }
        foreach (var token in text[(colon + 1)..].Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries))
            voice.Notes.Add(ParseNote(token, defaultLength, voice.Wave, number));
        return voice;
    }

    private static SynthWave ParseWave(string name, int number) => name.ToLowerInvariant() switch
    {
        "sine" => SynthWave.Sine,
        "square" => SynthWave.Square,
        "triangle" => SynthWave.Triangle,
        "saw" => SynthWave.Saw,
        "noise" => SynthWave.Noise,
        _ => throw new FormatException($"voice {number}: unknown waveform \"{name}\" (sine, square, triangle, saw, noise)"),
    };

    private static SynthNote ParseNote(string token, float defaultLength, SynthWave wave, int number)
    {
        var parts = token.Split('/');
        if (parts.Length > 2) throw new FormatException($"voice {number}: bad note \"{token}\"");
        float duration = parts.Length == 2 ? Range(ParseNumber(parts[1], number, token), 0.001f, 60, number, token) : defaultLength;
        string pitch = parts[0];
        if (pitch == "-") return new SynthNote(0, duration);
        if (pitch is "x" or "X")
        {
            if (wave != SynthWave.Noise) throw new FormatException($"voice {number}: 'x' is only a pitch for noise voices");
            return new SynthNote(float.PositiveInfinity, duration);
        }
        if (pitch.EndsWith("hz", StringComparison.OrdinalIgnoreCase))
            return new SynthNote(Range(ParseNumber(pitch[..^2], number, token), 1, 20000, number, token), duration);
        return new SynthNote(NoteFrequency(pitch, number), duration);
    }

    /// <summary>Frequency of a note name such as "A4" (440 Hz), "C#5" or "Bb3", in equal temperament.</summary>
    public static float NoteFrequency(string name) => NoteFrequency(name, 0);

    private static float NoteFrequency(string name, int number)
    {
        string where = number > 0 ? $"voice {number}: " : "";
        if (name.Length < 2) throw new FormatException($"{where}bad note name \"{name}\"");
        int semitone = char.ToUpperInvariant(name[0]) switch
        {
            'C' => -9, 'D' => -7, 'E' => -5, 'F' => -4, 'G' => -2, 'A' => 0, 'B' => 2,
            _ => throw new FormatException($"{where}bad note name \"{name}\""),
        };
        int i = 1;
        if (name[i] == '#') { semitone++; i++; }
        else if (name[i] == 'b') { semitone--; i++; }
        if (!int.TryParse(name.AsSpan(i), NumberStyles.Integer, CultureInfo.InvariantCulture, out int octave) || octave is < 0 or > 9)
            throw new FormatException($"{where}bad octave in note name \"{name}\"");
        return 440f * MathF.Pow(2f, (semitone + (octave - 4) * 12) / 12f);
    }

    private static float ParseNumber(string s, int number, string what)
    {
        if (!float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) || !float.IsFinite(v))
            throw new FormatException($"voice {number}: \"{s}\" is not a number ({what})");
        return v;
    }

    private static float Range(float v, float min, float max, int number, string what)
    {
        if (v < min || v > max) throw new FormatException($"voice {number}: {what} = {v.ToString(CultureInfo.InvariantCulture)} is outside {min.ToString(CultureInfo.InvariantCulture)}..{max.ToString(CultureInfo.InvariantCulture)}");
        return v;
    }
}
