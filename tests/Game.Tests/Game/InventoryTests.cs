/*
 * Tests the player's stored possessions: owned and selected actors, the ruby balance and the
 * notices sent when it changes. Launch() starts the engine on a data directory private to the
 * test, and ItemService and ArchiveManager are then used through their shared instances. A stage
 * must therefore be open before either is touched, and a second Launch() in the same test acts as
 * a restart on the same saved data.
 */
using Squish.Engine;
using Squish.Engine.Hosting;
using Squish.Game.Tests.Frame;
using Vantor;

namespace Squish.Game.Tests.Game;

public sealed class InventoryTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each gets its own random
    /// directory and starts as a fresh install.
    /// </summary>
    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "squish-inventory-" + Guid.NewGuid().ToString("N")[..10]);

    /// <summary>
    /// Runs after the test method, whose using statements have already closed the stage that worked
    /// in this directory.
    /// </summary>
    public void Dispose()
    {
        if (Directory.Exists(dataDir)) Directory.Delete(dataDir, recursive: true);
    }

    private Stage Launch() => new(new HostOptions { DataDirectory = dataDir });

    /// <summary>
    /// Collects notices only from this call on, so changes made while setting up must come before
    /// it. A notice sent without arguments is kept as a null entry and still counts.
    /// </summary>
    private static List<object?[]?> Record(string notice)
    {
        var seen = new List<object?[]?>();
        // An emitter may fill the same array again, so each notice's arguments are copied as they arrive.
        NotificationCenter.Instance.On(notice, args => seen.Add(args?.ToArray()));
        return seen;
    }

    [Fact]
    public void A_fresh_install_owns_and_selects_the_first_actor_with_no_rubies_and_level_one()
    {
        using var stage = Launch();
        var items = ItemService.Instance;

        Assert.Equal(new[] { "1001" }, items.OwnActor());
        Assert.Equal("1001", items.GetSelectActor());
        Assert.Equal(0, items.GetRubyAmount());
        Assert.Equal(1, ArchiveManager.Instance.GetValue(ArchiveKeys.CURRENT_LEVEL, ArchiveKeys.DEFAULT_LEVEL));
        // The second argument is the fallback for a missing key, so on a fresh install these reads
        // show the defaults.
        Assert.True(ArchiveManager.Instance.GetValue(ArchiveKeys.OPTION_VIBRATE, true));
    }

    [Fact]
    public void Unlocking_appends_to_the_stored_list_once_and_refuses_a_second_time()
    {
        using var stage = Launch();
        var items = ItemService.Instance;

        Assert.True(items.UnlockActor("2001"));
        // The default actor is written out along with the first unlocked one, with a semicolon
        // between them.
        Assert.Equal("1001;2001", ArchiveManager.Instance.GetValue(ArchiveKeys.OWN_ACTOR, ""));
        Assert.False(items.UnlockActor("2001"));
        Assert.False(items.UnlockActor("1001"));
        Assert.True(items.UnlockActor("1004"));
        Assert.Equal(new[] { "1001", "2001", "1004" }, items.OwnActor());
    }

    /// <summary>
    /// The cost may equal the balance (10 of 10 leaves 0), and a cost of 0 succeeds even with
    /// nothing owned. Paying 10 from 5 is refused: the balance stays 5 and no notice is sent.
    /// </summary>
    [Theory]
    [InlineData(25, 10, true, 15)]
    [InlineData(5, 10, false, 5)]
    [InlineData(10, 10, true, 0)]
    [InlineData(0, 0, true, 0)]
    public void Spending_rubies_stores_and_announces_the_new_balance_or_refuses_without_a_word(int balance, int cost, bool spent, int after)
    {
        using var stage = Launch();
        var items = ItemService.Instance;
        items.AddRuby(balance, notify: false);
        var seen = Record(NoticeEvent.RUBY_AMOUNT_UPDATE);

        Assert.Equal(spent, items.CostRuby(cost));

        Assert.Equal(after, items.GetRubyAmount());
        if (spent) Assert.Equal(after, Assert.Single(seen)![0]);
        else Assert.Empty(seen);
    }

    /// <summary>
    /// Amounts of 0 and -4 leave the balance at 0 and send nothing, even though a notice was asked
    /// for.
    /// </summary>
    [Theory]
    [InlineData(7, true, 7, 1)]
    [InlineData(7, false, 7, 0)]
    [InlineData(0, true, 0, 0)]
    [InlineData(-4, true, 0, 0)]
    public void Adding_rubies_ignores_non_positive_amounts_and_notifies_only_when_asked(int amount, bool notify, int balance, int notices)
    {
        using var stage = Launch();
        var seen = Record(NoticeEvent.RUBY_AMOUNT_UPDATE);

        ItemService.Instance.AddRuby(amount, notify);

        Assert.Equal(balance, ItemService.Instance.GetRubyAmount());
        Assert.Equal(notices, seen.Count);
    }

    [Fact]
    public void A_huge_ruby_gift_saturates_instead_of_wrapping_negative()
    {
        using var stage = Launch();
        ItemService.Instance.AddRuby(int.MaxValue - 5, notify: false);
        // The balance is 5 short of the maximum, so adding 100 in plain int arithmetic would wrap
        // to -2147483554.
        ItemService.Instance.AddRuby(100, notify: false);
        Assert.Equal(int.MaxValue, ItemService.Instance.GetRubyAmount());
    }

    [Fact]
    public void Rubies_owned_actors_and_the_selection_survive_a_restart()
    {
        using (var stage = Launch())
        {
            ItemService.Instance.AddRuby(42, notify: true);
            ItemService.Instance.UnlockActor("2005");
            ItemService.Instance.SetSelectActor("2005");
            // Changes are saved only after a delay, so the host runs half a second past it, in
            // steps of 0.1 s, before this launch ends.
            stage.Host.RunFor(ArchiveManager.SaveDelay + 0.5f, 0.1f);
        }
        using (var stage = Launch())
        {
            Assert.Equal(42, ItemService.Instance.GetRubyAmount());
            Assert.Equal(new[] { "1001", "2005" }, ItemService.Instance.OwnActor());
            Assert.Equal("2005", ItemService.Instance.GetSelectActor());
        }
    }
}
