using System.Numerics;
using Squish.Engine;
using Squish.Engine.Hosting;
using Squish.Game.Content;
using Squish.Sdks.UsageStats;
using Vantor;

namespace Squish.Game.Tests.Run;

/// <summary>Budget replies scripted by a test: answered at once, answered as failed, or never answered.</summary>
public sealed class ScriptedBudgets : ILevelBudgetSource
{
    public enum Mode { Answer, Fail, Silent }

    public Mode PrizeMode = Mode.Fail;
    public Mode CashMode = Mode.Fail;
    public List<HeldPrize>? Prizes = new();
    public string? Cash = "0";
    public int PrizeRequests, CashRequests;

    public Action<bool, IReadOnlyList<HeldPrize>?>? PendingPrize;
    public Action<bool, string?>? PendingCash;

    public void RequestPrizeCenter(Action<bool, IReadOnlyList<HeldPrize>?> reply)
    {
        PrizeRequests++;
        switch (PrizeMode)
        {
            case Mode.Answer: reply(true, Prizes); break;
            case Mode.Fail: reply(false, null); break;
            default: PendingPrize = reply; break;
        }
    }

    public void RequestCash(Action<bool, string?> reply)
    {
        CashRequests++;
        switch (CashMode)
        {
            case Mode.Answer: reply(true, Cash); break;
            case Mode.Fail: reply(false, null); break;
            default: PendingCash = reply; break;
        }
    }
}

/// <summary>
/// The game scene in a headless host, opened directly (no loading scene), with scripted budget replies, a captured
/// log and a recorder of notices. The level played is the one stored in the archive before the scene opens.
/// </summary>
public sealed class RunStage : IDisposable
{
    public const float Dt = 1f / 60f;

    private readonly Dictionary<string, int> notices = new(StringComparer.Ordinal);

    public RunStage(int level = 1, ScriptedBudgets? budgets = null, Action? beforeScene = null, string? dataDirectory = null, LevelFile? file = null)
    {
        Host = new HeadlessHost(new HostOptions { DataDirectory = dataDirectory });
        Log = Squish.Engine.Log.Capture();
        Application.InternetReachability = NetworkReachability.NotReachable;
        // Usage events of this run go to a file of its own, not to the process-wide default.
        UsageStatistics.Shared = new UsageStatistics(new UsageStatsOptions { Directory = Host.DataDirectory });
        Budgets = budgets ?? new ScriptedBudgets();
        LevelContainer.BudgetSource = Budgets;
        ExpandAward.scrapList = new Dictionary<int, float>();
        ExpandAward.dollar = 0;
        TrackFeedback.Random = new Random(1234);
        Host.Boot(new GameBoot
        {
            FirstScene = GameScene.NAME,
            Register = GameContent.Register,
            BeforeFirstScene = () =>
            {
                if (file is not null)
                {
                    var res = External.Data.LevelRow(level).Res;
                    Resources.Register(LevelContainer.LevelFolder + res, () => LevelTemplateBuilder.Build(file, res));
                }
                ArchiveManager.Instance.SetValue(ArchiveKeys.CURRENT_LEVEL, level);
                beforeScene?.Invoke();
            },
        });
    }

    public HeadlessHost Host { get; }

    public LogCapture Log { get; }

    public ScriptedBudgets Budgets { get; }

    public ScriptedInput Input => Host.Input;

    public Actor Actor => EngineObject.FindObjectOfType<Actor>() ?? throw new InvalidOperationException("no actor in the scene");

    public LevelContainer Container => EngineObject.FindObjectOfType<LevelContainer>() ?? throw new InvalidOperationException("no level container");

    public Level? Level => EngineObject.FindObjectOfType<Level>();

    public ActorModel ActorModel => SceneContext.Current!.GetModel<ActorModel>();

    public LevelModel LevelModel => SceneContext.Current!.GetModel<LevelModel>();

    public void Step() => Host.Step(Dt);

    public void Run(float seconds) => Host.RunFor(seconds, Dt);

    public bool RunUntil(Func<bool> condition, float timeout = 20f) => Host.RunUntil(condition, timeout, Dt);

    /// <summary>Runs until the level is built and its elements have set themselves up.</summary>
    public void ReachLevel()
    {
        if (!RunUntil(() => Level is not null, 15f)) throw new InvalidOperationException("the level was never built");
        Run(0.7f);
    }

    /// <summary>Starts the run as the menu does, and waits until the actor runs.</summary>
    public void Start()
    {
        NotificationCenter.Instance.Emit(NoticeEvent.LEVEL_START);
        if (!RunUntil(() => Actor.State == ActorState.Moving, 3f)) throw new InvalidOperationException("the actor never started moving");
    }

    /// <summary>Taps the menu's free area, as a player starting the run does.</summary>
    public void TapMenu()
    {
        Input.Click(new Vector2(Screen.Width * 0.5f, Screen.Height * 0.62f));
        Step();
        Step();
        Step();
    }

    public void Count(string notice)
    {
        notices[notice] = 0;
        NotificationCenter.Instance.On(notice, _ => notices[notice]++);
    }

    public int Emitted(string notice) => notices.TryGetValue(notice, out var n) ? n : 0;

    public IEnumerable<string> Lines(LogLevel level)
    {
        foreach (var (l, text) in Log.Lines)
            if (l == level) yield return text;
    }

    /// <summary>Scales the body straight to a shape: <paramref name="stretch"/> from -0.8 (flat) to 0.8 (tall).</summary>
    public void Shape(float stretch)
    {
        var actor = Actor;
        actor.targetScale = new Vector3(1 - stretch, 1 + stretch, 1);
    }

    public void Dispose()
    {
        Log.Dispose();
        Host.Dispose();
    }
}

/// <summary>Small level files for tests: one straight segment from z = -3 with the given pieces.</summary>
public static class TestLevels
{
    public static LevelFile Straight(float floorLength, params LevelPiece[] pieces)
    {
        var list = new List<LevelPiece> { new() { Type = PieceTypes.Floor, Z = 0, Length = floorLength, Width = LevelFile.TrackWidth } };
        list.AddRange(pieces);
        if (!list.Exists(p => p.Type == PieceTypes.Finish)) list.Add(new LevelPiece { Type = PieceTypes.Finish, Z = floorLength - 1 });
        return new LevelFile { Level = 1, Segments = [new LevelSegment { Position = [0, 0, -3], Pieces = list }] };
    }

    /// <summary>A single block obstacle; <paramref name="z"/> in segment space (the actor starts at segment z 3).</summary>
    public static LevelPiece Block(float z, float x = 0, float bottom = 0, float width = 1.6f, float height = 1.6f, float depth = 0.2f) =>
        new() { Type = PieceTypes.Block, Z = z, Parts = [[x, bottom, 0, width, height, depth]] };

    public static LevelPiece Gate(float z, string hole = "middle", float w = 1.5f, float h = 1.5f) =>
        new() { Type = PieceTypes.Gate, Z = z, Hole = hole, HoleWidth = w, HoleHeight = h, Width = 3.2f, Height = 2.4f };
}
