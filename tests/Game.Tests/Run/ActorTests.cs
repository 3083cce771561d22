/*
 * Runs the actor through small hand-built levels, frame by frame and without a display, and checks
 * what the player would notice: shape, position, state, combo, sounds and notices. A test builds a
 * LevelFile, hands it to a RunStage, calls ReachLevel and then Start, and uses RunUntil or Run to
 * move the game on. Reach bundles those steps for tests that begin in a given state. Listeners and
 * counters must be in place before the event they watch, as they see only what comes later. Piece
 * positions are in segment space, while actor positions are in world space, which is 3 less along
 * z.
 */
using System.Numerics;
using Squish.Engine;
using Squish.Game.Content;
using Vantor;

namespace Squish.Game.Tests.Run;

/// <summary>The actor in the game scene: its states and their routines, stretching, contacts, combo and bonus time.</summary>
public class ActorTests
{
    // Segment space starts 3 units behind the actor: a piece at segment z 5 lies 2 units ahead of the start.
    private const float Ahead = 3f;

    /// <summary>
    /// Press point of the drags; the tests vary only the vertical offset from it.
    /// </summary>
    private static readonly Vector2 middle = new(270, 480);

    [Fact]
    public void Before_the_first_tap_drags_do_nothing()
    {
        using var stage = new RunStage(file: TestLevels.Straight(30));
        stage.ReachLevel();
        // With the menu out of the way a press is no tap that starts the run: only a drag.
        EngineObject.FindObjectOfType<MainMenuLayer>()!.GameObject.SetActive(false);
        // Both ways to change the shape are tried, the drag and a direct call to Stretch, since
        // either must be ignored while the actor is idle.
        stage.Input.Drag(middle, middle + new Vector2(0, 200), 10);
        stage.Actor.Stretch(0.5f);
        stage.Run(0.5f);
        Assert.Equal(ActorState.Idle, stage.Actor.State);
        Assert.Equal(Vector3.One, stage.Actor.targetScale);
        Assert.Equal(Vector3.One, stage.Actor.Transform.LocalScale);
    }

    /// <summary>
    /// Width and height always add up to 2 here, so what one gains the other loses. A drag of 24
    /// pixels moves each by 0.5; one of 300 stops at 0.8, giving 0.2 and 1.8.
    /// </summary>
    [Theory]
    [InlineData(300f, 0.2f, 1.8f)]
    [InlineData(-300f, 1.8f, 0.2f)]
    [InlineData(24f, 0.5f, 1.5f)]
    public void Drags_stretch_the_body_up_to_its_limits_and_never_in_depth(float pixels, float width, float height)
    {
        using var stage = new RunStage(file: TestLevels.Straight(40));
        stage.ReachLevel();
        stage.Start();
        stage.Input.Drag(middle, middle + new Vector2(0, pixels), 6);
        stage.Run(0.4f);
        var actor = stage.Actor;
        // The target shape follows the drag, while the body's own scale approaches it over later
        // frames. It is therefore compared below with one decimal less.
        Assert.Equal(width, actor.targetScale.X, 3);
        Assert.Equal(height, actor.targetScale.Y, 3);
        Assert.Equal(1f, actor.targetScale.Z);
        // The body eases to the shape within a few frames; its depth stays.
        Assert.Equal(width, actor.Transform.LocalScale.X, 2);
        Assert.Equal(height, actor.Transform.LocalScale.Y, 2);
        Assert.Equal(1f, actor.Transform.LocalScale.Z);
    }

    /// <summary>
    /// For each starting state, the states it may change to. Ready appears as a target but has no
    /// row, so changes out of it are not checked. A new transition must be added here, because the
    /// test also requires that unlisted targets are refused.
    /// </summary>
    public static TheoryData<ActorState, ActorState[]> Successors => new()
    {
        { ActorState.Idle, [ActorState.Ready] },
        { ActorState.Moving, [ActorState.Bounce, ActorState.Turn, ActorState.Death, ActorState.Finish] },
        { ActorState.Bounce, [ActorState.Moving, ActorState.Finish] },
        { ActorState.Turn, [ActorState.Moving] },
        { ActorState.Death, [ActorState.Idle, ActorState.Revive] },
        { ActorState.Revive, [ActorState.Moving] },
        { ActorState.Finish, [ActorState.Idle] },
    };

    [Theory]
    [MemberData(nameof(Successors))]
    public void Each_state_allows_only_the_changes_of_the_table(ActorState state, ActorState[] allowed)
    {
        using var stage = Reach(state);
        var fsm = stage.Actor.fsm!;
        Assert.Equal(state, fsm.CurrentState);
        // Goes through the whole enum and not just the allowed list, so a transition that is
        // wrongly permitted fails as well as one that is missing.
        foreach (var target in Enum.GetValues<ActorState>())
        {
            // The table says nothing about a change to the same state, so it is left out.
            if (target == state) continue;
            Assert.True(Array.IndexOf(allowed, target) >= 0 == fsm.CanChangeState(target), $"{state} -> {target}");
        }
    }

    /// <summary>A scene whose actor has just got into <paramref name="state"/> by playing the track.</summary>
    private static RunStage Reach(ActorState state)
    {
        // Picks a level whose layout forces the wanted state soon after the start: a block to
        // bounce off, a corner to turn at, a floor that ends, or a finish close ahead. Idle,
        // Moving and other states get a plain straight.
        var file = state switch
        {
            ActorState.Bounce => TestLevels.Straight(30, TestLevels.Block(Ahead + 2)),
            ActorState.Turn => new LevelFile
            {
                Level = 1,
                Segments =
                [
                    new LevelSegment
                    {
                        // The floor covers world z -3 to 2, where the corner tile begins. The tile
                        // is 2.4 wide, so its middle lies at z 2 + 1.2 = 3.2 and its right edge at
                        // x 1.2, which is where the next segment starts, turned 90 degrees.
                        Position = [0, 0, -3],
                        Pieces = [new() { Type = PieceTypes.Floor, Length = 5, Width = 2.4f }, new() { Type = PieceTypes.Corner, Z = 5, Turn = "right", Width = 2.4f }],
                    },
                    new LevelSegment
                    {
                        Position = [1.2f, 0, 3.2f], Yaw = 90,
                        Pieces = [new() { Type = PieceTypes.Floor, Length = 20, Width = 2.4f }, new() { Type = PieceTypes.Finish, Z = 18 }],
                    },
                ],
            },
            ActorState.Death or ActorState.Revive => TestLevels.Straight(4, new LevelPiece { Type = PieceTypes.Finish, Z = 2 }),
            ActorState.Finish => TestLevels.Straight(20, new LevelPiece { Type = PieceTypes.Finish, Z = Ahead + 1 }),
            _ => TestLevels.Straight(40),
        };
        if (state is ActorState.Death or ActorState.Revive)
        {
            // The finish lies behind the start: the floor ends one unit ahead and the actor falls.
            file.Segments[0].Pieces.RemoveAll(p => p.Type == PieceTypes.Finish);
            // Segment z 0.2 is world z -2.8, behind the start at 0. The level still has a finish,
            // but the actor cannot cross it before it falls.
            file.Segments[0].Pieces.Add(new LevelPiece { Type = PieceTypes.Finish, Z = 0.2f });
        }
        // The caller owns the returned stage and has to dispose it.
        var stage = new RunStage(file: file);
        stage.ReachLevel();
        // Idle is the state before the first tap, so the run must not be started for it.
        if (state == ActorState.Idle) return stage;
        stage.Start();
        if (state == ActorState.Moving) return stage;
        // Revive can only be entered from Death, so that state is awaited first.
        var wanted = state == ActorState.Revive ? ActorState.Death : state;
        Assert.True(stage.RunUntil(() => stage.Actor.State == wanted, 6f), $"never reached {wanted}");
        if (state == ActorState.Revive)
        {
            // The actor asks for a revive about a second after death. The notice is sent after
            // that second, followed by one step in which the state changes.
            stage.Run(1.1f);
            NotificationCenter.Instance.Emit(NoticeEvent.REVIVE);
            stage.Step();
        }
        return stage;
    }

    [Fact]
    public void An_obstacle_throws_the_body_back_breaks_off_and_resets_the_combo()
    {
        // The gate comes first to raise the combo to 1; without it the zero checked after the hit
        // would prove nothing.
        using var stage = new RunStage(file: TestLevels.Straight(30, TestLevels.Gate(Ahead + 2), TestLevels.Block(Ahead + 5)));
        stage.ReachLevel();
        stage.Start();
        Assert.True(stage.RunUntil(() => stage.ActorModel.passTime == 1, 3f));
        Assert.Equal(1, stage.ActorModel.passTimeCombo);
        Assert.True(stage.RunUntil(() => stage.Actor.State == ActorState.Bounce, 3f));
        // Taken in the frame in which the bounce is first seen, as the reference for the throw
        // back.
        float hitZ = stage.Actor.Transform.Position.Z;
        // The search includes inactive objects because the block has already been hidden by the
        // hit.
        var block = stage.Level!.GetComponentsInChildren<Transform>(includeInactive: true).First(t => t.Name == "Block").GameObject;
        Assert.False(block.ActiveSelf);
        Assert.Equal(0, stage.ActorModel.passTimeCombo);
        // A loose copy flies off on the effect layer.
        Assert.Contains(EngineObject.FindObjectsOfType<Rigidbody>(), b => b.GameObject.Layer == Layers.Effect);
        stage.Run(0.3f);
        // After 0.3 seconds the body is 0.6 behind the point of contact, and it then goes on to
        // Moving by itself.
        Assert.Equal(hitZ - 0.6f, stage.Actor.Transform.Position.Z, 1);
        Assert.True(stage.RunUntil(() => stage.Actor.State == ActorState.Moving, 1f));
    }

    [Fact]
    public void A_gate_passed_without_touching_its_walls_counts_as_clean_and_one_knocked_on_the_way_does_not()
    {
        // A round body fits the square hole and knocks a wall of the narrow one, then goes through it.
        using var stage = new RunStage(file: TestLevels.Straight(30, TestLevels.Gate(Ahead + 2), TestLevels.Gate(Ahead + 6, "tall", w: 0.6f, h: 2f)));
        stage.ReachLevel();
        stage.Start();
        // Both gates count as passed; only the number of clean passes tells them apart.
        Assert.True(stage.RunUntil(() => stage.ActorModel.passTime == 2, 8f));
        Assert.Equal(1, stage.ActorModel.cleanPasses);
    }

    /// <summary>
    /// A positive stretch makes the body thin and a negative one makes it wide, so 0.6 stays clear
    /// of both rows and -0.8 touches them.
    /// </summary>
    [Theory]
    [InlineData(0.6f, false)]
    [InlineData(-0.8f, true)]
    public void Spikes_along_the_edges_let_a_thin_body_through_and_kill_a_wide_one(float stretch, bool dies)
    {
        using var stage = new RunStage(file: TestLevels.Straight(30, new LevelPiece { Type = PieceTypes.Spikes, Z = Ahead + 2, Length = 3, Gap = 0.7f }));
        stage.ReachLevel();
        stage.Start();
        stage.Shape(stretch);
        stage.Run(3.5f);
        Assert.Equal(dies, stage.Actor.State == ActorState.Death);
        // The spikes cover world z 2 to 5. The survivor must be beyond z 8, so it has left them
        // well behind and did not merely stay alive so far.
        if (!dies) Assert.True(stage.Actor.Transform.Position.Z > Ahead + 5);
    }

    [Fact]
    public void An_obstacle_met_while_bouncing_is_broken_off_and_resets_the_combo_without_a_second_bounce()
    {
        // The second block hangs just above the body: only the hop of the bounce reaches it.
        var file = TestLevels.Straight(30,
            TestLevels.Gate(Ahead + 0.6f),
            TestLevels.Block(Ahead + 2.1f),
            TestLevels.Block(Ahead + 1f, bottom: 1.04f, depth: 0.8f, height: 0.3f));
        // The actor passes the gate, which sets the combo to 1, and hits the block at world z 2.1.
        // The throw back and hop then carry it up into the block hanging around world z 1.
        using var stage = new RunStage(file: file);
        stage.ReachLevel();
        stage.Start();
        var resets = 0;
        // The notice carries the new combo as its first argument. Counting only zeros leaves out
        // the rise caused by the gate.
        NotificationCenter.Instance.On(NoticeEvent.PASS_COMBO_CHANGED, a => { if ((int)a![0]! == 0) resets++; });
        int bounces = 0;
        stage.Actor.fsm!.Changed += s => { if (s == ActorState.Bounce) bounces++; };
        Assert.True(stage.RunUntil(() => stage.Actor.State == ActorState.Bounce, 3f));
        // The frame count is the clock for the length of the bounce, turned into seconds below at
        // 60 frames each.
        float began = stage.Host.FrameCount;
        stage.Run(0.3f);
        var blocks = stage.Level!.GetComponentsInChildren<Transform>(includeInactive: true).Where(t => t.Name == "Block").ToList();
        Assert.Equal(2, blocks.Count);
        Assert.All(blocks, b => Assert.False(b.GameObject.ActiveSelf));
        // One reset for each block: the second contact is handled too, although it starts no new
        // bounce.
        Assert.Equal(2, resets);
        // One bounce of about 0.65 s: the second contact did not start another.
        Assert.True(stage.RunUntil(() => stage.Actor.State == ActorState.Moving, 1f));
        // A bounce restarted by the second block would last longer than this range allows.
        Assert.InRange((stage.Host.FrameCount - began) / 60f, 0.6f, 0.75f);
        Assert.Equal(1, bounces);
    }

    [Fact]
    public void Bonus_time_starts_on_the_pass_that_reaches_the_rows_combo_and_obstacles_then_shatter()
    {
        // Level 12 asks for a combo of 2.
        var file = TestLevels.Straight(40,
            TestLevels.Gate(Ahead + 2), TestLevels.Gate(Ahead + 5),
            new LevelPiece { Type = PieceTypes.Block, Z = Ahead + 9, Parts = [[-0.4f, 0, 0, 0.8f, 1.6f, 0.2f], [0.4f, 0, 0, 0.8f, 1.6f, 0.2f], [1.6f, 0, 0, 0.4f, 0.4f, 0.2f]] },
            new LevelPiece { Type = PieceTypes.Speed, Z = Ahead + 13, Length = 2, Factor = 1.2f });
        // The first number is the level, whose row supplies the combo needed for bonus time; the
        // track itself comes from the file.
        using var stage = new RunStage(12, file: file);
        // Recording begins before the run, so the sounds of both passes are caught.
        var sounds = AudioDevice.Record();
        stage.ReachLevel();
        stage.Count(NoticeEvent.BOUNS_TIME_ENTER);
        stage.Start();
        Assert.True(stage.RunUntil(() => stage.ActorModel.passTime == 1, 3f));
        // One pass is below the row's 2, so neither the bonus nor its speed has begun.
        Assert.False(stage.ActorModel.bonusTime);
        Assert.Equal(1f, stage.ActorModel.AccFactor);
        Assert.True(stage.RunUntil(() => stage.ActorModel.passTime == 2, 3f));
        Assert.True(stage.ActorModel.bonusTime);
        // Bonus time raises the speed factor from 1 to 1.5 on the same pass that completes the
        // combo.
        Assert.Equal(1.5f, stage.ActorModel.AccFactor);
        Assert.Equal(1, stage.Emitted(NoticeEvent.BOUNS_TIME_ENTER));
        Assert.Contains("combo1", sounds.Started());
        Assert.Contains("combo2", sounds.Started());

        // The obstacle group: no bounce, no reset; the pieces touched are hidden, an untouched one stays.
        var blocks = stage.Level!.GetComponentsInChildren<Transform>(includeInactive: true).Where(t => t.Name == "Block").ToList();
        // The blocks were collected while still active, so their references remain usable after
        // they are hidden. The first of them lies in the body's path.
        Assert.True(stage.RunUntil(() => !blocks[0].GameObject.ActiveSelf, 4f));
        stage.Run(0.1f);
        Assert.NotEqual(ActorState.Bounce, stage.Actor.State);
        // Outside bonus time this contact would have set the combo to 0.
        Assert.Equal(2, stage.ActorModel.passTimeCombo);
        // The third part stands off to the side at 1.6, out of the body's reach. It shows that
        // parts break one by one and not as a whole group.
        Assert.True(blocks[2].GameObject.ActiveSelf);
        Assert.True(EngineObject.FindObjectsOfType<Rigidbody>().Count(b => b.GameObject.Layer == Layers.Effect) >= 3);

        // The bonus lasts, but a speed zone still sets its own factor.
        Assert.True(stage.RunUntil(() => stage.ActorModel.AccFactor == 1.2f, 4f));
        Assert.True(stage.ActorModel.bonusTime);
        // Still one: neither the obstacle nor the speed zone starts the bonus a second time.
        Assert.Equal(1, stage.Emitted(NoticeEvent.BOUNS_TIME_ENTER));
    }

    [Fact]
    public void In_bonus_time_a_gate_passed_breaks_its_walls_off_and_vanishes()
    {
        // Level 12 asks for a combo of 2: the third gate is met in bonus time.
        var file = TestLevels.Straight(40, TestLevels.Gate(Ahead + 2), TestLevels.Gate(Ahead + 5), TestLevels.Gate(Ahead + 9));
        using var stage = new RunStage(12, file: file);
        stage.ReachLevel();
        stage.Start();
        // Fetched while all gates are active, because this search skips inactive ones by default
        // and the third is hidden later.
        var gates = stage.Level!.GetComponentsInChildren<Passable>();
        Assert.True(stage.RunUntil(() => stage.ActorModel.passTime == 2, 3f));
        Assert.True(stage.ActorModel.bonusTime);
        // Loose copies that exist before the third gate are the baseline, so only those it adds
        // are judged.
        int loose = EngineObject.FindObjectsOfType<Rigidbody>().Count(b => b.GameObject.Layer == Layers.Effect);
        Assert.True(gates[2].GameObject.ActiveSelf);

        Assert.True(stage.RunUntil(() => stage.ActorModel.passTime == 3, 3f));
        Assert.False(gates[2].GameObject.ActiveSelf);
        // One loose copy for each of its three wall parts; the gate passed before the bonus stays.
        Assert.Equal(loose + 3, EngineObject.FindObjectsOfType<Rigidbody>().Count(b => b.GameObject.Layer == Layers.Effect));
        Assert.True(gates[0].GameObject.ActiveSelf);
        // A gate that breaks in bonus time still counts as a pass: the combo goes on to 3 and the
        // run does not stop.
        Assert.Equal(3, stage.ActorModel.passTimeCombo);
        Assert.Equal(ActorState.Moving, stage.Actor.State);
    }

    [Fact]
    public void An_obstacle_met_while_turning_breaks_off_and_resets_the_combo_without_a_bounce()
    {
        // A post on the corner tile, just inside the curve the body takes.
        var file = new LevelFile
        {
            Level = 1,
            Segments =
            [
                new LevelSegment
                {
                    // The post stands at segment z 5.9, which is world z 2.9 and 0.9 into the
                    // corner tile that begins at 2. The body is therefore already turning when it
                    // touches it.
                    Position = [0, 0, -3],
                    Pieces =
                    [
                        new() { Type = PieceTypes.Floor, Length = 5, Width = 2.4f },
                        TestLevels.Gate(Ahead + 0.8f),
                        new() { Type = PieceTypes.Corner, Z = 5, Turn = "right", Width = 2.4f },
                        TestLevels.Block(5.9f, x: 0.55f, width: 0.3f),
                    ],
                },
                new LevelSegment
                {
                    Position = [1.2f, 0, 3.2f], Yaw = 90,
                    Pieces = [new() { Type = PieceTypes.Floor, Length = 20, Width = 2.4f }, new() { Type = PieceTypes.Finish, Z = 18 }],
                },
            ],
        };
        using var stage = new RunStage(file: file);
        stage.ReachLevel();
        stage.Start();
        int bounces = 0;
        // Counts changes into Bounce, so even one that lasted a single frame would be noticed.
        stage.Actor.fsm!.Changed += s => { if (s == ActorState.Bounce) bounces++; };
        var block = stage.Level!.GetComponentsInChildren<Transform>().First(t => t.Name == "Block").GameObject;
        // The gate just before the corner sets the combo to 1, so the zero below can only come
        // from the post.
        Assert.True(stage.RunUntil(() => stage.ActorModel.passTime == 1, 3f));
        Assert.True(stage.RunUntil(() => !block.ActiveSelf, 3f));
        // Turn does not allow Bounce as a successor, so the contact has to leave the state alone.
        Assert.Equal(ActorState.Turn, stage.Actor.State);
        Assert.Equal(0, stage.ActorModel.passTimeCombo);
        Assert.Contains(EngineObject.FindObjectsOfType<Rigidbody>(), b => b.GameObject.Layer == Layers.Effect);
        // The table is asked first: the bounce is not tried, so nothing is refused.
        Assert.DoesNotContain(stage.Lines(LogLevel.Error), l => l.Contains("Bounce", StringComparison.Ordinal));
        Assert.True(stage.RunUntil(() => stage.Actor.State == ActorState.Moving, 2f));
        // The turn is completed despite the hit: the actor faces along x, the heading of the next
        // segment.
        Assert.Equal(1f, stage.Actor.Transform.Forward.X, 2);
        Assert.Equal(0, bounces);
    }

    [Fact]
    public void The_next_level_is_stored_the_moment_the_finish_is_entered()
    {
        // The stage plays level 5, so the stored level must become 6.
        using var stage = new RunStage(5, file: TestLevels.Straight(20, new LevelPiece { Type = PieceTypes.Finish, Z = Ahead + 1 }));
        stage.ReachLevel();
        stage.Count(NoticeEvent.LEVEL_COMPLETE);
        stage.Start();
        Assert.True(stage.RunUntil(() => stage.Actor.State == ActorState.Finish, 3f));
        Assert.Equal(1, stage.Emitted(NoticeEvent.LEVEL_COMPLETE));
        // Read as soon as the state is seen, before the celebration has run. A player who quits
        // during it would keep the progress.
        Assert.Equal(6, ArchiveManager.Instance.GetValue(ArchiveKeys.CURRENT_LEVEL, 0));
        // The celebration squashes, stretches, spins and hops; the actor stays in Finish and ends upright at rest size.
        stage.Run(3f);
        Assert.Equal(ActorState.Finish, stage.Actor.State);
        Assert.Equal(Vector3.One, stage.Actor.Transform.LocalScale);
        // It jumped 1.5 ahead of where it crossed the line (one unit ahead of the start).
        Assert.True(stage.Actor.Transform.Position.Z > 1.6f, $"at {stage.Actor.Transform.Position}");
    }

    /// <summary>
    /// The wait after death is bracketed: no notice after 0.9 seconds, exactly one after 1.1.
    /// </summary>
    [Fact]
    public void A_first_death_waits_for_a_revive_frozen_and_the_revive_returns_to_the_start_without_a_checkpoint()
    {
        using var stage = Reach(ActorState.Death);
        stage.Count(NoticeEvent.WAIT_FOR_REVIVE);
        stage.Run(0.9f);
        Assert.Equal(0, stage.Emitted(NoticeEvent.WAIT_FOR_REVIVE));
        stage.Run(0.2f);
        Assert.Equal(1, stage.Emitted(NoticeEvent.WAIT_FOR_REVIVE));
        var body = stage.Actor.GetComponent<Rigidbody>()!;
        // A kinematic body is not moved by gravity, which is what holds the actor in place while
        // the offer is open.
        Assert.True(body.IsKinematic);
        var fallen = stage.Actor.Transform.Position;
        stage.Run(0.5f);
        Assert.Equal(fallen, stage.Actor.Transform.Position);

        NotificationCenter.Instance.Emit(NoticeEvent.REVIVE);
        stage.Run(1f);
        var up = stage.Actor.Transform.Position;
        // The first second of the revive lifts the body straight up to a height of 1. X and z stay
        // where it fell, and the way back starts only after that.
        Assert.Equal(fallen.X, up.X, 2);
        Assert.Equal(fallen.Z, up.Z, 2);
        Assert.Equal(1f, up.Y, 1);
        stage.Run(1.05f);
        // The flight back takes the second second, so the check comes about 0.05 seconds into the
        // new run. The tolerance of 0.3 covers the distance already covered by then.
        Assert.True(Vector3.Distance(stage.Actor.Transform.Position, Vector3.Zero) < 0.3f, $"at {stage.Actor.Transform.Position}");
        Assert.Equal(ActorState.Moving, stage.Actor.State);
        Assert.False(body.IsKinematic);
        // This count decides what the next death does: with one revive used, it ends the game.
        Assert.Equal(1, stage.ActorModel.reviveTime);

        // The second death: game over a second later, and the body keeps falling. (Counted from here: the HUD's
        // revive offer, with no video to show, has already given up on the first death.)
        stage.Count(NoticeEvent.GAME_OVER);
        // Starting over from 0 leads to the same gap one unit ahead, so no new level is needed for
        // the second death.
        Assert.True(stage.RunUntil(() => stage.Actor.State == ActorState.Death, 4f));
        stage.Run(1.1f);
        Assert.Equal(1, stage.Emitted(NoticeEvent.GAME_OVER));
        // Unchanged since the first death: a second one makes no new offer.
        Assert.Equal(1, stage.Emitted(NoticeEvent.WAIT_FOR_REVIVE));
        Assert.False(body.IsKinematic);
        // Unlike the first time, the body stays under physics and must drop by more than 0.3
        // within the next 0.3 seconds.
        float y = stage.Actor.Transform.Position.Y;
        stage.Run(0.3f);
        Assert.True(stage.Actor.Transform.Position.Y < y - 0.3f);
    }

    [Fact]
    public void A_revive_returns_to_the_last_checkpoint_passed()
    {
        // The floor ends at world z 4 and the checkpoint lies at world z 1, so the actor passes it
        // and then falls. The finish at segment z 0.2 is behind the start.
        var file = TestLevels.Straight(7, new LevelPiece { Type = PieceTypes.Checkpoint, Z = Ahead + 1 }, new LevelPiece { Type = PieceTypes.Finish, Z = 0.2f });
        // Removes finishes ahead of the actor and keeps the one at 0.2; one in its path would end
        // the run before the fall.
        file.Segments[0].Pieces.RemoveAll(p => p.Type == PieceTypes.Finish && p.Z > 1);
        using var stage = new RunStage(file: file);
        stage.ReachLevel();
        stage.Start();
        Assert.True(stage.RunUntil(() => stage.Actor.State == ActorState.Death, 5f));
        // The revive point is already the checkpoint's position at the moment of death, before a
        // revive is asked for.
        Assert.Equal(new Vector3(0, 0, 1f), stage.Actor.revivePoint);
        stage.Run(1.1f);
        NotificationCenter.Instance.Emit(NoticeEvent.REVIVE);
        // About a second up and a second back, as in a revive without a checkpoint, with a few
        // frames to spare.
        stage.Run(2.05f);
        Assert.True(Vector3.Distance(stage.Actor.Transform.Position, new Vector3(0, 0, 1f)) < 0.3f, $"at {stage.Actor.Transform.Position}");
    }

    [Fact]
    public void A_corner_turns_the_body_along_its_curve_onto_the_next_heading()
    {
        using var stage = Reach(ActorState.Turn);
        Assert.True(stage.RunUntil(() => stage.Actor.State == ActorState.Moving, 2f));
        var forward = stage.Actor.Transform.Forward;
        Assert.Equal(1f, forward.X, 2);
        Assert.Equal(0f, forward.Z, 2);
        var p = stage.Actor.Transform.Position;
        // 3.2 is the centre line of the segment after the corner, so the body leaves the curve in
        // the middle of its new lane.
        Assert.Equal(3.2f, p.Z, 1);
        Assert.True(p.X > 1f);
        // The corner must be let go once the turn is over.
        Assert.Null(stage.Actor.touchingConer);
        stage.Run(1f);
        // Another second of running shows that the heading is exact enough: the body neither
        // drifts off the centre line nor sinks through the floor.
        Assert.Equal(3.2f, stage.Actor.Transform.Position.Z, 1);
        Assert.True(stage.Actor.Transform.Position.Y > -0.05f);
    }

    [Fact]
    public void A_ruby_counts_once_and_vanishes()
    {
        using var stage = new RunStage(file: TestLevels.Straight(20, new LevelPiece { Type = PieceTypes.Ruby, Z = Ahead + 2, Y = 0.1f }));
        var sounds = AudioDevice.Record();
        stage.ReachLevel();
        stage.Start();
        Assert.True(stage.RunUntil(() => stage.LevelModel.Ruby == 1, 3f));
        // Gives the body time to move right through the ruby, so a second count from the same
        // contact would show.
        stage.Run(1f);
        Assert.Equal(1, stage.LevelModel.Ruby);
        Assert.Contains("diamonds", sounds.Started());
        // The ruby is hidden and not destroyed, so the search has to include inactive objects.
        Assert.False(EngineObject.FindObjectsOfType<Ruby>(includeInactive: true).Single().GameObject.ActiveSelf);
    }

    [Fact]
    public void Changing_the_actor_swaps_the_model_and_the_colours_that_follow_it()
    {
        using var stage = new RunStage(file: TestLevels.Straight(20));
        stage.ReachLevel();
        var first = stage.Actor.model!;
        // Read before the swap, because the old model is destroyed by it.
        var cube = first.GetComponent<ActorProperty>()!.mainColor;
        Assert.Equal(cube, stage.LevelModel.mainColor);
        // The model holds the choice and the notice makes the actor act on it, so both are needed.
        // The step afterwards lets the old model go.
        stage.ActorModel.Actor = "2005";
        NotificationCenter.Instance.Emit(NoticeEvent.ACTOR_CHANGED, ["2005"]);
        stage.Step();
        Assert.True(first.IsDestroyed);
        Assert.Equal("Frog(Clone)", stage.Actor.model!.Name);
        var frog = stage.Actor.model.GetComponent<ActorProperty>()!.mainColor;
        Assert.NotEqual(cube, frog);
        Assert.Equal(frog, stage.LevelModel.mainColor);
        var projection = stage.Actor.projectObj!.GetComponent<MeshRenderer>()!.SharedMaterial!.Color;
        Assert.Equal(frog.G, projection.G, 3);
        // The projection takes over the model's colour but keeps its own transparency of 0.28.
        Assert.Equal(0.28f, projection.A, 3);
    }

    [Fact]
    public void Animals_turn_round_for_the_run()
    {
        // The choice is made before the scene is built, so the actor starts out with this animal
        // and needs no swap.
        using var stage = new RunStage(file: TestLevels.Straight(20), beforeScene: () => ItemService.Instance.SetSelectActor("2001"));
        stage.ReachLevel();
        Assert.Equal(0f, stage.Actor.model!.Transform.EulerAngles.Y, 1);
        stage.Start();
        Assert.Equal(180f, stage.Actor.model!.Transform.EulerAngles.Y, 1);
        // Past the finish the model faces the camera again.
        Assert.True(stage.RunUntil(() => stage.Actor.State == ActorState.Finish, 10f));
        // Entering Finish does not turn the model yet; it comes round during the celebration that
        // follows.
        Assert.Equal(180f, stage.Actor.model.Transform.EulerAngles.Y, 1);
        stage.Run(2.5f);
        // The local angle is the model's turn relative to the actor, so the heading of the actor
        // itself does not enter into it.
        Assert.Equal(0f, stage.Actor.model.Transform.LocalEulerAngles.Y, 1);
    }

    [Fact]
    public void The_projection_reaches_from_the_body_to_the_gate_ahead()
    {
        using var stage = new RunStage(file: TestLevels.Straight(20, TestLevels.Gate(Ahead + 4)));
        stage.ReachLevel();
        stage.Start();
        var projection = stage.Actor.projectObj!;
        // The projection stays hidden until the actor has found a gate to aim at.
        Assert.False(projection.ActiveSelf);
        Assert.True(stage.RunUntil(() => stage.Actor.throughTarget is not null, 2f));
        Assert.True(projection.ActiveSelf);
        float distance = Vector3.Distance(stage.Actor.Transform.Position, stage.Actor.throughTarget!.Transform.Position);
        // Its length follows the distance from body to gate and ends 0.1 short of it, so it
        // shrinks as the actor comes closer.
        Assert.Equal(distance - 0.1f, projection.Transform.LocalScale.Z, 2);
        Assert.True(stage.RunUntil(() => stage.ActorModel.passTime == 1, 3f));
        stage.Run(0.3f);
        // There is no second gate on this track, so passing the first leaves no target and the
        // projection goes with it.
        Assert.Null(stage.Actor.throughTarget);
        Assert.False(projection.ActiveSelf);
    }
}
