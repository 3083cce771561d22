using OstraSDK;
using Squish.Engine;
using Squish.Game.Tests.RewardFeatures;
using Squish.Game.Tests.ServerClient;

namespace Squish.Game.Tests.Game;

/// <summary>Launches of the whole game against the real reward server: the login comes before anything that needs a user.</summary>
public sealed class LaunchTests
{
    private static string budgetLine(RewardGameStage stage) =>
        stage.Log.Lines.Select(l => l.Text).Single(t => t.StartsWith("Level 1 (table row", StringComparison.Ordinal));

    [Fact]
    public async Task Two_launches_in_a_row_ask_nothing_before_the_login_and_build_the_first_level_with_both_budgets()
    {
        await using var live = await LiveServer.StartAsync();
        var data = Path.Combine(live.Directory, "player");
        string user;
        using (var first = RewardGameStage.Launch(live, data))
        {
            var container = EngineObject.FindObjectOfType<LevelContainer>()!;
            first.Pump(() => container.IsLoaded && RewardGameStage.Client.isLogin, 20);
            user = RewardGameStage.Client.UserId!;
            // Both clients of the process log in, on one account that only one of them registered.
            first.Pump(() => Ostra.Instance.isLogin);
            Assert.Equal(user, Ostra.Instance.UserId);
            Assert.Equal(1, first.Requests("/api/extApi/sign/register"));
            Assert.DoesNotContain(first.Log.Lines, l => l.Text.Contains("\"code\":10002", StringComparison.Ordinal));
            // A new player holds no pieces: every prize may still hand out all seven, and the cash budget is whole.
            Assert.DoesNotContain("piece budgets none", budgetLine(first));
            Assert.EndsWith("cash budget 93", budgetLine(first));
            first.Call<ReqContainer<ReqSync>>(cb => RewardGameStage.Client.SyncData(Diamonds.DATA_KEY, 2400, "Test", cb));
        }
        using var second = RewardGameStage.Launch(live, data);
        var again = EngineObject.FindObjectOfType<LevelContainer>()!;
        second.Pump(() => again.IsLoaded && RewardGameStage.Client.isLogin, 20);
        Assert.Equal(user, RewardGameStage.Client.UserId);
        Assert.DoesNotContain(second.Log.Lines, l => l.Text.Contains("\"code\":10002", StringComparison.Ordinal));
        Assert.DoesNotContain("piece budgets none", budgetLine(second));
        // The balance widget shows the returning player's diamonds.
        var widget = EngineObject.FindObjectOfType<Diamonds>()!;
        second.Pump(() => widget.content!.Value == "2400");
        Assert.Equal(0, second.Requests("/api/extApi/sign/register"));
    }
}
