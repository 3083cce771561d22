/*
 * Plays the reward features over HTTP as a client would: daily sign-in, spins, bubbles, piece
 * counts and the prize list. Each test starts its own server on the fixture's store, registers
 * users and compares the answers with what prize_center then reports. Time passes only by
 * advancing the server's clock, which opens a new day and also gives repeated requests a new
 * timestamp, so that they are not refused as replays. Sealed subclasses at the end run the tests
 * on SQLite and PostgreSQL.
 */
using System.Text.Json;
using Squish.RewardServer.Protocol;

namespace Squish.RewardServer.Tests;

public abstract class RewardFeatureTests(StoreFixture store)
{
    /// <summary>
    /// Maps prize id to the number held. ToDictionary throws if an id is listed twice, so a
    /// duplicate fails the test.
    /// </summary>
    private static Dictionary<int, double> Pieces(Answer prizeCenter) =>
        prizeCenter.Data.GetProperty("my_prize").EnumerateArray()
            .ToDictionary(p => p.GetProperty("id").GetInt32(), p => p.GetProperty("num").GetDouble());

    /// <summary>
    /// Sign-ins, log entries, spins and bubbles share these two fields, so one reader serves them
    /// all and tuples can be compared directly.
    /// </summary>
    private static (int Chip, double Num) Reward(JsonElement e) =>
        (e.GetProperty("chip_id").GetInt32(), e.GetProperty("prize_num").GetDouble());

    [StoreFact]
    public async Task Runs_the_seven_day_sign_in_cycle_on_the_server_calendar()
    {
        await using var s = await store.StartServerAsync();
        var user = await s.RegisterAsync();
        var week = new List<(int, double)>();
        // Eight days, one more than the cycle, to see it start over.
        for (int day = 1; day <= 8; day++)
        {
            var list = await s.PostAsync("/api/trel/sign_in_list", user);
            list.ShouldSucceed();
            Assert.True(list.Data.GetProperty("can_sign_in").GetBoolean());
            // Days signed in this cycle before today's: 0 on day 1, 6 on day 7, and 0 again on day
            // 8.
            Assert.Equal((day - 1) % 7, list.Data.GetProperty("sign_in_num").GetInt32());

            var signIn = await s.PostAsync("/api/trel/sign_in", user);
            signIn.ShouldSucceed();
            week.Add(Reward(signIn.Data));
            Assert.False(string.IsNullOrEmpty(signIn.Data.GetProperty("chip_name").GetString()));

            // A new timestamp makes the second sign-in a new request. Without it the replay check
            // would answer RequestTooFast and the Received rule would go untested.
            s.Clock.Advance(TimeSpan.FromMinutes(1));
            Assert.Equal(ReqCode.Received, (await s.PostAsync("/api/trel/sign_in", user)).Code);
            var after = await s.PostAsync("/api/trel/sign_in_list", user);
            Assert.False(after.Data.GetProperty("can_sign_in").GetBoolean());
            Assert.Equal((day - 1) % 7 + 1, after.Data.GetProperty("sign_in_num").GetInt32());
            // Integer division drops finished cycles: days 1 to 7 skip nothing, while day 8 skips
            // 7 and leaves only its own entry.
            Assert.Equal(week.Skip((day - 1) / 7 * 7), after.Data.GetProperty("sign_in_log").EnumerateArray().Select(Reward));
            // Each round moves the clock by a day and a minute, so eight rounds drift by eight
            // minutes. The starting time must be further than that from the server's change of
            // day.
            s.Clock.Advance(TimeSpan.FromDays(1));
        }
        // The default week, then day one of the next cycle.
        Assert.Equal([(10, 1), (1, 1), (10, 2), (2, 1), (10, 3), (3, 2), (10, 5), (10, 1)], week);
        var pieces = Pieces(await s.PostAsync("/api/trel/prize_center", user));
        // Piece 10 comes on days 1, 3, 5, 7 and 8 as 1 + 2 + 3 + 5 + 1 = 12; piece 3 comes only on
        // day 6, as 2.
        Assert.Equal(12, pieces[10]);
        Assert.Equal(2, pieces[3]);
    }

    [StoreFact]
    public async Task Draws_spins_from_the_table_up_to_the_daily_cap()
    {
        var dir = Path.Combine(Path.GetTempPath(), "squish-reward-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        // Depends on the exact spelling in the default tables. If that changes, Replace finds
        // nothing, the limit stays as it was and the fourth spin below succeeds, which fails the
        // test.
        var tables = Tables.RewardTables.DefaultJson().Replace("\"dailyLimit\": 20", "\"dailyLimit\": 3");
        File.WriteAllText(Path.Combine(dir, "tables.json"), tables);
        // The file must be in place before the start, as the server gets its tables from this
        // directory.
        await using var s = await store.StartServerAsync(directory: dir);
        var user = await s.RegisterAsync();
        var won = new Dictionary<int, double>();
        for (int i = 0; i < 3; i++)
        {
            var spin = await s.PostAsync("/api/trel/lucky_spin", user);
            spin.ShouldSucceed();
            var (chip, num) = Reward(spin.Data);
            // The same chip can be won more than once, so the amounts are added up before the
            // comparison.
            won[chip] = won.GetValueOrDefault(chip) + num;
            Assert.Contains(spin.Data.GetProperty("is_lucky_puzzle").ValueKind, new[] { JsonValueKind.True, JsonValueKind.False });
            s.Clock.Advance(TimeSpan.FromSeconds(2));
        }
        Assert.Equal(ReqCode.ExceedsDailyLimit, (await s.PostAsync("/api/trel/lucky_spin", user)).Code);
        var pieces = Pieces(await s.PostAsync("/api/trel/prize_center", user));
        foreach (var (chip, num) in won)
            Assert.Equal(num, pieces[chip]);
        // The loop above checks only the chips that were won; equal totals show that no other
        // piece was credited.
        Assert.Equal(won.Values.Sum(), pieces.Values.Sum());
        // The cap counts per day, so the next day allows a spin again.
        s.Clock.Advance(TimeSpan.FromDays(1));
        (await s.PostAsync("/api/trel/lucky_spin", user)).ShouldSucceed();
    }

    [StoreFact]
    public async Task Spin_draws_follow_the_weights()
    {
        // The clock stands still while each user spins 20 times, so the rate limit has to be out
        // of the way.
        await using var s = await store.StartServerAsync(o => o.MaxRequestsPerUserPerSecond = 10_000);
        var counts = new Dictionary<int, int>();
        for (int u = 0; u < 25; u++)
        {
            var user = await s.RegisterAsync();
            // Twenty is the default daily limit, so 25 users are needed to reach 500 draws.
            for (int i = 0; i < 20; i++)
            {
                // The extra field n changes from spin to spin and makes each signed body
                // different; otherwise the second spin in the same second would be refused as a
                // replay.
                var spin = await s.PostAsync("/api/trel/lucky_spin", user, ("n", i));
                spin.ShouldSucceed();
                var chip = spin.Data.GetProperty("chip_id").GetInt32();
                counts[chip] = counts.GetValueOrDefault(chip) + 1;
            }
        }
        // 500 draws: the 30-in-92 diamond slot lands near 163, the 2-in-92 lucky slot near 11.
        Assert.InRange(counts.GetValueOrDefault(10), 120, 210);
        // The range is wide because the draws are random. With a chance of 2 in 92, no hit at all
        // in 500 draws happens about twice in 100,000 runs, so the lower bound of 1 rarely fails
        // by luck.
        Assert.InRange(counts.GetValueOrDefault(9), 1, 30);
        Assert.DoesNotContain(7, counts.Keys);
    }

    [StoreFact]
    public async Task Collecting_a_bubble_pays_it_and_draws_its_replacement()
    {
        await using var s = await store.StartServerAsync();
        var user = await s.RegisterAsync();
        var center = await s.PostAsync("/api/trel/prize_center", user);
        center.ShouldSucceed();
        var bubbles = center.Data.GetProperty("bubble_list").EnumerateArray().Select(Reward).ToList();
        Assert.Equal(4, bubbles.Count);
        // Asking again must show the same four bubbles: they are kept for the user and not drawn
        // anew on each view.
        Assert.Equal(bubbles, (await s.PostAsync("/api/trel/prize_center", user)).Data.GetProperty("bubble_list").EnumerateArray().Select(Reward));

        var target = bubbles[2];
        // The request names a chip and not a slot, so the slot expected to change is the first one
        // holding that chip, which may lie before index 2.
        var slot = bubbles.FindIndex(b => b.Chip == target.Chip);
        var got = await s.PostAsync("/api/trel/get_bubble", user, ("chip_id", target.Chip));
        got.ShouldSucceed();
        Assert.Equal(target, Reward(got.Data.GetProperty("get")));
        var replacement = Reward(got.Data.GetProperty("new_bubble"));

        var after = await s.PostAsync("/api/trel/prize_center", user);
        var afterBubbles = after.Data.GetProperty("bubble_list").EnumerateArray().Select(Reward).ToList();
        Assert.Equal(replacement, afterBubbles[slot]);
        // The user is new and has collected nothing else, so the count equals this one bubble.
        Assert.Equal(target.Num, Pieces(after)[target.Chip]);

        // Four bubbles cover at most four of the ten ids, so First finds a free one.
        var absent = Enumerable.Range(1, 10).First(c => !afterBubbles.Exists(b => b.Chip == c));
        Assert.Equal(ReqCode.ParameterError, (await s.PostAsync("/api/trel/get_bubble", user, ("chip_id", absent))).Code);
    }

    [StoreFact]
    public async Task Changes_piece_counts_with_their_sign_and_refuses_spending_more_than_held()
    {
        await using var s = await store.StartServerAsync();
        var user = await s.RegisterAsync();
        (await s.PostAsync("/api/trel/change_chips", user, ("chip_id", 10), ("num", 27.5f))).ShouldSucceed();
        // 27.5 is less than 30, so the spend is refused whole. The later 2.5 brings the count to
        // exactly 30, and the same spend then leaves 0. These values are exact in binary, so
        // comparing with 0 is sound.
        Assert.Equal(ReqCode.InsufficientBalance, (await s.PostAsync("/api/trel/change_chips", user, ("chip_id", 10), ("num", -30f))).Code);
        (await s.PostAsync("/api/trel/change_chips", user, ("chip_id", 10), ("num", 2.5f))).ShouldSucceed();
        // The refused request may not be repeated as it stands; a new one a second later may.
        Assert.Equal(ReqCode.RequestTooFast, (await s.PostAsync("/api/trel/change_chips", user, ("chip_id", 10), ("num", -30f))).Code);
        s.Clock.Advance(TimeSpan.FromSeconds(1));
        (await s.PostAsync("/api/trel/change_chips", user, ("chip_id", 10), ("num", -30f))).ShouldSucceed();
        Assert.Equal(0, Pieces(await s.PostAsync("/api/trel/prize_center", user))[10]);
        // An unknown piece and a count that is no number are both parameter errors, not a matter
        // of balance.
        Assert.Equal(ReqCode.ParameterError, (await s.PostAsync("/api/trel/change_chips", user, ("chip_id", 77), ("num", 1f))).Code);
        Assert.Equal(ReqCode.ParameterError, (await s.PostAsync("/api/trel/change_chips", user, ("chip_id", 1), ("num", "many"))).Code);
    }

    [StoreFact]
    public async Task Lists_every_prize_with_its_exchange_and_the_diamond_prize_as_id_ten()
    {
        await using var s = await store.StartServerAsync();
        var user = await s.RegisterAsync();
        var prizes = (await s.PostAsync("/api/trel/prize_center", user)).Data.GetProperty("my_prize").EnumerateArray().ToList();
        // Pins the order as well as the ids, which is why index 9 below is the prize with id 10.
        Assert.Equal(Enumerable.Range(1, 10), prizes.Select(p => p.GetProperty("id").GetInt32()));
        Assert.All(prizes, p => Assert.True(p.GetProperty("exchange").GetDouble() > 0));
        Assert.Equal("Diamonds", prizes[9].GetProperty("name").GetString());
    }

    [StoreFact]
    public async Task Closing_the_global_draw_closes_the_spin()
    {
        await using var s = await store.StartServerAsync();
        var user = await s.RegisterAsync();
        // Sets the flag directly in the store, past the HTTP interface. TransactAsync expects a
        // result, hence the unused 0.
        await s.Server.Store.TransactAsync(x =>
        {
            x.SetFlags(user, new Storage.UserFlags(false, false, false, IsCloseGlobalDraw: true), DateTimeOffset.UtcNow);
            return 0;
        });
        // The user has not spun yet, so the refusal cannot come from the daily cap.
        Assert.Equal(ReqCode.NoPermission, (await s.PostAsync("/api/trel/lucky_spin", user)).Code);
    }
}

/// <summary>
/// Runs the inherited tests on SQLite; the abstract class alone is not run. The store fixture is
/// created once for the class, while each test starts its own server on it.
/// </summary>
public sealed class RewardFeatureTestsOnSqlite(SqliteStore store) : RewardFeatureTests(store), IClassFixture<SqliteStore>;

public sealed class RewardFeatureTestsOnPostgres(PostgresStore store) : RewardFeatureTests(store), IClassFixture<PostgresStore>, IRunsOnPostgres;
