/*
 * Pays out puzzle pieces through a seven-day sign-in cycle, a daily spin with a limit and a set of
 * bubbles, and lets a signed request change piece counts directly. All() gives the pipeline one
 * definition per route, and each handler runs inside one store transaction, so a Refusal thrown
 * late also undoes the records written before it. The paying handlers take a table row, turn its
 * decimal piece count into whole units, credit them through CreditPieces and store the record that
 * limits or replaces the next reward. The class keeps no state of its own: progress lives in the
 * session.
 */
using Squish.RewardServer.Pipeline;
using Squish.RewardServer.Protocol;
using Squish.RewardServer.Storage;
using Squish.RewardServer.Tables;

namespace Squish.RewardServer.Endpoints;

/// <summary>Sign-in week, lucky spin, prize center, reward bubbles and puzzle-piece changes.</summary>
internal static class RewardFeatureEndpoints
{
    /// <summary>
    /// Serves both as the number of sign-ins fetched and as the highest cycle day, so the sign-in
    /// table needs at least this many rows.
    /// </summary>
    public const int CycleDays = 7;
    /// <summary>
    /// Draws are counted and stored under this name; both calls must use the same one or the daily
    /// limit stops counting.
    /// </summary>
    private const string SpinDraw = "spin";

    public static IEnumerable<EndpointDefinition> All()
    {
        yield return new("/api/trel/sign_in_list", true, EndpointAccess.UserRead, SignList);
        yield return new("/api/trel/sign_in", true, EndpointAccess.UserChange, SignIn);
        yield return new("/api/trel/lucky_spin", true, EndpointAccess.UserChange, LuckySpin);
        // Hands out a user's first bubbles when they have none yet; that is no change a replay could exploit.
        yield return new("/api/trel/prize_center", true, EndpointAccess.UserRead, PrizeCenter);
        yield return new("/api/trel/get_bubble", true, EndpointAccess.UserChange, GetBubble);
        yield return new("/api/trel/change_chips", true, EndpointAccess.UserChange, ChangeChips);
    }

    /// <summary>The balance name under which the pieces of one prize are kept.</summary>
    public static string PieceAsset(int chipId) => "chip:" + chipId;

    private static object Reward(RewardTables tables, int chipId, long units) => new
    {
        chip_id = chipId,
        chip_name = tables.ChipName(chipId),
        prize_num = Amounts.ToNumber(units, tables.PieceDecimals),
    };

    /// <summary>
    /// Rounds half to even: at a scale of 100, 0.125 pieces is 12.5 and becomes 12 units. The cast
    /// throws OverflowException when the result does not fit a long.
    /// </summary>
    private static long PieceUnits(RewardTables tables, decimal pieces) =>
        (long)Math.Round(pieces * Amounts.Scale(tables.PieceDecimals), MidpointRounding.ToEven);

    /// <summary>
    /// Turns a change the store rejects into a Refusal, so the whole transaction rolls back and no
    /// sign-in, draw or bubble is stored without its pieces.
    /// </summary>
    private static void CreditPieces(RequestContext request, IRewardSession session, int chipId, long units, string source)
    {
        if (!session.TryChangeUnits(request.RequireUser.UserId, PieceAsset(chipId), units, source, request.Now))
            throw new Refusal(ReqCode.ParameterError, "The piece count cannot grow any further");
    }

    /// <summary>
    /// Picks a row with a chance proportional to its weight. With weights 1, 3, 6 and a pick of 5:
    /// 5 is not below 1, leaving 4; 4 is not below 3, leaving 1; 1 is below 6, so the third row
    /// wins.
    /// </summary>
    private static RewardRow Draw(RequestContext request, List<RewardRow> entries)
    {
        int total = 0;
        foreach (var e in entries)
            total += e.Weight;
        var pick = request.Server.NextRandom(total);
        foreach (var e in entries)
        {
            if (pick < e.Weight)
                return e;
            pick -= e.Weight;
        }
        // Reached only when the pick is not below the sum of the weights.
        return entries[^1];
    }

    /// <summary>Where the user stands in the sign-in week: the sign-ins of the running cycle, oldest first.</summary>
    private static (bool CanSignIn, List<SignInRecord> Cycle) SignInState(RequestContext request, IRewardSession session)
    {
        // The code below relies on newest-first order: index 0 is taken as the latest sign-in.
        var recent = session.RecentSignIns(request.RequireUser.UserId, CycleDays);
        var latest = recent.Count > 0 ? recent[0] : null;
        // Only equality with today matters, so missed days do not reset the cycle: after day 3, a
        // return a week later continues with day 4.
        bool canSignIn = latest is null || latest.Day != request.Today;
        var cycle = new List<SignInRecord>();
        // After the seventh day the next sign-in opens a fresh cycle.
        if (latest is not null && !(canSignIn && latest.CycleDay == CycleDays))
        {
            // The latest record's cycle day tells how many records belong to this cycle. For day 3
            // the loop adds indexes 2, 1, 0, which is oldest first; Min keeps the index in range
            // when fewer records came back.
            for (int i = Math.Min(latest.CycleDay, recent.Count) - 1; i >= 0; i--)
                cycle.Add(recent[i]);
        }
        return (canSignIn, cycle);
    }

    private static object SignList(RequestContext request, IRewardSession session)
    {
        var tables = request.Server.Tables;
        var (canSignIn, cycle) = SignInState(request, session);
        return new
        {
            can_sign_in = canSignIn,
            sign_in_num = cycle.Count,
            sign_in_log = cycle.Select(s => Reward(tables, s.ChipId, s.Units)).ToList(),
        };
    }

    private static object SignIn(RequestContext request, IRewardSession session)
    {
        var tables = request.Server.Tables;
        var (canSignIn, cycle) = SignInState(request, session);
        if (!canSignIn)
            throw new Refusal(ReqCode.Received, "Already signed in today, come back tomorrow");
        // Stays within 1 to 7: when a sign-in is allowed, a finished cycle comes back empty and
        // gives day 1.
        var day = cycle.Count + 1;
        var row = tables.SignIn[day - 1];
        var units = PieceUnits(tables, row.PrizeNum);
        CreditPieces(request, session, row.ChipId, units, "SignIn_Day_" + day);
        // The stored date blocks a second sign-in today, and the stored day number is what
        // SignInState uses to size the cycle next time.
        session.AddSignIn(request.RequireUser.UserId, new SignInRecord(request.Today, day, row.ChipId, units, request.Now));
        return Reward(tables, row.ChipId, units);
    }

    private static object LuckySpin(RequestContext request, IRewardSession session)
    {
        var user = request.RequireUser;
        var tables = request.Server.Tables;
        // Checked before the limit, so a closed account gets this answer even when it has no spins
        // left.
        if (user.Flags.IsCloseGlobalDraw)
            throw new Refusal(ReqCode.NoPermission, "The prize draw is closed for this account");
        var today = request.Today;
        if (session.CountDraws(user.UserId, SpinDraw, today) >= tables.Spin.DailyLimit)
            throw new Refusal(ReqCode.ExceedsDailyLimit, "No spins left today, please come back tomorrow");
        var row = Draw(request, tables.Spin.Entries);
        var units = PieceUnits(tables, row.PrizeNum);
        CreditPieces(request, session, row.ChipId, units, "LuckySpin");
        // This record is what CountDraws counts; it shares the transaction with the credit, so a
        // refused credit uses up no spin.
        session.AddDraw(user.UserId, SpinDraw, today, row.ChipId, units, request.Now);
        return new
        {
            chip_id = row.ChipId,
            chip_name = tables.ChipName(row.ChipId),
            prize_num = Amounts.ToNumber(units, tables.PieceDecimals),
            is_lucky_puzzle = row.Lucky,
        };
    }

    /// <summary>The user's bubbles by slot, drawing any slot that has none yet.</summary>
    private static List<BubbleRecord> Bubbles(RequestContext request, IRewardSession session)
    {
        var tables = request.Server.Tables;
        var userId = request.RequireUser.UserId;
        // Stored bubbles at or above the configured slot count are left out, so lowering that
        // count hides them without deleting them.
        var bubbles = session.Bubbles(userId).Where(b => b.Slot < tables.Bubbles.Slots).ToList();
        for (int slot = 0; slot < tables.Bubbles.Slots; slot++)
        {
            if (bubbles.Exists(b => b.Slot == slot))
                continue;
            var bubble = NewBubble(request, slot);
            // Stored at once, so the bubble shown now is the one a later collect call finds.
            session.PutBubble(userId, bubble);
            bubbles.Add(bubble);
        }
        // Newly drawn bubbles were appended at the end; sorting restores slot order for the answer
        // and for the search in GetBubble.
        bubbles.Sort((a, b) => a.Slot.CompareTo(b.Slot));
        return bubbles;
    }

    /// <summary>
    /// Only draws; the caller must store the result. The units are fixed here, so a later table
    /// change does not alter a bubble already on offer.
    /// </summary>
    private static BubbleRecord NewBubble(RequestContext request, int slot)
    {
        var tables = request.Server.Tables;
        var row = Draw(request, tables.Bubbles.Entries);
        return new BubbleRecord(slot, row.ChipId, PieceUnits(tables, row.PrizeNum));
    }

    private static object PrizeCenter(RequestContext request, IRewardSession session)
    {
        var tables = request.Server.Tables;
        var userId = request.RequireUser.UserId;
        // Both ToList calls run the session reads while the transaction is open; a lazy query
        // would run only during serialization, after it has ended.
        return new
        {
            my_prize = tables.Prizes.Select(p => new
            {
                id = p.Id,
                name = p.Name,
                exchange = (double)p.Exchange,
                num = Amounts.ToNumber(session.GetUnits(userId, PieceAsset(p.Id)), tables.PieceDecimals),
            }).ToList(),
            bubble_list = Bubbles(request, session).Select(b => Reward(tables, b.ChipId, b.Units)).ToList(),
        };
    }

    private static object GetBubble(RequestContext request, IRewardSession session)
    {
        var tables = request.Server.Tables;
        var chipId = request.Int("chip_id");
        // When two slots hold the same kind, the lowest slot is collected, because the list is
        // sorted by slot.
        var collected = Bubbles(request, session).Find(b => b.ChipId == chipId)
            ?? throw new Refusal(ReqCode.ParameterError, "No bubble of this kind is on offer");
        CreditPieces(request, session, collected.ChipId, collected.Units, "Bubble");
        // The new bubble takes the collected one's slot, so the number on offer stays the same; it
        // may be of the same kind again.
        var next = NewBubble(request, collected.Slot);
        session.PutBubble(request.RequireUser.UserId, next);
        return new
        {
            new_bubble = Reward(tables, next.ChipId, next.Units),
            get = Reward(tables, collected.ChipId, collected.Units),
        };
    }

    private static object ChangeChips(RequestContext request, IRewardSession session)
    {
        var tables = request.Server.Tables;
        var chipId = request.Int("chip_id");
        // Keeps balances from being opened under ids that are not in the prize table.
        if (tables.FindPrize(chipId) is null)
            throw new Refusal(ReqCode.ParameterError, "Unknown puzzle kind");
        // Signed: negative spends pieces, positive adds them. An amount that comes to zero units
        // skips the store and still succeeds.
        var delta = request.Units("num", tables.PieceDecimals, allowRounding: true);
        if (delta != 0 && !session.TryChangeUnits(request.RequireUser.UserId, PieceAsset(chipId), delta, "ChangeChips", request.Now))
        {
            throw delta < 0
                ? new Refusal(ReqCode.InsufficientBalance, "Not enough puzzle pieces")
                : new Refusal(ReqCode.ParameterError, "The piece count cannot grow any further");
        }
        return new { };
    }
}
