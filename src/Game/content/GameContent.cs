using Squish.Engine;
using Squish.Engine.Hosting;

namespace Squish.Game.Content;

/// <summary>
/// Everything the game registers with the engine before it starts: scenes, sounds, pictures, the settings
/// asset and the run's own content (levels, actors and the in-run overlay).
/// </summary>
public static partial class GameContent
{
    /// <summary>How the game starts: the root object first, then the loading scene, which loads "game".</summary>
    public static GameBoot Boot() => new()
    {
        FirstScene = LoadingScene.NAME,
        Register = Register,
        BeforeFirstScene = GameApp.Initialize,
    };

    public static void Register()
    {
        GameSounds.Register();
        GameArt.Register();
        UiTemplates.Register();
        SceneLoader.Register(LoadingScene.NAME, LoadingScene.Build);
        SceneLoader.Register(GameScene.NAME, GameScene.Build);
        RegisterRunContent();
        ActorTemplates.Register();
    }

    /// <summary>Registers the level and actor templates and whatever else the run brings; filled where those live.</summary>
    static partial void RegisterRunContent();
}
