/*
 * Checks audio channels, one-shots, listener effects and clip loading without a sound device.
 * Playback tests start a HeadlessHost, give a channel a generated tone, and step frames of fixed
 * length, since playing positions follow the host's time and not a real output. What reached the
 * output is read from the event list of AudioDevice.Record, and what is still sounding from
 * PlayingCount and IsPlaying. The clip tests go through AudioClips instead, by recipe, by folder
 * and by raw bytes.
 */
using System.Numerics;
using Squish.Engine.Audio;
using Squish.Engine.Hosting;

namespace Squish.Engine.Tests.Audio;

public class AudioTests
{
    /// <summary>
    /// Frame length of 0.05 s; a clip of 0.5 s therefore takes ten frames.
    /// </summary>
    private const float Dt = 1f / 20f;

    /// <summary>
    /// No release (r=0) keeps the clip exactly as long as the note, which the frame counts rely on.
    /// The invariant culture matters because the recipe needs "A4/0.5", and some cultures would
    /// print "0,5".
    /// </summary>
    private static AudioClip Tone(string name, float seconds) => Synthesizer.Render(name, $"sine r=0 s=1: A4/{seconds.ToString(System.Globalization.CultureInfo.InvariantCulture)}", 8000);

    private static AudioSource Channel(string name = "channel") => new GameObject(name).AddComponent<AudioSource>();

    [Fact]
    public void Without_a_sound_device_sounds_are_silent_but_play_for_their_length()
    {
        using var host = new HeadlessHost();
        Assert.Equal("silent", AudioDevice.OutputName);
        var source = Channel();
        source.Clip = Tone("beep", 0.5f);
        source.Play();
        Assert.True(source.IsPlaying);
        host.RunFrames(9, Dt); // 0.45 s
        Assert.True(source.IsPlaying);
        Assert.Equal(0.45f, source.Time, 3);
        // The tenth frame brings the position to 0.5 s, the clip's full length, and the channel
        // ends by itself.
        host.RunFrames(1, Dt);
        Assert.False(source.IsPlaying);
        Assert.Equal(0, AudioDevice.PlayingCount);
    }

    [Fact]
    public void Looping_channels_keep_playing_and_start_again_each_time_round()
    {
        using var host = new HeadlessHost();
        var rec = AudioDevice.Record();
        var source = Channel();
        source.Clip = Tone("hum", 0.25f);
        source.Loop = true;
        source.Play();
        host.RunFrames(30, Dt); // 1.5 s = 6 times round
        Assert.True(source.IsPlaying);
        // One start from Play plus one per wrap; the sixth wrap falls exactly on the last frame,
        // at 1.5 s, and counts.
        Assert.Equal(7, rec.Started().Count);
        source.Stop();
        Assert.False(source.IsPlaying);
        Assert.Equal("stop", rec.Events[^1].Action);
    }

    [Fact]
    public void Channel_settings_reach_the_output_and_mute_silences_without_stopping()
    {
        using var host = new HeadlessHost();
        var rec = AudioDevice.Record();
        var source = Channel();
        source.Clip = Tone("a", 1f);
        source.Volume = 0.5f;
        // Out of range on purpose: the start event below must carry -1, the left limit.
        source.Pan = -2f;
        source.Play();
        Assert.Equal(new AudioEvent(0, "start", "a", 0.5f, -1f, 1f, false), rec.Events[0]);
        // Muting sends the output a new event with volume 0 while the channel goes on playing.
        source.Mute = true;
        Assert.Equal(0f, rec.Events[^1].Volume);
        Assert.True(source.IsPlaying);
        // The listener's volume multiplies the channel's, so after unmuting the output gets 0.5 *
        // 0.5 = 0.25.
        AudioListener.Volume = 0.5f;
        source.Mute = false;
        Assert.Equal(0.25f, rec.Events[^1].Volume, 4);
    }

    [Fact]
    public void Pausing_holds_the_position_and_replaying_restarts()
    {
        using var host = new HeadlessHost();
        var source = Channel();
        source.Clip = Tone("long", 2f);
        source.Play();
        host.RunFrames(4, Dt);
        source.Pause();
        Assert.False(source.IsPlaying);
        // Ten paused frames add nothing to the 0.2 s already played; the two after UnPause bring
        // it to 0.3 s. Play, unlike UnPause, goes back to 0.
        host.RunFrames(10, Dt);
        Assert.Equal(0.2f, source.Time, 3);
        source.UnPause();
        host.RunFrames(2, Dt);
        Assert.Equal(0.3f, source.Time, 3);
        source.Play();
        Assert.Equal(0f, source.Time);
    }

    [Fact]
    public void Disabling_or_destroying_a_channel_stops_it()
    {
        using var host = new HeadlessHost();
        var a = Channel("a");
        var b = Channel("b");
        // Five seconds is far longer than the single step below, so neither channel can fall
        // silent just by reaching its end.
        a.Clip = b.Clip = Tone("x", 5f);
        a.Play();
        b.Play();
        a.Enabled = false;
        EngineObject.Destroy(b.GameObject);
        host.Step(Dt);
        Assert.False(a.IsPlaying);
        Assert.Equal(0, AudioDevice.PlayingCount);
        using var capture = Log.Capture();
        // Playing a disabled channel does not throw; it logs a warning and stays silent.
        a.Play();
        Assert.False(a.IsPlaying);
        Assert.True(capture.Contains(LogLevel.Warning, "disabled audio channel"));
    }

    [Fact]
    public void One_shots_overlap_and_keep_the_channel_busy_until_they_end()
    {
        using var host = new HeadlessHost();
        var rec = AudioDevice.Record();
        var source = Channel();
        source.Volume = 0.8f;
        source.PlayOneShot(Tone("s1", 0.2f), 0.5f);
        source.PlayOneShot(Tone("s2", 0.4f));
        Assert.Equal(2, AudioDevice.PlayingCount);
        // A one-shot's own scale multiplies the channel volume: 0.8 * 0.5 = 0.4.
        Assert.Equal(0.4f, rec.Events[0].Volume, 4);
        // At 0.25 s the first sound (0.2 s) is over and the second (0.4 s) alone keeps the channel
        // busy; at 0.45 s both are done.
        host.RunFrames(5, Dt);
        Assert.True(source.IsPlaying);
        host.RunFrames(4, Dt);
        Assert.False(source.IsPlaying);
    }

    /// <summary>
    /// The gains follow 1 / distance, held at 1 when nearer than 1: 4 gives 0.25 and 2 gives 0.5.
    /// At 600 that rule would give about 0.002, so the expected 0 needs a real cut-off.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0f, 1f, 0f)]      // within the near distance, straight ahead
    [InlineData(4f, 0f, 0.25f, 0f)]     // quieter with distance
    [InlineData(0f, 2f, 0.5f, 1f)]      // off to the listener's right
    [InlineData(0f, -2f, 0.5f, -1f)]    // and left
    [InlineData(600f, 0f, 0f, 0f)]      // beyond hearing
    public void Positioned_one_shots_fade_with_distance_and_pan_to_their_side(float ahead, float right, float gain, float pan)
    {
        using var host = new HeadlessHost();
        var rec = AudioDevice.Record();
        var ears = new GameObject("ears");
        ears.AddComponent<AudioListener>();
        ears.Transform.Position = new Vector3(10, 0, 0);
        ears.Transform.Rotation = Quat.Euler(0, 90, 0); // facing +x, right is -z
        // Offsets are turned into world space for a listener facing +x: ahead adds to x and right
        // subtracts from z, so right = 2 lands at (10, 0, -2).
        AudioSource.PlayClipAtPoint(Tone("pop", 0.1f), new Vector3(10 + ahead, 0, -right), 1f);
        var e = Assert.Single(rec.Events);
        Assert.Equal(gain, e.Volume, 3);
        Assert.Equal(pan, e.Pan, 3);
        // This holds for the inaudible case as well: a sound at volume 0 still plays for its
        // length.
        Assert.Equal(1, AudioDevice.PlayingCount);
        host.RunFrames(3, Dt);
        Assert.Equal(0, AudioDevice.PlayingCount);
    }

    [Fact]
    public void Channels_set_to_play_on_awake_start_when_enabled()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("music");
        // Inactive while it is set up, so that the clip and PlayOnAwake are in place before the
        // channel is first enabled.
        go.SetActive(false);
        var source = go.AddComponent<AudioSource>();
        source.Clip = Tone("m", 1f);
        source.PlayOnAwake = true;
        Assert.False(source.IsPlaying);
        go.SetActive(true);
        Assert.True(source.IsPlaying);
    }

    [Fact]
    public void Clips_load_by_name_from_recipes_and_missing_names_give_none()
    {
        using var host = new HeadlessHost();
        AudioClips.Register("diamonds", "square vol=0.3 len=0.05: E6 G6 C7");
        var clip = AudioClips.Load("diamonds");
        Assert.NotNull(clip);
        Assert.Equal("diamonds", clip!.Name);
        Assert.Same(clip, AudioClips.Load("diamonds"));
        Assert.Null(AudioClips.Load("nothing"));
        // Recipes are parsed when registered, so a bad one fails here and not at a later Load. A
        // name with path parts is refused too, as an argument error.
        Assert.Throws<FormatException>(() => AudioClips.Register("bad", "kazoo: C4"));
        Assert.Throws<ArgumentException>(() => AudioClips.Register("../x", "sine: C4"));
    }

    [Fact]
    public void Wav_files_round_trip_and_a_folder_serves_them_by_name_only()
    {
        using var host = new HeadlessHost();
        var dir = Path.Combine(host.DataDirectory, "sounds");
        Directory.CreateDirectory(dir);
        var original = Synthesizer.Render("tick", "triangle vol=0.7: C5/0.05 G5/0.05", 22050);
        using (var f = File.Create(Path.Combine(dir, "tick.wav"))) AudioClips.WriteWav(original, f);
        // Exists one level above the registered folder, so the null for "../secret" cannot come
        // from a missing file.
        File.WriteAllText(Path.Combine(host.DataDirectory, "secret.wav"), "not for you");
        AudioClips.RegisterWavFolder(dir);
        var loaded = AudioClips.Load("tick");
        Assert.NotNull(loaded);
        Assert.Equal(original.Frames, loaded!.Frames);
        Assert.Equal(22050, loaded.SampleRate);
        var a = original.Samples;
        var b = loaded.Samples;
        // Compared within 0.001 and not exactly, which leaves room for rounding in the stored
        // samples.
        for (int i = 0; i < a.Length; i++) Assert.True(MathF.Abs(a[i] - b[i]) < 1e-3f, $"sample {i}: {a[i]} vs {b[i]}");
        Assert.Null(AudioClips.Load("../secret"));
    }

    /// <summary>
    /// The first case ends inside the four-byte RIFF tag; the second has the tag but "JUNK" where a
    /// wave file says "WAVE".
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 1, 2, 3 })]
    [InlineData(new byte[] { (byte)'R', (byte)'I', (byte)'F', (byte)'F', 0, 0, 0, 0, (byte)'J', (byte)'U', (byte)'N', (byte)'K' })]
    public void Broken_wav_files_are_refused(byte[] bytes)
    {
        Assert.ThrowsAny<Exception>(() => AudioClips.ReadWav("x", new MemoryStream(bytes)));
    }
}
