using System.Numerics;
using Squish.Engine;
using Squish.Engine.Hosting;
using Squish.Sdks.UsageStats;
using Vantor;

namespace Squish.Autopilot;

/// <summary>How one level went.</summary>
public sealed record RunResult(int Row, int LevelNumber, bool Cleared, bool Died, float Seconds, int Gates, bool BonusReached, int Rubies, string Note)
{
    public override string ToString() =>
        $"{Row,5} {Seconds,8:0.0} {Gates,6} {(BonusReached ? "yes" : "no"),6} {Rubies,7}  {(Cleared ? "cleared" : Died ? "died" : "stuck")}{(Note.Length > 0 ? " (" + Note + ")" : "")}";

    public const string Header = "level  seconds  gates  bonus  rubies  result";
}

/// <summary>Plays one level of the table in a headless host: the game scene as the program builds it, offline.</summary>
public static class LevelRun
{
    public const float Dt = 1f / 60f;

    /// <summary>The first level number that plays table row <paramref name="row"/>.</summary>
    public static int LevelNumberOf(int row)
    {
        for (int n = 1; n < 1000; n++)
            if (External.Data.LevelRowKey(n) == row) return n;
        throw new ArgumentOutOfRangeException(nameof(row), row, "no level number plays this row");
    }

    /// <summary>
    /// Opens the game scene on the level of <paramref name="row"/>, taps the menu to start and plays with the pilot
    /// (or, with <paramref name="withInput"/> false, without touching anything) until the level is cleared, the
    /// body dies, or <paramref name="timeout"/> seconds of game time pass.
    /// </summary>
    public static RunResult Play(int row, bool withInput = true, float timeout = 240f, Action<HeadlessHost, Actor>? eachFrame = null)
    {
        int level = LevelNumberOf(row);
        using var host = new HeadlessHost();
        var log = Log.Capture();
        Application.InternetReachability = NetworkReachability.NotReachable;
        var budgetsBefore = LevelContainer.BudgetSource;
        // The run's usage events stay in its own data directory.
        UsageStatistics.Shared = new UsageStatistics(new UsageStatsOptions { Directory = host.DataDirectory });
        LevelContainer.BudgetSource = null;
        try
        {
            host.Boot(new GameBoot
            {
                FirstScene = GameScene.NAME,
                Register = GameContent.Register,
                BeforeFirstScene = () => ArchiveManager.Instance.SetValue(ArchiveKeys.CURRENT_LEVEL, level),
            });
            bool completed = false, died = false;
            NotificationCenter.Instance.On(NoticeEvent.LEVEL_COMPLETE, _ => completed = true);
            NotificationCenter.Instance.On(NoticeEvent.WAIT_FOR_REVIVE, _ => died = true);
            NotificationCenter.Instance.On(NoticeEvent.GAME_OVER, _ => died = true);

            if (!host.RunUntil(() => EngineObject.FindObjectOfType<Level>() is not null, 15f, Dt))
                return new RunResult(row, level, false, false, 0, 0, false, 0, "the level was never built");
            host.RunFor(0.8f, Dt);

            // Start as a player does: a tap on the menu's free area.
            var tap = new Vector2(Screen.Width * 0.5f, Screen.Height * 0.42f);
            host.Input.Click(tap);
            host.RunFrames(2, Dt);
            var actor = EngineObject.FindObjectOfType<Actor>()!;
            if (!host.RunUntil(() => actor.State == ActorState.Moving, 3f, Dt))
                return new RunResult(row, level, false, false, 0, 0, false, 0, "the tap did not start the run");

            var pilot = new Pilot(host.Input, Screen.Width, Screen.Height);
            var actorModel = SceneContext.Current!.GetModel<ActorModel>();
            var levelModel = SceneContext.Current!.GetModel<LevelModel>();
            float elapsed = 0;
            while (!completed && !died && elapsed < timeout)
            {
                if (withInput) pilot.Plan(actor);
                host.Step(Dt);
                eachFrame?.Invoke(host, actor);
                elapsed += Dt;
            }
            string note = "";
            if (!completed && !died) note = $"still running at z {actor.Transform.Position.Z:0.0}";
            if (died) note = $"fell at {actor.Transform.Position.X:0.0}, {actor.Transform.Position.Z:0.0}";
            return new RunResult(row, level, completed, died, elapsed, actorModel.passTime, actorModel.bonusTime, levelModel.Ruby, note);
        }
        finally
        {
            LevelContainer.BudgetSource = budgetsBefore;
            log.Dispose();
            UsageStatistics.Shared = null;
        }
    }
}
