using System.Numerics;
using Squish.Engine;
using Squish.Engine.Hosting;
using Squish.Game.Content;
using Squish.Sdks.UsageStats;
using Vantor;

namespace Squish.Autopilot;

/// <summary>How the autopilot plays: reading the track, touching nothing, or one drag to a limit and then nothing.</summary>
public enum PlayStyle
{
    Skilled,
    NoInput,
    HoldFlat,
    HoldTall,
}

/// <summary>How one level went.</summary>
public sealed record RunResult(int Row, int LevelNumber, bool Cleared, bool Died, float Seconds, int Gates, bool BonusReached, int Rubies, string Note, float? BonusAt = null)
{
    /// <summary>The share of the run played in bonus time.</summary>
    public float BonusShare => BonusAt is { } at && Seconds > 0 ? (Seconds - at) / Seconds : 0f;

    public override string ToString() =>
        $"{Row,5} {Seconds,8:0.0} {Gates,6} {(BonusReached ? "yes" : "no"),6} {(BonusAt is null ? "-" : $"{BonusShare:P0}"),6} {Rubies,7}  {(Cleared ? "cleared" : Died ? "died" : "stuck")}{(Note.Length > 0 ? " (" + Note + ")" : "")}";

    public const string Header = "level  seconds  gates  bonus  in it  rubies  result";
}

/// <summary>
/// One level of the table in a headless host: the game scene as the program builds it, offline, opened on the first
/// level number that plays the row. <see cref="Start"/> taps the menu; then each <see cref="Plan"/> lets the pilot
/// plan its input (unless told not to) and each <see cref="Frame"/> runs one frame.
/// </summary>
public sealed class LevelSession : IDisposable
{
    public const float Dt = 1f / 60f;

    private readonly LogCapture log;
    private readonly ILevelBudgetSource? budgetsBefore;
    private Pilot? pilot;

    public LevelSession(int row)
    {
        Row = row;
        LevelNumber = LevelNumberOf(row);
        Host = new HeadlessHost();
        log = Log.Capture();
        Application.InternetReachability = NetworkReachability.NotReachable;
        budgetsBefore = LevelContainer.BudgetSource;
        LevelContainer.BudgetSource = null;
        // The run's usage events stay in its own data directory.
        UsageStatistics.Shared = new UsageStatistics(new UsageStatsOptions { Directory = Host.DataDirectory });
        int level = LevelNumber;
        Host.Boot(new GameBoot
        {
            FirstScene = GameScene.NAME,
            Register = GameContent.Register,
            BeforeFirstScene = () => ArchiveManager.Instance.SetValue(ArchiveKeys.CURRENT_LEVEL, level),
        });
        NotificationCenter.Instance.On(NoticeEvent.LEVEL_COMPLETE, _ => Completed = true);
        NotificationCenter.Instance.On(NoticeEvent.WAIT_FOR_REVIVE, _ => Died = true);
        NotificationCenter.Instance.On(NoticeEvent.GAME_OVER, _ => Died = true);
    }

    public int Row { get; }
    public int LevelNumber { get; }
    public HeadlessHost Host { get; }
    public Actor? Actor { get; private set; }
    public bool Completed { get; private set; }
    public bool Died { get; private set; }
    public float Elapsed { get; private set; }

    /// <summary>The first level number that plays table row <paramref name="row"/>.</summary>
    public static int LevelNumberOf(int row)
    {
        for (int n = 1; n < 1000; n++)
            if (External.Data.LevelRowKey(n) == row) return n;
        throw new ArgumentOutOfRangeException(nameof(row), row, "no level number plays this row");
    }

    /// <summary>Waits for the level, then starts as a player does: a tap on the menu's free area. Null, or why it could not.</summary>
    public string? Start()
    {
        if (!Host.RunUntil(() => EngineObject.FindObjectOfType<Level>() is not null, 15f, Dt)) return "the level was never built";
        Host.RunFor(0.8f, Dt);
        Host.Input.Click(new Vector2(Screen.Width * 0.5f, Screen.Height * 0.42f));
        Host.RunFrames(2, Dt);
        Actor = EngineObject.FindObjectOfType<Actor>();
        if (Actor is null) return "there is no actor";
        var actor = Actor;
        if (!Host.RunUntil(() => actor.State == ActorState.Moving, 3f, Dt)) return "the tap did not start the run";
        pilot = new Pilot(Host.Input, Screen.Width, Screen.Height);
        return null;
    }

    /// <summary>
    /// Plays the same level again in the running game, as a player does after a run: a few seconds on the end of the
    /// last run (its popups open, its delayed work runs), then the game scene entered anew, built in full, and a tap
    /// on its menu.
    /// Null, or why it could not.
    /// </summary>
    public string? Replay()
    {
        pilot?.Release();
        Host.RunFor(3f, Dt);
        Completed = Died = false;
        Elapsed = 0;
        BonusAt = null;
        Actor = null;
        pilot = null;
        ArchiveManager.Instance.SetValue(ArchiveKeys.CURRENT_LEVEL, LevelNumber);
        SceneManager.Instance.EnterScene(GameScene.NAME);
        // The level finishes building first: bridges lay their slabs one a frame after a random delay, which can
        // run past the first play's short wait on the menu; a run's frames are the run's, not the build's.
        Host.RunFor(2f, Dt);
        return Start();
    }

    /// <summary>True while the run goes on.</summary>
    public bool Running => !Completed && !Died;

    /// <summary>The pilot's input for the next frame, as <paramref name="style"/> plays.</summary>
    public void Plan(PlayStyle style)
    {
        if (pilot is null || Actor is null) return;
        switch (style)
        {
            case PlayStyle.Skilled: pilot.Plan(Actor); break;
            case PlayStyle.HoldFlat: pilot.PlanHold(Actor, -1f); break;
            case PlayStyle.HoldTall: pilot.PlanHold(Actor, 1f); break;
        }
    }

    public void Frame()
    {
        Host.Step(Dt);
        Elapsed += Dt;
        if (BonusAt is null && SceneContext.Current?.GetModel<ActorModel>() is { bonusTime: true }) BonusAt = Elapsed;
    }

    /// <summary>Seconds into the run when bonus time began, or null.</summary>
    public float? BonusAt { get; private set; }

    public RunResult Result(string? failure = null)
    {
        var context = SceneContext.Current;
        var actorModel = context?.GetModel<ActorModel>();
        var levelModel = context?.GetModel<LevelModel>();
        string note = failure ?? "";
        var p = Actor?.Transform.Position ?? Vector3.Zero;
        if (failure is null && Running) note = $"still running at z {p.Z:0.0}";
        if (failure is null && Died) note = $"fell at {p.X:0.0}, {p.Z:0.0}";
        return new RunResult(Row, LevelNumber, Completed, Died, Elapsed, actorModel?.passTime ?? 0, actorModel?.bonusTime ?? false, levelModel?.Ruby ?? 0, note, BonusAt);
    }

    public void Dispose()
    {
        LevelContainer.BudgetSource = budgetsBefore;
        log.Dispose();
        Host.Dispose();
        Application.InternetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        UsageStatistics.Shared = null;
    }
}

/// <summary>Plays whole levels.</summary>
public static class LevelRun
{
    public static int LevelNumberOf(int row) => LevelSession.LevelNumberOf(row);

    /// <summary>
    /// Plays the level of <paramref name="row"/> with the pilot (or, with <paramref name="withInput"/> false, without
    /// touching anything) until it is cleared, the body dies, or <paramref name="timeout"/> seconds of game time pass.
    /// </summary>
    public static RunResult Play(int row, bool withInput = true, float timeout = 240f, Action<HeadlessHost, Actor>? eachFrame = null) =>
        Play(row, withInput ? PlayStyle.Skilled : PlayStyle.NoInput, timeout, eachFrame);

    /// <summary>Plays the level of <paramref name="row"/> as <paramref name="style"/> plays, as <see cref="Play(int, bool, float, Action{HeadlessHost, Actor}?)"/> does.</summary>
    public static RunResult Play(int row, PlayStyle style, float timeout = 240f, Action<HeadlessHost, Actor>? eachFrame = null)
    {
        using var session = new LevelSession(row);
        if (session.Start() is { } failure) return session.Result(failure);
        while (session.Running && session.Elapsed < timeout)
        {
            session.Plan(style);
            session.Frame();
            eachFrame?.Invoke(session.Host, session.Actor!);
        }
        return session.Result();
    }
}
