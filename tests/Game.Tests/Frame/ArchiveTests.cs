/*
 * Checks the key-value archive by playing launches against a temporary directory: values are set
 * through ArchiveManager.Instance, frames are run past the save delay, and the JSON on disk is
 * compared. Launch builds a Stage over dataDir, which stays when the Stage is disposed, so a
 * second launch reads what the first one wrote. Delayed writes happen off the game's thread, so
 * WaitForWrites has to come between running the frames and looking at the file. Tests about
 * loading plant their file before calling Launch. Dispose removes the directory when a test ends.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Squish.Engine;
using Squish.Engine.Hosting;
using Vantor;

namespace Squish.Game.Tests.Frame;

public sealed class ArchiveTests : IDisposable
{
    /// <summary>
    /// Writes counts log lines equal to this text, so it must match the logged message exactly. The
    /// tests that count writes launch with development set to true.
    /// </summary>
    private const string Saved = "数据保存成功";

    // A data directory that outlives one host, to play several launches.
    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "squish-archive-" + Guid.NewGuid().ToString("N")[..10]);

    private string ArchiveDir => Path.Combine(dataDir, "Archive");

    private string ArchivePath => Path.Combine(ArchiveDir, "archive.json");

    public void Dispose()
    {
        if (Directory.Exists(dataDir)) Directory.Delete(dataDir, recursive: true);
    }

    /// <summary>
    /// The flag is assigned on every launch, false included, so that no test depends on what an
    /// earlier launch left in this static property. The caller owns the returned stage and must
    /// dispose it before launching again on the same directory.
    /// </summary>
    private Stage Launch(bool development = false)
    {
        var stage = new Stage(new HostOptions { DataDirectory = dataDir });
        Application.IsDevelopmentBuild = development;
        return stage;
    }

    // The delayed save hands the archive to its writer, which writes off the game's thread; the wait makes the
    // file show what the frames asked for.
    private static void RunPastTheDelayedSave(Stage stage)
    {
        // The save falls due 3 seconds after the first unsaved change; 3.2 leaves two spare frames
        // of 0.1 for rounding in the summed frame times.
        stage.Host.RunFor(3.2f, 0.1f);
        ArchiveManager.Instance.WaitForWrites();
    }

    private static int Writes(Stage stage) => stage.Lines(LogLevel.Info).Count(l => l == Saved);

    [Fact]
    public void A_first_launch_makes_the_directory_logs_the_path_and_writes_only_three_seconds_after_the_first_change()
    {
        using var stage = Launch();
        var archive = ArchiveManager.Instance;

        Assert.True(Directory.Exists(ArchiveDir));
        // The logged path is joined with forward slashes, so it is compared as text built here and
        // not with ArchivePath, which uses the platform's separator.
        Assert.Contains("数据保存路径: " + Application.PersistentDataPath + "/Archive/archive.json", stage.Lines(LogLevel.Info));
        Assert.False(File.Exists(ArchivePath));

        archive.SetValue("/ruby/amount", 120);
        stage.Host.RunFor(2.9f, 0.1f);
        // The write itself is made off the game's thread: whatever was handed over is waited for before looking.
        archive.WaitForWrites();
        Assert.False(File.Exists(ArchivePath));
        // 2.9 plus 0.2 crosses the 3 second delay, so the two checks pin the write between 2.9 and
        // 3.1 seconds after the change.
        stage.Host.RunFor(0.2f, 0.1f);
        archive.WaitForWrites();
        Assert.Equal("{\"/ruby/amount\":120}", File.ReadAllText(ArchivePath));
    }

    [Fact]
    public void Ten_changes_within_a_second_cost_one_write_three_seconds_after_the_first_holding_all_ten()
    {
        using var stage = Launch(development: true);
        var archive = ArchiveManager.Instance;
        var start = Time.Now;
        float? writtenAt = null;
        // Waiting for the writer on each late tick makes writtenAt the frame that asked for the
        // write, and not some later frame by which the other thread happened to finish.
        TickManager.Instance.LateTickEvent += _ =>
        {
            archive.WaitForWrites();
            if (writtenAt is null && File.Exists(ArchivePath)) writtenAt = Time.Now - start;
        };

        for (var i = 0; i < 10; i++)
        {
            archive.SetValue("/level/{0}", i * 10, i);
            stage.Host.RunFor(0.1f, 0.1f);
        }
        stage.Host.RunFor(5f, 0.1f);
        archive.WaitForWrites();

        Assert.Equal(1, Writes(stage));
        // The changes fall between 0 and 0.9 seconds. If each one restarted the delay, the write
        // would come near 3.9 and miss this range.
        Assert.InRange(writtenAt!.Value, 2.95f, 3.15f);
        var stored = JsonSerializer.Deserialize<Dictionary<string, int>>(File.ReadAllText(ArchivePath))!;
        Assert.Equal(Enumerable.Range(0, 10).ToDictionary(i => $"/level/{i}", i => i * 10), stored);
    }

    [Fact]
    public void A_forced_save_writes_at_once_and_leaves_the_pending_normal_one_nothing_to_write()
    {
        using var stage = Launch(development: true);
        var archive = ArchiveManager.Instance;
        archive.SetValue("/a", 1);
        archive.Save(true);
        // There is no WaitForWrites before these reads: a forced save must have finished the file
        // by the time it returns.
        Assert.Equal(1, Writes(stage));
        Assert.Equal(1, JsonDocument.Parse(File.ReadAllText(ArchivePath)).RootElement.GetProperty("/a").GetInt32());
        RunPastTheDelayedSave(stage);
        Assert.Equal(1, Writes(stage));
    }

    public static TheoryData<string> QuitRoads() => new() { "Application.Quit", "host shut down", "focus lost", "paused" };

    [Theory]
    [MemberData(nameof(QuitRoads))]
    public void A_change_made_just_before_the_game_ends_or_leaves_the_foreground_is_written(string road)
    {
        var stage = Launch();
        try
        {
            ArchiveManager.Instance.SetValue("/level/current", 7);
            // Half a second is well short of the delay, so the file read at the end can only come
            // from the road taken.
            stage.Host.RunFor(0.5f, 0.1f);
            Assert.False(File.Exists(ArchivePath));
            switch (road)
            {
                case "Application.Quit":
                    Application.Quit();
                    // Quit is only a request until a frame runs, so one step is made before
                    // HasQuit is checked.
                    stage.Step();
                    Assert.True(stage.Host.HasQuit);
                    break;
                case "host shut down":
                    stage.Host.Dispose();
                    break;
                case "focus lost":
                    stage.Host.Focus(false);
                    break;
                default:
                    stage.Host.Pause(true);
                    break;
            }
            Assert.Equal("{\"/level/current\":7}", File.ReadAllText(ArchivePath));
        }
        finally
        {
            // On the "host shut down" road the host has already been disposed by now, so disposing
            // the stage has to cope with that.
            stage.Dispose();
        }
    }

    [Fact]
    public void The_inventory_saves_a_paid_actor_and_rubies_at_once()
    {
        using var stage = Launch();
        ItemService.Instance.UnlockActor("1003");
        // Only 1003 is unlocked here, so 1001 was already in the owned list, whose ids are joined
        // by semicolons. No frame runs between either call and its read, which rules out the
        // delayed save as the writer.
        Assert.Contains("1001;1003", File.ReadAllText(ArchivePath));
        ItemService.Instance.AddRuby(5, notify: false);
        Assert.Contains("\"/ruby/amount\":5", File.ReadAllText(ArchivePath));
    }

    /// <summary>
    /// The type of the default decides the type asked for. For an int, 3.0 reads as 3 because
    /// nothing is lost, while 1.5 has a fraction and 2147483648 is one past the int maximum, so
    /// both give the default. A number asked for as a string gives its text, and the text "true"
    /// converts to a bool, but the number 1 does not.
    /// </summary>
    public static TheoryData<string, object, object, bool> StoredValues() => new()
    {
        // stored JSON, default asked with, value read, whether a warning names the key
        { "\"abc\"", 1, 1, true },
        { "1.5", 1, 1, true },
        { "true", 1, 1, true },
        { "2147483648", 1, 1, true },
        { "[\"x\"]", "1001", "1001", true },
        { "{\"a\":1}", 0, 0, true },
        { "\"lots\"", 0, 0, true },
        { "\"3\"", 1, 3, false },
        { "3.0", 1, 3, false },
        { "-7", 1, -7, false },
        { "1002", "1001", "1002", false },
        { "\"1002\"", "1001", "1002", false },
        { "\"true\"", false, true, false },
        { "1", false, false, true },
    };

    [Theory]
    [MemberData(nameof(StoredValues))]
    public void A_stored_value_is_read_when_it_converts_without_loss_and_is_otherwise_the_default_with_a_word(string stored, object fallback, object expected, bool warned)
    {
        Directory.CreateDirectory(ArchiveDir);
        // The stored text is spliced in raw, so each row brings its own JSON quotes. The file must
        // be in place before the launch that loads it.
        File.WriteAllText(ArchivePath, "{\"/k\":" + stored + "}");
        using var stage = Launch();
        var archive = ArchiveManager.Instance;
        // Asked first, as it caches nothing: a value that cannot be read is no value.
        Assert.Equal(!warned, fallback switch
        {
            int => archive.TryGetValue("/k", out int _),
            bool => archive.TryGetValue("/k", out bool _),
            _ => archive.TryGetValue("/k", out string _),
        });
        object read = fallback switch
        {
            int i => archive.GetValue("/k", i),
            bool b => archive.GetValue("/k", b),
            _ => archive.GetValue("/k", (string)fallback),
        };
        Assert.Equal(expected, read);
        Assert.Equal(warned, stage.Lines(LogLevel.Warning).Any(l => l.StartsWith("Archive entry /k holds", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_read_caches_its_default_until_the_key_is_written()
    {
        using var stage = Launch();
        var archive = ArchiveManager.Instance;
        Assert.Equal(0, archive.GetValue("/x", 0));
        // This gives 0 and not 5, because the first read kept its own default for the key. Callers
        // that pass different defaults for one key get whichever was asked with first.
        Assert.Equal(0, archive.GetValue("/x", 5));
        Assert.False(archive.TryGetValue<int>("/never", out _));

        archive.SetValue("/x", 7);
        Assert.Equal(7, archive.GetValue("/x", 0));
        Assert.Equal(7, archive.GetValue("/x", 5));
        Assert.True(archive.TryGetValue<int>("/x", out var x));
        Assert.Equal(7, x);

        Assert.Equal("1001", archive.GetValue("/actor/owned", "1001"));
        Assert.Equal("1001", archive.GetValue("/actor/owned", ""));
    }

    [Fact]
    public void Format_arguments_fill_the_key()
    {
        File.WriteAllText(Path.Combine(Directory.CreateDirectory(ArchiveDir).FullName, "archive.json"), "{\"/x/3\":42}");
        using var stage = Launch();
        var archive = ArchiveManager.Instance;
        Assert.Equal(42, archive.GetValue("/x/{0}", 0, 3));
        // The finished key, without arguments, reaches the same entry as the formatted call above.
        Assert.True(archive.TryGetValue<int>("/x/3", out var cached));
        Assert.Equal(42, cached);
        // Without arguments the braces stay in the key, so this asks for an entry literally named
        // "/x/{0}" and gets the default.
        Assert.Equal(0, archive.GetValue("/x/{0}", 0));
    }

    [Fact]
    public void Values_survive_a_relaunch_with_types_and_member_order_kept()
    {
        using (var stage = Launch())
        {
            var archive = ArchiveManager.Instance;
            archive.SetValue("/ruby/amount", 100);
            archive.SetValue("/actor/selected", "1001");
            archive.SetValue("/setting/vibrate", true);
            // Setting a key again keeps its place: /ruby/amount stays the first member with 120,
            // and does not move to the end.
            archive.SetValue("/ruby/amount", 120);
            RunPastTheDelayedSave(stage);
        }
        Assert.Equal("{\"/ruby/amount\":120,\"/actor/selected\":\"1001\",\"/setting/vibrate\":true}", File.ReadAllText(ArchivePath));

        using (var stage = Launch())
        {
            var archive = ArchiveManager.Instance;
            Assert.Equal(120, archive.GetValue("/ruby/amount", 0));
            Assert.Equal("1001", archive.GetValue("/actor/selected", ""));
            Assert.True(archive.GetValue("/setting/vibrate", false));
            archive.SetValue("/level/current", 4);
            RunPastTheDelayedSave(stage);
        }
        // Members loaded from the file keep their order, and a key added after the relaunch goes
        // behind them.
        Assert.Equal("{\"/ruby/amount\":120,\"/actor/selected\":\"1001\",\"/setting/vibrate\":true,\"/level/current\":4}", File.ReadAllText(ArchivePath));
    }

    [Fact]
    public void Setting_a_plain_value_allocates_nothing_once_warm_and_the_delayed_save_writes_the_last_one_set()
    {
        using var stage = Launch();
        var archive = ArchiveManager.Instance;
        archive.SetValue("/level/current", 1);
        archive.SetValue("/setting/vibrate", false);
        RunPastTheDelayedSave(stage);
        // The first change after a save starts the next delay. Making it before the measurement
        // keeps that work out of the count, so the loop below only replaces values while a save is
        // already pending.
        archive.SetValue("/level/current", 2);

        // The level stored at a clear, on the frame the run ends.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (var level = 3; level < 40; level++) archive.SetValue("/level/current", level);
        archive.SetValue("/setting/vibrate", true);
        // The counter covers the calling thread alone, so allocations on the writer's thread would
        // not show here.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        RunPastTheDelayedSave(stage);
        Assert.Equal("{\"/level/current\":39,\"/setting/vibrate\":true}", File.ReadAllText(ArchivePath));
        Assert.Equal(39, archive.GetValue("/level/current", 0));
    }

    [Fact]
    public void Every_plain_kind_is_written_as_the_serialiser_writes_it_and_reads_back_the_same()
    {
        // These pairs must be kept in step with the SetValue calls below. Those are written out
        // one by one because a loop over this array would pass each value as object and lose its
        // static type. 1L << 40 is 1099511627776, beyond the range of int.
        var values = new (string Key, object Value)[]
        {
            ("/int", -42), ("/long", 1L << 40), ("/bool", true), ("/text", "say \"hi\" 你好 \u00e9"),
            ("/float", 0.1f), ("/double", 1e-7),
        };
        using (var stage = Launch())
        {
            var archive = ArchiveManager.Instance;
            archive.SetValue("/int", -42);
            archive.SetValue("/long", 1L << 40);
            archive.SetValue("/bool", true);
            archive.SetValue("/text", "say \"hi\" 你好 \u00e9");
            archive.SetValue("/float", 0.1f);
            archive.SetValue("/double", 1e-7);
            RunPastTheDelayedSave(stage);
        }
        var written = JsonNode.Parse(File.ReadAllText(ArchivePath))!.AsObject();
        // The JSON text is compared and not the parsed number, so a float has to keep its own
        // short form: 0.1f must appear as 0.1, and not widened to the double 0.10000000149011612.
        foreach (var (key, value) in values)
            Assert.Equal(JsonSerializer.Serialize(value, value.GetType()), written[key]!.ToJsonString());

        using (Launch())
        {
            var archive = ArchiveManager.Instance;
            Assert.Equal(-42, archive.GetValue("/int", 0));
            Assert.Equal(1L << 40, archive.GetValue("/long", 0L));
            Assert.True(archive.GetValue("/bool", false));
            Assert.Equal("say \"hi\" 你好 \u00e9", archive.GetValue("/text", ""));
            Assert.Equal(0.1f, archive.GetValue("/float", 0f));
            Assert.Equal(1e-7, archive.GetValue("/double", 0d));
        }
    }

    /// <summary>
    /// Both orders are needed, because a plain value and a structured one could replace each other
    /// in one direction only; a leftover from the first call would then be written in place of the
    /// second. The first column is matched by its "plain" prefix, the second is the expected JSON.
    /// </summary>
    public static TheoryData<string, string> PlainAndStructured() => new()
    {
        { "plain, then structured", "[1,2]" },
        { "structured, then plain", "7" },
    };

    [Theory]
    [MemberData(nameof(PlainAndStructured))]
    public void The_last_value_set_before_a_save_is_the_one_written_whatever_its_kind(string order, string written)
    {
        using var stage = Launch();
        var archive = ArchiveManager.Instance;
        if (order.StartsWith("plain", StringComparison.Ordinal))
        {
            archive.SetValue("/pieces", 7);
            archive.SetValue("/pieces", new List<int> { 1, 2 });
        }
        else
        {
            archive.SetValue("/pieces", new List<int> { 1, 2 });
            archive.SetValue("/pieces", 7);
        }
        RunPastTheDelayedSave(stage);
        Assert.Equal("{\"/pieces\":" + written + "}", File.ReadAllText(ArchivePath));
    }

    [Fact]
    public void A_development_build_writes_two_space_indentation_one_member_per_line()
    {
        using var stage = Launch(development: true);
        var archive = ArchiveManager.Instance;
        archive.SetValue("/a", 1);
        archive.SetValue("/b", "two");
        RunPastTheDelayedSave(stage);
        Assert.Equal("{\n  \"/a\": 1,\n  \"/b\": \"two\"\n}", File.ReadAllText(ArchivePath).ReplaceLineEndings("\n"));
    }

    /// <summary>
    /// The cases include valid JSON whose root is not an object, an object cut off before its
    /// closing brace, and a repeated member name. The last one counts as damage; neither of its two
    /// values is picked.
    /// </summary>
    [Theory]
    [InlineData("[]")]
    [InlineData("{\"/a\": 1")]
    [InlineData("not json")]
    [InlineData("")]
    [InlineData("{\"/a\":1,\"/a\":2}")]
    public void A_damaged_file_gives_an_empty_archive_an_error_and_is_replaced_by_the_next_write(string damaged)
    {
        Directory.CreateDirectory(ArchiveDir);
        File.WriteAllText(ArchivePath, damaged);
        using var stage = Launch();
        var archive = ArchiveManager.Instance;

        Assert.Single(stage.Lines(LogLevel.Error));
        Assert.Equal(0, archive.GetValue("/a", 0));
        // Loading and reading leave the damaged text on disk untouched; it goes when a change is
        // saved.
        Assert.Equal(damaged, File.ReadAllText(ArchivePath));

        archive.SetValue("/b", 2);
        RunPastTheDelayedSave(stage);
        // The read of /a above cached its default 0, yet only /b is written: a default handed out
        // by a read does not become part of the saved archive.
        Assert.Equal("{\"/b\":2}", File.ReadAllText(ArchivePath));
    }

    [Fact]
    public void Reset_empties_the_file_and_the_archive_while_cached_values_stay()
    {
        using var stage = Launch();
        var archive = ArchiveManager.Instance;
        archive.SetValue("/a", 1);
        RunPastTheDelayedSave(stage);

        archive.Reset();

        // The file is read straight after Reset, with no frame run and no wait, so Reset has to
        // empty it before returning.
        Assert.Equal("{}", File.ReadAllText(ArchivePath));
        // This 1 comes from the cache, as the file no longer holds the key. The save below then
        // shows that a cached value is not written back: only /b appears.
        Assert.Equal(1, archive.GetValue("/a", 0));
        archive.SetValue("/b", 2);
        RunPastTheDelayedSave(stage);
        Assert.Equal("{\"/b\":2}", File.ReadAllText(ArchivePath));
    }

    [Fact]
    public void Reading_a_key_with_another_type_than_it_was_cached_with_fails_to_the_caller()
    {
        using var stage = Launch();
        var archive = ArchiveManager.Instance;
        archive.SetValue("/n", 3);
        // A cached value is not converted on the way out. A number loaded from the file can be
        // read as a string, but an int cached by SetValue and asked for as a string throws.
        Assert.Throws<InvalidCastException>(() => archive.GetValue("/n", ""));
    }

    [Fact]
    public void A_failed_write_is_logged_as_an_error_and_later_saves_still_happen()
    {
        using var stage = Launch(development: true);
        var json = "{\n  \"/a\": 1,\n  \"/b\": 2\n}";
        var archive = ArchiveManager.Instance;

        // The archive directory is taken by a plain file: the write cannot happen.
        Directory.Delete(ArchiveDir);
        File.WriteAllText(ArchiveDir, "in the way");
        archive.SetValue("/a", 1);
        RunPastTheDelayedSave(stage);
        Assert.Contains(stage.Lines(LogLevel.Error), l => l.StartsWith("数据保存失败", StringComparison.Ordinal));
        Assert.Equal(0, Writes(stage));

        File.Delete(ArchiveDir);
        Directory.CreateDirectory(ArchiveDir);
        archive.SetValue("/b", 2);
        RunPastTheDelayedSave(stage);
        // Only /b was set since the failure, but /a is there too: the failed write left it in the
        // archive, and the next successful save carries both.
        Assert.Equal(json, File.ReadAllText(ArchivePath).ReplaceLineEndings("\n"));
        Assert.Equal(1, Writes(stage));
    }

    [Fact]
    public void A_change_whose_write_failed_is_written_at_quit_without_being_changed_again()
    {
        var stage = Launch();
        try
        {
            var archive = ArchiveManager.Instance;
            Directory.Delete(ArchiveDir);
            File.WriteAllText(ArchiveDir, "in the way");
            archive.SetValue("/level/current", 9);
            RunPastTheDelayedSave(stage);
            Assert.Contains(stage.Lines(LogLevel.Error), l => l.StartsWith("数据保存失败", StringComparison.Ordinal));

            File.Delete(ArchiveDir);
            Directory.CreateDirectory(ArchiveDir);
            // Nothing is set after the failure, so the quit must still see the archive as unsaved.
            // If a failed write counted as saved, the file would not exist below.
            Application.Quit();
            stage.Step();
            Assert.True(stage.Host.HasQuit);
            Assert.Equal("{\"/level/current\":9}", File.ReadAllText(ArchivePath));
        }
        finally
        {
            stage.Dispose();
        }
    }

    [Fact]
    public void A_write_killed_midway_leaves_the_previous_archive_intact_and_readable()
    {
        Directory.CreateDirectory(ArchiveDir);
        File.WriteAllText(ArchivePath, "{\"/ruby/amount\":120}");
        // What a process killed while writing leaves behind: a torn temporary file beside the archive.
        File.WriteAllText(Path.Combine(ArchiveDir, ".archive.json.1a2b3c4d.tmp"), "{\"/ruby/amount\":9");

        using var stage = Launch();
        var archive = ArchiveManager.Instance;
        // The torn text ends in 9, so reading 120 without any logged error shows that the load
        // passes over the temporary file.
        Assert.Equal(120, archive.GetValue("/ruby/amount", 0));
        Assert.Empty(stage.Lines(LogLevel.Error));
    }

    [Fact]
    public void No_moment_of_a_write_shows_a_torn_archive()
    {
        using var stage = Launch();
        var archive = ArchiveManager.Instance;
        // A large value lengthens each write, which gives the reader a better chance of meeting
        // one halfway.
        var big = new string('x', 200_000);
        // With a delay of 0.01, each later step of 0.05 is long enough for the pending save to
        // fall due, so the loop keeps replacing the file while it is being read.
        ArchiveManager.SaveDelay = 0.01f;
        try
        {
            archive.SetValue("/blob", big);
            stage.Step(0.05f);
            using var stop = new CancellationTokenSource();
            var torn = 0;
            var reads = 0;
            // A reader stands for a process killed at a random moment: whatever it finds must parse whole.
            var reader = new Thread(() =>
            {
                while (!stop.IsCancellationRequested)
                {
                    // A file that is missing or in use raises an IOException and is simply looked
                    // at again. Text that does not parse, or a blob of the wrong length, counts as
                    // torn.
                    try
                    {
                        var doc = JsonDocument.Parse(File.ReadAllText(ArchivePath));
                        if (doc.RootElement.GetProperty("/blob").GetString()!.Length != big.Length) torn++;
                        Interlocked.Increment(ref reads);
                    }
                    catch (JsonException) { torn++; }
                    catch (IOException) { }
                }
            });
            reader.Start();
            for (var i = 0; i < 40; i++)
            {
                archive.SetValue("/n", i);
                stage.Step(0.05f);
            }
            archive.WaitForWrites();
            // The 40 steps may end before the reader has parsed the file even once, and zero torn
            // reads would then prove nothing. This waits for at least one completed read.
            Assert.True(SpinWait.SpinUntil(() => Volatile.Read(ref reads) > 0, TimeSpan.FromSeconds(30)));
            stop.Cancel();
            // torn is a plain counter changed on the reader's thread, so it is read only after the
            // join.
            reader.Join();
            Assert.Equal(0, torn);
            Assert.True(reads > 0);
        }
        finally
        {
            // SaveDelay is static: left at 0.01, it would make saves come early in tests that
            // count on 3 seconds.
            ArchiveManager.SaveDelay = 3.0f;
        }
    }
}
