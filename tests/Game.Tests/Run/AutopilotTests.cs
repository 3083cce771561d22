using Squish.Autopilot;

namespace Squish.Game.Tests.Run;

/// <summary>
/// The autopilot plays levels through the mouse, as a player would; without input the levels cannot be cleared, and a
/// player who drags once to a limit and then holds that shape gets far less out of them.
/// </summary>
public class AutopilotTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    [InlineData(12)]
    [InlineData(41)]
    [InlineData(74)]
    public void The_autopilot_clears_the_level_and_reaches_bonus_time(int row)
    {
        var result = LevelRun.Play(row);
        Assert.True(result.Cleared, result.ToString());
        Assert.False(result.Died);
        Assert.True(result.BonusReached, result.ToString());
        Assert.True(result.Gates >= External.Data.Level[row.ToString()].Combo, result.ToString());
        Assert.True(result.Rubies > 0, result.ToString());
    }

    [Theory]
    [InlineData(4)]
    [InlineData(12)]
    [InlineData(41)]
    [InlineData(74)]
    public void Without_any_input_the_run_ends_in_a_fall(int row)
    {
        var result = LevelRun.Play(row, withInput: false);
        Assert.False(result.Cleared, result.ToString());
        Assert.True(result.Died, result.ToString());
    }

    [Theory]
    [InlineData(4)]
    [InlineData(12)]
    [InlineData(41)]
    [InlineData(74)]
    public void Holding_the_body_flat_never_reaches_bonus_time_and_picks_up_at_most_half_the_rubies(int row)
    {
        var skilled = LevelRun.Play(row);
        var flat = LevelRun.Play(row, PlayStyle.HoldFlat);
        Assert.False(flat.BonusReached, flat.ToString());
        Assert.True(flat.Rubies * 2 <= skilled.Rubies, $"flat {flat}, skilled {skilled}");
    }

    [Theory]
    [InlineData(4)]
    [InlineData(12)]
    [InlineData(41)]
    [InlineData(74)]
    public void Holding_the_body_tall_ends_in_a_fall(int row)
    {
        var result = LevelRun.Play(row, PlayStyle.HoldTall);
        Assert.False(result.Cleared, result.ToString());
        Assert.True(result.Died, result.ToString());
    }
}
