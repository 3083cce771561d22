/*
 * Checks how a level looks and where its death volume lies, on short tracks built by TestLevels
 * and loaded through RunStage. The tests find parts by name in the level's childrenRender and
 * compare their material colours with the colours the level holds. Bonus time is entered and ended
 * by sending BOUNS_TIME_ENTER and LEVEL_COMPLETE through the shared NotificationCenter, so every
 * level that is alive and listening reacts. The level has to be reached before its renderers or
 * the camera's sky can be read.
 */
using System.Numerics;
using Squish.Engine;
using Squish.Game.Content;
using Vantor;

namespace Squish.Game.Tests.Run;

/// <summary>The level's first-frame painting, its death volume, and the bonus and finish colours of obstacles and sky.</summary>
public class LevelLookTests
{
    /// <summary>
    /// The mesh centre lies 0.25 below the floor's top and the volume another 0.25 below that:
    /// -2.75 gives -3.25 and 0 gives -0.5. A floor at 3 would give 2.5 but yields -0.25, because
    /// the lowest point is never taken to be above 0.
    /// </summary>
    [Theory]
    [InlineData(-2.75f, -3.25f)]
    [InlineData(0f, -0.5f)]
    [InlineData(3f, -0.25f)]
    public void The_death_volume_lies_a_quarter_unit_below_the_lowest_mesh(float floorTop, float expectedCentre)
    {
        // A floor slab's mesh sits half its thickness below its top.
        var file = TestLevels.Straight(10);
        file.Segments[0].Pieces[0].Y = floorTop;
        file.Segments[0].Pieces.RemoveAll(p => p.Type == PieceTypes.Finish);
        // The finish is moved at least 10 above the floor, so that the floor stays the lowest mesh
        // and alone decides the result.
        file.Segments[0].Pieces.Add(new LevelPiece { Type = PieceTypes.Finish, Z = 5, Y = Math.Max(floorTop, 0) + 10 });
        using var stage = new RunStage(file: file);
        stage.ReachLevel();
        var level = stage.Level!;
        var death = level.GetComponent<BoxCollider>()!;
        Assert.True(death.IsTrigger);
        Assert.Equal("Death", level.Tag);
        Assert.Equal(expectedCentre, death.Center.Y, 3);
        Assert.Equal(new Vector3(200, 0.25f, 200), death.Size);
    }

    [Fact]
    public void A_track_reaching_far_out_gets_a_death_volume_that_still_covers_it()
    {
        using var stage = new RunStage(file: TestLevels.Straight(160));
        stage.ReachLevel();
        var size = stage.Level!.GetComponent<BoxCollider>()!.Size;
        // Half of the size lies on either side of the centre, hence the factor 2. The usual 200
        // would reach only 100 each way.
        Assert.True(size.Z > 2 * 157f, $"size {size}");
    }

    [Fact]
    public void The_first_frame_paints_the_default_material_only_and_bonus_time_recolours_every_obstacle()
    {
        // An obstacle with a material of its own, placed in the level template.
        MeshRenderer? ownRenderer = null;
        var file = TestLevels.Straight(20, TestLevels.Block(8));
        // Swaps in a level 1 template with an extra obstacle. This must happen before the scene
        // loads the level, as the level collects its renderers from what the template holds.
        using var stage = new RunStage(file: file, beforeScene: () => Resources.Register(LevelContainer.LevelFolder + "level1", () =>
        {
            var template = LevelTemplateBuilder.Build(file, "level1");
            var own = GameObject.CreateTemplate("OwnObstacle");
            // The tag is what marks the piece as an obstacle; its name only serves to find it
            // again.
            own.Tag = "Obstacle";
            own.Transform.SetParent(template.Transform, false);
            own.AddComponent<MeshFilter>().Mesh = Mesh.Cube();
            own.AddComponent<MeshRenderer>().SharedMaterial = new Material { Name = "Painted by hand", Color = Color.Blue };
            return template;
        }));
        stage.ReachLevel();
        var level = stage.Level!;
        ownRenderer = level.childrenRender.First(r => r.Name == "OwnObstacle");

        var renderers = level.childrenRender;
        var floor = renderers.First(r => r.Name == "Floor");
        var block = renderers.First(r => r.Name == "Block");
        Assert.Equal(level.wayColor, floor.SharedMaterial!.Color);
        Assert.Equal(level.obstacleColor, block.SharedMaterial!.Color);
        Assert.Equal(Color.Blue, ownRenderer.SharedMaterial!.Color);
        var trim = renderers.First(r => r.Name == "Trim");
        Assert.NotEqual(level.wayColor, trim.SharedMaterial!.Color);

        var sky = Camera.Main!.GetComponent<SkyGradient>()!;
        // Kept before the bonus begins, to compare with once it is over.
        var normalTop = sky.Top;
        NotificationCenter.Instance.Emit(NoticeEvent.BOUNS_TIME_ENTER);
        Assert.Equal(level.bonusColor, block.SharedMaterial!.Color);
        Assert.Equal(level.bonusColor, ownRenderer.SharedMaterial!.Color);
        Assert.Equal(level.wayColor, floor.SharedMaterial!.Color);
        // The last entry of the bonus sky is its top colour.
        Assert.Equal(level.bonusSkyColor[^1].Color, sky.Top);

        NotificationCenter.Instance.Emit(NoticeEvent.LEVEL_COMPLETE);
        Assert.Equal(level.obstacleColor, block.SharedMaterial!.Color);
        // The obstacle does not go back to its own blue: after the bonus it takes the level's
        // obstacle colour like the rest.
        Assert.Equal(level.obstacleColor, ownRenderer.SharedMaterial!.Color);
        Assert.Equal(normalTop, sky.Top);
    }

    [Fact]
    public void A_level_is_painted_the_moment_it_is_made_and_walls_faded_behind_the_body_stay_faded_in_bonus_time()
    {
        using var stage = new RunStage(file: TestLevels.Straight(20, TestLevels.Block(8)));
        stage.ReachLevel();
        var template = LevelTemplateBuilder.Build(TestLevels.Straight(20, TestLevels.Block(8)), "fresh");
        // Instantiate alone must do the painting, since no step runs between here and the checks.
        var level = EngineObject.Instantiate(template).GetComponent<Level>()!;
        // Before any frame has run on it.
        var block = level.childrenRender.First(r => r.Name == "Block");
        Assert.Equal(level.obstacleColor, block.SharedMaterial!.Color);
        Assert.Equal(level.wayColor, level.childrenRender.First(r => r.Name == "Floor").SharedMaterial!.Color);
        // Removed at once, so that only the stage's own level is there when the bonus event goes
        // out.
        EngineObject.DestroyImmediate(level.GameObject);

        var wall = stage.Level!.childrenRender.First(r => r.Name == "Block");
        wall.Material.Color = wall.Material.Color with { A = 0.1f };
        NotificationCenter.Instance.Emit(NoticeEvent.BOUNS_TIME_ENTER);
        // The bonus replaces the colour but keeps the alpha of 0.1, so a wall the player looks
        // through does not turn solid.
        Assert.Equal(stage.Level.bonusColor with { A = 0.1f }, wall.SharedMaterial!.Color);
    }

    [Fact]
    public void A_level_with_a_sky_of_its_own_shows_it_and_comes_back_to_it_after_the_bonus()
    {
        var file = TestLevels.Straight(20);
        file.Theme.Sky = ["#112233", "#445566"];
        using var stage = new RunStage(file: file);
        stage.ReachLevel();
        var sky = Camera.Main!.GetComponent<SkyGradient>()!;
        // Of the two sky colours the second is the top one.
        Assert.Equal(Color.FromHex("#445566"), sky.Top);
        NotificationCenter.Instance.Emit(NoticeEvent.BOUNS_TIME_ENTER);
        Assert.NotEqual(Color.FromHex("#445566"), sky.Top);
        NotificationCenter.Instance.Emit(NoticeEvent.LEVEL_COMPLETE);
        Assert.Equal(Color.FromHex("#445566"), sky.Top);
    }

    [Fact]
    public void A_destroyed_level_no_longer_listens()
    {
        using var stage = new RunStage(file: TestLevels.Straight(20, TestLevels.Block(8)));
        stage.ReachLevel();
        var level = stage.Level!;
        var block = level.childrenRender.First(r => r.Name == "Block");
        EngineObject.Destroy(level.GameObject);
        // The step lets the destruction take effect before the event is sent. The renderer is
        // still held by the test and can be read afterwards.
        stage.Step();
        NotificationCenter.Instance.Emit(NoticeEvent.BOUNS_TIME_ENTER);
        Assert.NotEqual(level.bonusColor, block.SharedMaterial!.Color);
    }

    [Fact]
    public void Walls_the_body_has_passed_turn_see_through_and_the_ones_ahead_stay_solid()
    {
        using var stage = new RunStage(file: TestLevels.Straight(30, TestLevels.Gate(5), TestLevels.Gate(15)));
        stage.ReachLevel();
        var walls = stage.Level!.childrenRender.Where(r => r.CompareTag("Obstacle")).ToList();
        // World z 5 parts the walls of the two gates. If none lay before it, first[0] at the end
        // would throw.
        var first = walls.Where(r => r.Transform.Position.Z < 5).ToList();
        var second = walls.Where(r => r.Transform.Position.Z > 5).ToList();
        stage.Start();
        Assert.True(stage.RunUntil(() => stage.Actor.Transform.Position.Z > 4f, 3f));
        // Gives the fade time to run, while the body must still be short of the second gate.
        stage.Run(0.5f);
        Assert.All(first, r => Assert.True(r.SharedMaterial!.Color.A < 0.35f));
        Assert.All(second, r => Assert.Equal(1f, r.SharedMaterial!.Color.A));
        // The colour stays the level's; only the alpha changed.
        Assert.Equal(stage.Level.obstacleColor with { A = 1 }, first[0].SharedMaterial!.Color with { A = 1 });
    }
}
