/*
 * Plays small level files in a headless game and checks how single track pieces react. The
 * theories on slab positions and corner angles call static functions directly; the other tests
 * build a LevelFile, open it in a RunStage and step it at a fixed frame time until a condition
 * holds. Positions in the file are in segment space, and since the first segment lies at z = -3,
 * file z 6 is world z 3. Tests that watch a piece from its first frames wait just until the level
 * exists, while the others call ReachLevel, which runs 0.7 s more.
 */
using System.Numerics;
using Squish.Engine;
using Squish.Game.Content;
using Squish.Sdks.Device;
using Vantor;

namespace Squish.Game.Tests.Run;

/// <summary>The track elements' own reactions: gates, bridges, corners, pads, moving obstacles and rubies.</summary>
public class TrackElementTests
{
    /// <summary>
    /// Segment z at which the actor starts, so Ahead + 3 puts a piece three units in front of it,
    /// at world z 3.
    /// </summary>
    private const float Ahead = 3f;

    /// <summary>
    /// The lists are measured from the beam's middle and begin 0.3 before its near end: length 1
    /// starts at -0.5 - 0.3 = -0.8 and goes on in steps of 0.3 to 0.7, which is 0.2 past the far
    /// end at 0.5.
    /// </summary>
    [Theory]
    [InlineData(1f, new[] { -0.8f, -0.5f, -0.2f, 0.1f, 0.4f, 0.7f })]
    [InlineData(0.5f, new[] { -0.55f, -0.25f, 0.05f, 0.35f })]
    [InlineData(2f, new[] { -1.3f, -1f, -0.7f, -0.4f, -0.1f, 0.2f, 0.5f, 0.8f, 1.1f })]
    public void A_bridge_beam_gets_a_slab_every_three_tenths_from_before_its_start_to_past_its_end(float length, float[] expected)
    {
        var positions = Bridge.SlabPositions(length);
        Assert.Equal(expected.Length, positions.Count);
        for (int i = 0; i < expected.Length; i++) Assert.Equal(expected[i], positions[i], 4);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Bridge_slabs_appear_one_a_frame_and_light_up_once_under_the_player(bool vibrate)
    {
        // Straight puts a finish at floorLength - 1, here z 4 and in front of the bridge, so it is
        // taken out below and set at 16, on the second floor. The bridge covers file z 5 to 8,
        // which is world z 2 to 5.
        var file = TestLevels.Straight(5, new LevelPiece { Type = PieceTypes.Bridge, Z = 5, Length = 3, Width = 0.8f });
        file.Segments[0].Pieces.Add(new LevelPiece { Type = PieceTypes.Floor, Z = 8, Length = 10, Width = 2.4f });
        file.Segments[0].Pieces.RemoveAll(p => p.Type == PieceTypes.Finish);
        file.Segments[0].Pieces.Add(new LevelPiece { Type = PieceTypes.Finish, Z = 16 });
        // The vibration option has to be in the archive before the scene opens, hence the
        // beforeScene hook.
        using var stage = new RunStage(file: file, beforeScene: () => ArchiveManager.Instance.SetValue(ArchiveKeys.OPTION_VIBRATE, vibrate));
        stage.RunUntil(() => stage.Level is not null, 2f);
        // ReachLevel would run on for 0.7 s and the slabs would be made unseen, so the wait above
        // ends as soon as the level exists.
        var bridge = stage.Level!.GetComponentInChildren<Bridge>()!;
        // Three beams of one unit: six slabs each, made one a frame after a delay of under half a second.
        for (int frame = 0, last = 0; bridge.passObjects.Count < 18; frame++)
        {
            // At 60 frames a second, 30 frames cover the half second of delay and 18 more cover
            // one slab a frame.
            Assert.True(frame < 30 + 18, "the slabs were never all made");
            stage.Step();
            Assert.InRange(bridge.passObjects.Count - last, 0, 1);
            last = bridge.passObjects.Count;
        }
        var slabs = bridge.passObjects.Select(s => s.GetComponent<BridgeShadow>()!).ToList();
        stage.Step();
        Assert.All(slabs, s => Assert.False(s.meshRenderer!.Enabled));
        Assert.All(bridge.passObjects, s => Assert.Equal(stage.LevelModel.mainColor.R, s.GetComponent<MeshRenderer>()!.SharedMaterial!.Color.R, 3));

        // The counter is static and may already have counted other buzzes, so the run is judged by
        // the difference.
        int before = DeviceBridge.VibrationCount;
        stage.Start();
        // World z 6 is one unit past the bridge's far end, so the player has crossed the whole of
        // it.
        Assert.True(stage.RunUntil(() => stage.Actor.Transform.Position.Z > 6f, 4f));
        var lit = slabs.Where(s => s.meshRenderer!.Enabled).ToList();
        Assert.NotEmpty(lit);
        // With its collider off, a lit slab cannot be touched a second time.
        Assert.All(lit, s => Assert.False(s.GetComponent<BoxCollider>()!.Enabled));
        int buzzes = DeviceBridge.VibrationCount - before;
        // A lower bound, because other events of the run may buzz too; with the option off the
        // count must not move at all.
        if (vibrate) Assert.True(buzzes >= lit.Count, $"{buzzes} buzzes for {lit.Count} slabs");
        else Assert.Equal(0, buzzes);
        // A lit slab fades out.
        stage.Run(0.6f);
        Assert.True(lit[0].meshRenderer!.SharedMaterial!.Color.A <= 0.01f);
    }

    /// <summary>
    /// Seen from above, a turn from +Z towards +X is positive and one towards -X negative; entry +X
    /// with exit +Z is therefore -90, and an unchanged direction gives 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f, 1f, 0f, 0f, 90f)]
    [InlineData(0f, 0f, 1f, -1f, 0f, 0f, -90f)]
    [InlineData(1f, 0f, 0f, 0f, 0f, 1f, -90f)]
    [InlineData(0f, 0f, 1f, 1f, 0f, 1f, 45f)]
    [InlineData(0f, 0f, 1f, 0f, 0f, 1f, 0f)]
    public void A_corner_turns_by_the_signed_angle_from_its_entry_to_its_exit(float ex, float ey, float ez, float xx, float xy, float xz, float expected)
    {
        Assert.Equal(expected, Corner.SignedTurn(new Vector3(ex, ey, ez), new Vector3(xx, xy, xz)), 3);
    }

    [Fact]
    public void A_corner_of_the_level_file_reports_its_turn_and_switches_itself_off_on_contact()
    {
        // The corner begins at world z -3 + 5 = 2. The second segment starts half the 2.4 track
        // width further on and to the left, at z 3.2 and x -1.2, and its yaw of 270 faces -X, the
        // way a left turn leads.
        var file = new LevelFile
        {
            Level = 1,
            Segments =
            [
                new LevelSegment { Position = [0, 0, -3], Pieces = [new() { Type = PieceTypes.Floor, Length = 5, Width = 2.4f }, new() { Type = PieceTypes.Corner, Z = 5, Turn = "left", Width = 2.4f }] },
                new LevelSegment { Position = [-1.2f, 0, 3.2f], Yaw = 270, Pieces = [new() { Type = PieceTypes.Floor, Length = 10, Width = 2.4f }, new() { Type = PieceTypes.Finish, Z = 8 }] },
            ],
        };
        using var stage = new RunStage(file: file);
        stage.ReachLevel();
        var corner = stage.Level!.GetComponentInChildren<Corner>()!;
        Assert.Equal(-90f, corner.rotateAngle(), 2);
        stage.Start();
        Assert.True(stage.RunUntil(() => stage.Actor.State == ActorState.Turn, 3f));
        // Checked while the turn is still going on: the corner's collider is off by then, so the
        // same contact cannot start another turn.
        Assert.False(corner.GetComponent<BoxCollider>()!.Enabled);
        Assert.True(stage.RunUntil(() => stage.Actor.State == ActorState.Moving, 2f));
        Assert.Equal(-1f, stage.Actor.Transform.Forward.X, 2);
    }

    [Fact]
    public void A_gate_sets_itself_up_on_the_look_ahead_layer_and_shows_a_fading_copy_of_its_wall_when_passed()
    {
        using var stage = new RunStage(file: TestLevels.Straight(20, TestLevels.Gate(Ahead + 3)));
        stage.ReachLevel();
        var gate = stage.Level!.GetComponentInChildren<Passable>()!;
        Assert.Equal(Layers.Passable, gate.GameObject.Layer);
        Assert.True(gate.boxCollider!.IsTrigger);
        // In the gate's local units the trigger is a thin sheet: y from 0 to 1, z from 0.025 to
        // 0.075.
        Assert.Equal(new Vector3(0, 0.5f, 0.05f), gate.boxCollider.Center);
        Assert.Equal(new Vector3(1, 1, 0.05f), gate.boxCollider.Size);
        var hint = gate.passObject!;
        Assert.False(hint.ActiveSelf);
        Assert.Equal(stage.LevelModel.mainColor, gate.shadowColor);
        // Built with the level, hidden: the hint is the wall's meshes together, the three wall parts and the frame.
        var mesh = hint.GetComponent<MeshFilter>()!.Mesh!;
        // A box has twelve triangles, two for each of its six faces, so six boxes make 72.
        Assert.Equal(6 * 12, mesh.TriangleCount);

        int before = DeviceBridge.VibrationCount;
        stage.Start();
        Assert.True(stage.RunUntil(() => hint.ActiveSelf, 3f));
        // Passing the gate shows the mesh built with the level; a new one made at that moment
        // would fail here.
        Assert.Same(mesh, hint.GetComponent<MeshFilter>()!.Mesh);
        Assert.Equal(Shader.TransparentColoredName, hint.GetComponent<MeshRenderer>()!.SharedMaterial!.Shader.Name);
        Assert.True(DeviceBridge.VibrationCount > before);
        stage.Run(0.6f);
        Assert.Equal(1.5f, hint.Transform.LocalScale.X, 2);
        Assert.True(hint.GetComponent<MeshRenderer>()!.SharedMaterial!.Color.A <= 0.01f);
    }

    [Fact]
    public void A_bounce_pad_throws_the_player_up_and_ignores_other_bodies()
    {
        // The pad covers world z 1.5 to 2.3, so the box placed at z 1.9 below falls on its middle.
        var file = TestLevels.Straight(20, new LevelPiece { Type = PieceTypes.Bounce, Z = Ahead + 1.5f, Length = 0.8f, Impulse = 4f });
        using var stage = new RunStage(file: file);
        stage.ReachLevel();
        // A loose box dropped on the pad is not thrown.
        var box = new GameObject("Box");
        box.Transform.Position = new Vector3(0, 0.6f, 1.9f);
        box.AddComponent<BoxCollider>().Size = new Vector3(0.3f, 0.3f, 0.3f);
        var boxBody = box.AddComponent<Rigidbody>();
        stage.Run(0.5f);
        Assert.True(boxBody.Velocity.Y < 0.5f);
        stage.Start();
        Assert.True(stage.RunUntil(() => stage.Actor.GetComponent<Rigidbody>()!.Velocity.Y > 3f, 2f));
        stage.Run(0.3f);
        Assert.True(stage.Actor.Transform.Position.Y > 0.5f);
    }

    [Fact]
    public void A_moving_obstacle_goes_back_and_forth_through_its_points_and_one_with_one_point_stays()
    {
        // The first mover has two units to cover at speed 2, so one leg takes a second after its
        // delay of 0.5 s.
        var file = TestLevels.Straight(20,
            new LevelPiece { Type = PieceTypes.Mover, Width = 0.5f, Height = 0.5f, Depth = 0.3f, Speed = 2f, Delay = 0.5f, Points = [[-1, 0.25f, 10], [1, 0.25f, 10]] },
            new LevelPiece { Type = PieceTypes.Mover, Width = 0.5f, Height = 0.5f, Depth = 0.3f, Speed = 2f, Points = [[0, 0.25f, 14]] });
        using var stage = new RunStage(file: file);
        // The extra 0.7 s of ReachLevel would use up the mover's delay, and the times below count
        // from the level's first frame.
        stage.RunUntil(() => stage.Level is not null, 2f);
        // The indexes rely on the movers coming back in the order of the file's pieces.
        var movers = stage.Level!.GetComponentsInChildren<Movable>();
        var moving = movers[0].moveObject!.Transform;
        var still = movers[1].moveObject!.Transform;
        var stillAt = still.Position;
        stage.Run(0.45f);
        Assert.Equal(stillAt, still.Position);
        // 0.45 + 0.6 = 1.05 s have now passed; less the delay that is 0.55 s of travel, so x is
        // about -1 + 1.1 = 0.1.
        stage.Run(0.1f + 0.5f);
        // Half a second at two units a second from the first point: near the middle; then at the end, and back.
        Assert.InRange(moving.Position.X, -0.25f, 0.25f);
        // The leg ends after 1 s of travel and 1.05 s have passed, so the mover is already on its
        // way back at about 0.9; half a second later it is near -0.1.
        stage.Run(0.5f);
        Assert.InRange(moving.Position.X, 0.75f, 1f);
        stage.Run(0.5f);
        Assert.InRange(moving.Position.X, -0.25f, 0.25f);
        Assert.Equal(stillAt, still.Position);
    }

    [Fact]
    public void A_ruby_vanishes_when_anything_touches_it()
    {
        using var stage = new RunStage(file: TestLevels.Straight(20, new LevelPiece { Type = PieceTypes.Ruby, Z = 8, Y = 0.1f }));
        stage.ReachLevel();
        var ruby = stage.Level!.GetComponentInChildren<Ruby>()!;
        var box = new GameObject("Stone");
        // The run is not started, so the actor stays away and the falling box is what touches the
        // ruby.
        box.Transform.Position = ruby.Transform.Position + new Vector3(0, 1.5f, 0);
        box.AddComponent<BoxCollider>().Size = new Vector3(0.3f, 0.3f, 0.3f);
        box.AddComponent<Rigidbody>();
        Assert.True(stage.RunUntil(() => !ruby.GameObject.ActiveSelf, 2f));
        // The ruby hides itself for the box, but the level's count stays at zero.
        Assert.Equal(0, stage.LevelModel.Ruby);
    }
}
