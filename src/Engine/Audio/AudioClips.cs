/*
 * Turns sound names into clips by hooking factories into the resource system under one shared
 * prefix, and converts between clips and WAV streams. A recipe is parsed when registered but
 * rendered only when its factory runs; a folder is searched by name at load time, and a hit goes
 * through the WAV reader. Registration must therefore come before the load that needs it. The
 * reader collects format and data chunks first and decodes afterwards, while the writer emits one
 * fixed header followed by the samples.
 */
using System.Text;
using Squish.Engine.Audio;

namespace Squish.Engine;

/// <summary>
/// Sound clips as resources under "Audio/": made from synthesiser recipes, or read from WAV files in a folder.
/// Also reads and writes 16-bit and float WAV files.
/// </summary>
public static class AudioClips
{
    public const string Folder = "Audio/";

    /// <summary>The clip "Audio/" + <paramref name="name"/>, or null when there is none.</summary>
    public static AudioClip? Load(string name) => string.IsNullOrWhiteSpace(name) ? null : Resources.Load<AudioClip>(Folder + name);

    /// <summary>Makes "Audio/" + <paramref name="name"/> from a synthesiser recipe, rendered the first time it is loaded.</summary>
    public static void Register(string name, string recipe)
    {
        RequirePlainName(name);
        // Check the recipe now, so a typo shows where it is registered rather than at the first play.
        var parsed = SoundRecipe.Parse(recipe);
        Resources.Register(Folder + name, () => Synthesizer.Render(name, parsed));
    }

    /// <summary>Answers "Audio/" + name from "<paramref name="directory"/>/name.wav" (names may not leave the folder).</summary>
    public static void RegisterWavFolder(string directory)
    {
        // Resolved once here, so a later change of the working directory does not move the folder.
        var root = Path.GetFullPath(directory);
        Resources.RegisterFolder(Folder, name =>
        {
            // A bad name or absent file answers null, whereas a bad name given to Register throws.
            if (!IsPlainName(name)) return null;
            var path = Path.Combine(root, name + ".wav");
            if (!File.Exists(path)) return null;
            using var stream = File.OpenRead(path);
            return ReadWav(name, stream);
        });
    }

    /// <summary>
    /// Refuses separators, colons and any "..", so a combined path stays directly inside the root;
    /// even "a..b" is refused.
    /// </summary>
    private static bool IsPlainName(string name) =>
        name.Length > 0 && name.IndexOfAny(['/', '\\', ':']) < 0 && name != "." && name != ".." && !name.Contains("..", StringComparison.Ordinal);

    private static void RequirePlainName(string name)
    {
        if (name is null || !IsPlainName(name)) throw new ArgumentException($"\"{name}\" is not a plain sound name", nameof(name));
    }

    /// <summary>Reads a PCM WAV file (8, 16, 24 or 32-bit integer, or 32-bit float; mono or stereo).</summary>
    public static AudioClip ReadWav(string name, Stream stream)
    {
        using var r = new BinaryReader(stream, Encoding.ASCII, leaveOpen: true);
        if (Tag(r) != "RIFF") throw new InvalidDataException("not a RIFF file");
        // The RIFF size is skipped: the stream's own length bounds the chunk loop, so the stream
        // must be seekable.
        r.ReadUInt32();
        if (Tag(r) != "WAVE") throw new InvalidDataException("not a WAVE file");
        int format = 0, channels = 0, rate = 0, bits = 0;
        byte[]? data = null;
        // A chunk header takes 8 bytes; a shorter tail is ignored.
        while (stream.Position + 8 <= stream.Length)
        {
            string id = Tag(r);
            uint size = r.ReadUInt32();
            if (size > stream.Length - stream.Position) throw new InvalidDataException($"chunk '{id}' runs past the end of the file");
            if (id == "fmt ")
            {
                if (size < 16) throw new InvalidDataException("format chunk too short");
                format = r.ReadUInt16();
                channels = r.ReadUInt16();
                rate = (int)r.ReadUInt32();
                r.ReadUInt32();
                r.ReadUInt16();
                bits = r.ReadUInt16();
                // The extensible format holds its real encoding in the first two bytes of the
                // sub-format GUID, at offset 24, so 26 bytes are consumed by then.
                if (format == 0xFFFE && size >= 26)
                {
                    r.ReadUInt16();
                    r.ReadUInt16();
                    r.ReadUInt32();
                    format = r.ReadUInt16();
                    stream.Seek(size - 26, SeekOrigin.Current);
                }
                else
                {
                    stream.Seek(size - 16, SeekOrigin.Current);
                }
            }
            else if (id == "data")
            {
                data = r.ReadBytes((int)size);
            }
            else
            {
                stream.Seek(size, SeekOrigin.Current);
            }
            // Chunks are padded to even length and the size excludes the pad byte; without this
            // skip the next tag would be read one byte early.
            if ((size & 1) == 1 && stream.Position < stream.Length) stream.Seek(1, SeekOrigin.Current);
        }
        if (channels == 0 || data is null) throw new InvalidDataException("missing format or data chunk");
        bool isFloat = format == 3;
        if (format != 1 && !isFloat) throw new InvalidDataException($"unsupported WAV encoding {format}");
        if (isFloat ? bits != 32 : bits is not (8 or 16 or 24 or 32)) throw new InvalidDataException($"unsupported sample size {bits}");
        int bytes = bits / 8;
        // Drops a trailing partial frame: 11 bytes of 16-bit stereo give 11 / 2 = 5 samples, then
        // 5 / 2 * 2 = 4.
        int count = data.Length / bytes / channels * channels;
        var samples = new float[count];
        for (int i = 0; i < count; i++)
        {
            int o = i * bytes;
            // 8-bit WAV is unsigned with its middle at 128, so 0 becomes -1; the wider integers
            // are signed. For 24 bits the sbyte cast on the top byte carries the sign: FF FF FF
            // gives -1, not 16777215.
            samples[i] = bits switch
            {
                8 => (data[o] - 128) / 128f,
                16 => BitConverter.ToInt16(data, o) / 32768f,
                24 => ((data[o] | (data[o + 1] << 8) | ((sbyte)data[o + 2] << 16))) / 8388608f,
                _ when isFloat => BitConverter.ToSingle(data, o),
                _ => BitConverter.ToInt32(data, o) / 2147483648f,
            };
        }
        // The constructor checks channels and rate, so three channels raise
        // ArgumentOutOfRangeException here rather than InvalidDataException.
        return new AudioClip(name, samples, rate, channels);
    }

    /// <summary>Writes a clip as a 16-bit PCM WAV file.</summary>
    public static void WriteWav(AudioClip clip, Stream stream)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var pcm = clip.ToPcm16();
        using var w = new BinaryWriter(stream, Encoding.ASCII, leaveOpen: true);
        int dataBytes = pcm.Length * 2;
        w.Write("RIFF"u8);
        // The RIFF size leaves out its own 8-byte header: 4 for "WAVE", 24 for the format chunk
        // and 8 for the data header make 36.
        w.Write(36 + dataBytes);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)clip.Channels);
        w.Write(clip.SampleRate);
        // Bytes per second, then bytes per frame: 44100 Hz stereo gives 176400 and 4.
        w.Write(clip.SampleRate * clip.Channels * 2);
        w.Write((short)(clip.Channels * 2));
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(dataBytes);
        foreach (var s in pcm) w.Write(s);
    }

    private static string Tag(BinaryReader r)
    {
        // ReadBytes returns a short array at the end of the stream instead of throwing, hence the
        // length check.
        var b = r.ReadBytes(4);
        if (b.Length < 4) throw new InvalidDataException("file ends early");
        return Encoding.ASCII.GetString(b);
    }
}
