using System.Numerics;
using Squish.Engine;
using Squish.Engine.Pictures;
using Squish.Engine.UI;

namespace Squish.Game.Content;

/// <summary>
/// The run's share of the game scene: the level container, the actor with its input, the camera follower with the
/// speed-up effect, the scene's effect controller and the in-run award list; and the run's resources.
/// </summary>
public static class RunSceneBuilder
{
    /// <summary>The layer the actor's body is on; loose obstacle fragments pass through it.</summary>
    public const int PLAYER_LAYER = 8;

    public const string PLAYER_LAYER_NAME = "Player";

    /// <summary>Builds the level container (and through it the level) into the scene.</summary>
    public static void PlaceLevel(GameSceneParts parts)
    {
        Layers.Define(PLAYER_LAYER, PLAYER_LAYER_NAME);
        Physics.IgnoreLayerCollision(Layers.Effect, PLAYER_LAYER);
        var effects = parts.Context.GameObject.AddComponent<EffectController>();
        effects.rubyDisappearEffect = Resources.Load<GameObject>(RunEffects.BurstPath);
        new GameObject("LevelContainer").AddComponent<LevelContainer>();
    }

    /// <summary>Places the actor at the start point with its input, and lets the camera rig follow it.</summary>
    public static Actor PlaceActor(GameSceneParts parts)
    {
        var body = new GameObject("Actor") { Tag = "Player", Layer = PLAYER_LAYER };
        body.Transform.Position = GameScene.StartPoint;
        var collider = body.AddComponent<BoxCollider>();
        collider.Center = new Vector3(0, 0.5f, 0);
        collider.Size = Vector3.One;
        var rigidbody = body.AddComponent<Rigidbody>();
        rigidbody.FreezeRotation = true;
        // Held still until the level is there to stand on (the actor lets go when the run starts).
        rigidbody.IsKinematic = true;

        var projection = new GameObject("Projection");
        projection.Transform.SetParent(body.Transform, false);
        projection.AddComponent<MeshFilter>().Mesh = projectionMesh;
        projection.AddComponent<MeshRenderer>().SharedMaterial =
            new Material(Shader.Find(Shader.TransparentColoredName)) { Name = "Projection", Color = new Color(1, 1, 1, 0.28f) };
        projection.SetActive(false);

        var actor = body.AddComponent<Actor>();
        actor.projectObj = projection;
        actor.awardList = AwardListView.Build(parts.HudLayer);

        new GameObject("Input").AddComponent<InputControl>().actor = actor;

        var follower = parts.CameraRig.GameObject.AddComponent<CameraFollower>();
        follower.target = body.Transform;
        follower.followCamera = parts.Camera;
        follower.speedupEffect = RunEffects.AddSpeedLines(parts.Camera.Transform);
        parts.CameraRig.GameObject.AddComponent<ObstacleFader>().target = body.Transform;
        return actor;
    }

    /// <summary>A unit box from the actor's position forwards: scaled along z to reach the next gate.</summary>
    private static readonly Mesh projectionMesh = Mesh.Box(Vector3.One, new Vector3(0, 0.5f, 0.5f));

    /// <summary>Level templates kept built: the one played, the one before it and one more; older ones are built again when asked for.</summary>
    public const int KeptLevelTemplates = 3;

    /// <summary>The level templates (and the stand-in track), the run's effects and the award list's dollar sprite.</summary>
    public static void Register()
    {
        Resources.RegisterFolder("Prefabs/Level", LevelLibrary.Load, KeptLevelTemplates);
        Resources.RegisterFolder(LevelContainer.FallbackFolder,
            name => int.TryParse(name, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var level) ? LevelLibrary.Fallback(level) : null);
        RunEffects.Register();
        Resources.Register(AwardListView.DollarSpritePath,
            () => Sprite.FromPicture(Icons.Coin(96, Color.FromHex("#2ECC71"), dollarSign: true), "dollar"));
    }
}
