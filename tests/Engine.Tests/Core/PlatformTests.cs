/*
 * Checks the services around the engine: stored preferences, atomic file writes, resource loading,
 * JSON mapping, logging and the opening of addresses. The preference tests work on real files:
 * they make a uniquely named temporary directory, hand it to a headless host as its data directory
 * and delete it at the end, after the host has closed. Starting a second host on the same
 * directory stands for a restart. Damaged preference files are written before the host starts, and
 * what the store reports about them is read from a captured log.
 */
using Squish.Engine;
using Squish.Engine.Hosting;

namespace Squish.Engine.Tests.Core;

public class PlatformTests
{
    [Fact]
    public void Preferences_survive_a_restart_and_answer_defaults_for_other_types()
    {
        // The random part keeps repeated or simultaneous runs from finding each other's files.
        var dir = Path.Combine(Path.GetTempPath(), "squish-prefs-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The block closes this host before the second one opens, so the values checked below
            // must have come through the file.
            using (var host = new HeadlessHost(new HostOptions { DataDirectory = dir }))
            {
                PlayerPrefs.SetInt("zt_userid", 42);
                PlayerPrefs.SetFloat("volume", 0.25f);
                // The quotes must be escaped on writing and restored on reading.
                PlayerPrefs.SetString("name", "jelly \"quoted\"");
                PlayerPrefs.SetString("gone", "x");
                // Set and deleted within one run: the key must not come back with the restart.
                PlayerPrefs.DeleteKey("gone");
                host.Step();
            }
            using (var host = new HeadlessHost(new HostOptions { DataDirectory = dir }))
            {
                Assert.Equal(42, PlayerPrefs.GetInt("zt_userid"));
                Assert.Equal(0.25f, PlayerPrefs.GetFloat("volume"));
                Assert.Equal("jelly \"quoted\"", PlayerPrefs.GetString("name"));
                Assert.False(PlayerPrefs.HasKey("gone"));
                // Values are not converted between types: "name" holds a string, so asking for an
                // int gives the default 7, and the int under "zt_userid" gives the default "d" as
                // a string.
                Assert.Equal(7, PlayerPrefs.GetInt("name", 7));
                Assert.Equal("d", PlayerPrefs.GetString("zt_userid", "d"));
            }
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void A_corrupt_preferences_file_is_kept_aside_and_the_store_starts_empty()
    {
        var dir = Path.Combine(Path.GetTempPath(), "squish-prefs-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "prefs.json"), "{ not json");
        try
        {
            using var host = new HeadlessHost(new HostOptions { DataDirectory = dir });
            // Capture has to start before the first access below, which is what makes the store
            // read the file and report it.
            using var log = Log.Capture();
            Assert.Equal(3, PlayerPrefs.GetInt("k", 3));
            Assert.True(log.Contains(LogLevel.Error, "unreadable"));
            // The damaged content is not thrown away: one copy stays beside the store under a new
            // name.
            Assert.Single(Directory.GetFiles(dir, "prefs.json.broken-*"));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// The first two are valid JSON whose root is not an object; the third is an object that names
    /// "a" twice.
    /// </summary>
    [Theory]
    [InlineData("[]")]
    [InlineData("null")]
    [InlineData("{\"a\": {\"int\": 1}, \"a\": {\"int\": 2}}")]
    public void A_preferences_file_that_is_no_object_or_repeats_a_key_is_kept_aside_and_every_access_still_works(string content)
    {
        var dir = Path.Combine(Path.GetTempPath(), "squish-prefs-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "prefs.json"), content);
        try
        {
            using var host = new HeadlessHost(new HostOptions { DataDirectory = dir });
            using var log = Log.Capture();
            // With the repeated key neither 1 nor 2 wins: the whole file is refused and the
            // caller's default comes back.
            Assert.Equal(3, PlayerPrefs.GetInt("a", 3));
            Assert.False(PlayerPrefs.HasKey("a"));
            PlayerPrefs.SetInt("a", 4);
            Assert.Equal(4, PlayerPrefs.GetInt("a"));
            Assert.True(log.Contains(LogLevel.Error, "unreadable"));
            // Still one copy after several reads and a write, so the file is set aside once and
            // not at each access.
            Assert.Single(Directory.GetFiles(dir, "prefs.json.broken-*"));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void Entries_of_an_odd_shape_and_floats_beyond_range_are_dropped_with_a_word_and_later_writes_go_through()
    {
        var dir = Path.Combine(Path.GetTempPath(), "squish-prefs-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, "prefs.json");
        // Three of the four entries are bad in different ways: a bare string where an object
        // naming the type is expected, a number above the float maximum of about 3.4e38, and a
        // number stored as a string. Only "ok" is well formed.
        File.WriteAllText(path, """
            {"zt_userid": "u-1", "big": {"float": 1e39}, "text": {"string": 5}, "ok": {"int": 2}}
            """);
        try
        {
            using (var host = new HeadlessHost(new HostOptions { DataDirectory = dir }))
            {
                using var log = Log.Capture();
                // Unlike a file that cannot be parsed, this one is still used: the good entry
                // survives its bad neighbours.
                Assert.Equal(2, PlayerPrefs.GetInt("ok"));
                Assert.Equal(0f, PlayerPrefs.GetFloat("big"));
                Assert.False(PlayerPrefs.HasKey("zt_userid"));
                // The dropped keys are named together in one error line, in the order they have in
                // the file.
                Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("zt_userid, big, text", StringComparison.Ordinal));
                Assert.Single(Directory.GetFiles(dir, "prefs.json.broken-*"));
                // An infinite value is refused on writing too, so the key is never created.
                PlayerPrefs.SetFloat("inf", float.PositiveInfinity);
                Assert.False(PlayerPrefs.HasKey("inf"));
                PlayerPrefs.SetInt("later", 9);
            }
            // Read after the host has closed. The new value is in the file and the dropped entry
            // was not written back.
            Assert.Contains("later", File.ReadAllText(path));
            Assert.DoesNotContain("big", File.ReadAllText(path));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void A_write_clears_the_temporary_files_an_interrupted_write_of_the_same_file_left_behind()
    {
        var dir = Path.Combine(Path.GetTempPath(), "squish-atomic-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var path = Path.Combine(dir, "data.json");
            // Imitates five writes to data.json that stopped before finishing.
            for (var i = 0; i < 5; i++) File.WriteAllText(Path.Combine(dir, AtomicFile.TempPrefix(path) + i + "deadbeef.tmp"), "torn");
            // A leftover of a different target in the same directory. It must survive, as it could
            // belong to a write still under way.
            var other = Path.Combine(dir, AtomicFile.TempPrefix(Path.Combine(dir, "other.json")) + "12345678.tmp");
            File.WriteAllText(other, "someone else's");
            AtomicFile.WriteAllText(path, "{}");
            // Both sides are sorted because the directory listing promises no order.
            Assert.Equal(new[] { "data.json", Path.GetFileName(other) }.Order(), Directory.GetFiles(dir).Select(f => Path.GetFileName(f)).Order());
            Assert.Equal("{}", File.ReadAllText(path));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void Resources_load_registered_paths_cache_them_and_answer_null_for_missing_ones()
    {
        using var host = new HeadlessHost();
        int made = 0;
        Resources.Register("GameOption", () => { made++; return new object(); });
        // The folder's factory receives the path below the folder: "Prefabs/Level/Level3" arrives
        // as "Level3", passes the check and becomes the template's name.
        Resources.RegisterFolder("Prefabs/Level", rel => rel.StartsWith("Level") ? GameObject.CreateTemplate(rel) : null);
        Assert.Same(Resources.Load("GameOption"), Resources.Load("GameOption"));
        Assert.Equal(1, made);
        Assert.Equal("Level3", Resources.Load<GameObject>("Prefabs/Level/Level3")!.Name);
        // Three ways to get null: the folder's factory declines "Nope", no registration covers the
        // next path, and the last resource exists but is not a GameObject.
        Assert.Null(Resources.Load("Prefabs/Level/Nope"));
        Assert.Null(Resources.Load("Prefabs/UI/Missing"));
        Assert.Null(Resources.Load<GameObject>("GameOption"));
    }

    [Fact]
    public void A_bounded_folder_keeps_its_most_recently_used_resources_and_drops_the_rest_with_their_templates()
    {
        using var host = new HeadlessHost();
        var built = new List<string>();
        // At most two results of this folder stay cached; the list records each real build, so a
        // cache hit leaves no trace in it.
        Resources.RegisterFolder("Prefabs/Level", rel => { built.Add(rel); return GameObject.CreateTemplate(rel); }, keep: 2);
        // Registered under its own path inside the folder, so it neither uses up one of the two
        // places nor gets dropped.
        Resources.Register("Prefabs/Level/Special", () => GameObject.CreateTemplate("Special"));
        var one = Resources.Load<GameObject>("Prefabs/Level/1")!;
        var two = Resources.Load<GameObject>("Prefabs/Level/2")!;
        Assert.Same(one, Resources.Load<GameObject>("Prefabs/Level/1")); // now 2 is the oldest
        var three = Resources.Load<GameObject>("Prefabs/Level/3")!;
        var special = Resources.Load<GameObject>("Prefabs/Level/Special")!;
        // Dropped templates are looked at only after a step, since destruction can wait for the
        // end of the frame.
        host.Step();

        Assert.Equal(["1", "2", "3"], built);
        Assert.True(two.IsDestroyed);
        Assert.False(one.IsDestroyed || three.IsDestroyed || special.IsDestroyed);
        // This load also counts as a use: it leaves 3 as the oldest, so building 2 again below
        // pushes out 3 and not 1.
        Assert.Same(one, Resources.Load<GameObject>("Prefabs/Level/1"));
        Assert.Same(special, Resources.Load<GameObject>("Prefabs/Level/Special")); // not the folder's to drop
        var again = Resources.Load<GameObject>("Prefabs/Level/2")!;
        Assert.NotSame(two, again);
        Assert.Equal(["1", "2", "3", "2"], built);
        host.Step();
        Assert.True(three.IsDestroyed);
        Assert.Throws<ArgumentOutOfRangeException>(() => Resources.RegisterFolder("Other", _ => null, keep: 0));
    }

    private sealed class Record
    {
        public int id = 5;
        /// <summary>
        /// Replaced by the JSON in the test, while the id above is absent there and must keep its
        /// 5.
        /// </summary>
        public string name = "default";
        public float[] values = System.Array.Empty<float>();
        public Inner inner = new();
    }

    private sealed class Inner
    {
        /// <summary>
        /// Needs a long: the test value 12345678901 is beyond the int maximum of 2147483647.
        /// </summary>
        public long big = 0;
    }

    [Fact]
    public void Json_mapper_fills_fields_by_name_keeping_defaults_and_ignoring_unknown_keys()
    {
        var r = JsonMapper.FromJson<Record>("""{"name":"x","values":[1.5,2],"unknown":{"a":1},"inner":{"big":12345678901}}""");
        Assert.Equal(5, r.id);
        Assert.Equal("x", r.name);
        Assert.Equal(new[] { 1.5f, 2f }, r.values);
        Assert.Equal(12345678901L, r.inner.big);
        Assert.Contains("\"id\":5", JsonMapper.ToJson(r));
        // Malformed text is answered with false instead of an exception.
        Assert.False(JsonMapper.TryFromJson<Record>("{broken", out _));
    }

    [Fact]
    public void A_log_line_stamps_its_time_and_level_and_one_without_arguments_allocates_nothing()
    {
        using var host = new HeadlessHost();
        bool console = Log.ToConsole;
        Log.ToConsole = false;
        try
        {
            // Comes before the measurement so that one-time work, such as opening the log file, is
            // not counted in it.
            Log.Warning("first");
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 20; i++) Log.Info("steady");
            // Counts this thread's allocations only, so other threads cannot disturb the result.
            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
            Log.Error("last {0}", 3);
        }
        finally
        {
            Log.ToConsole = console;
        }
        // The file has to be closed before it is read, so that the lines are complete on disk.
        Log.CloseFile();
        var lines = File.ReadAllLines(Path.Combine(host.DataDirectory, "squish.log"));
        // One warning, twenty infos and one error. The level is padded to seven characters, the
        // length of "Warning", which lines up the messages.
        Assert.Equal(22, lines.Length);
        Assert.Matches(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} Warning first$", lines[0]);
        Assert.Matches(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} Info    steady$", lines[1]);
        Assert.Matches(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} Error   last 3$", lines[21]);

        // Another data directory: the next line goes to the file there.
        var elsewhere = Directory.CreateTempSubdirectory("squish-log-").FullName;
        try
        {
            Application.SetPersistentDataPath(elsewhere);
            Log.ToConsole = false;
            Log.Info("moved");
            Log.CloseFile();
            Assert.EndsWith(" Info    moved", File.ReadAllText(Path.Combine(elsewhere, "squish.log")).TrimEnd());
        }
        finally
        {
            Log.ToConsole = console;
            // The path goes back to the host's directory before the temporary one is deleted, so
            // later lines are not sent to a directory that is gone.
            Application.SetPersistentDataPath(host.DataDirectory);
            Directory.Delete(elsewhere, recursive: true);
        }
    }

    [Fact]
    public void Log_formats_placeholders_and_writes_the_log_file()
    {
        using var host = new HeadlessHost();
        using var log = Log.Capture();
        Log.Warning("重复绑定视图({0})", "Shop");
        // Without arguments the text is not treated as a format, so the braces stay; string.Format
        // would reject "{kept}".
        Log.Info("braces {kept} without args");
        Assert.Equal("重复绑定视图(Shop)", log.Lines[0].Text);
        Assert.Equal("braces {kept} without args", log.Lines[1].Text);
        Log.CloseFile();
        Assert.Contains("重复绑定视图(Shop)", File.ReadAllText(Path.Combine(host.DataDirectory, "squish.log")));
    }

    [Theory]
    [InlineData("https://example.org/page", true)]
    [InlineData("mailto:help@example.org", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("not a url", false)]
    public void Open_url_passes_only_web_and_mail_addresses(string url, bool opened)
    {
        using var host = new HeadlessHost();
        var seen = new List<Uri>();
        // Collects the addresses instead of launching a browser or mail program.
        Application.UrlOpener = seen.Add;
        Assert.Equal(opened, Application.OpenURL(url));
        // The return value and the call must agree: a refused address never reaches the opener.
        Assert.Equal(opened ? 1 : 0, seen.Count);
    }
}
