using Squish.Engine;
using Squish.Engine.Hosting;

namespace Squish.Game.Content;

/// <summary>
/// Everything the game registers with the engine before it starts: scenes, sounds, pictures, the settings
/// asset and the run's own content (levels, actors and the in-run overlay).
/// </summary>
public static class GameContent
{
    /// <summary>
    /// How the game starts: the root object first, then the loading scene, which loads "game". When given,
    /// <paramref name="startupDone"/> tells when the program's own start-up work (an embedded server starting
    /// beside the window) is finished; the game scene, whose server client reads that work's settings, waits for it.
    /// </summary>
    public static GameBoot Boot(Func<bool>? startupDone = null) => new()
    {
        FirstScene = LoadingScene.NAME,
        Register = () => Register(startupDone),
        BeforeFirstScene = GameApp.Initialize,
        WindowIcon = () => WindowIconPicture.Paint(),
    };

    public static void Register() => Register(startupDone: null);

    public static void Register(Func<bool>? startupDone)
    {
        // A drag across a tenth of the window asks for a stretch of 2 at any window size, as a finger does on a phone.
        Input.Axes.Set("Mouse Y", InputControl.TouchGain, AxisUnit.ScreenHeights);
        GameSounds.Register();
        GameArt.Register();
        UiTemplates.Register();
        SceneLoader.Register(LoadingScene.NAME, scene => LoadingScene.Build(scene, startupDone));
        SceneLoader.Register(GameScene.NAME, GameScene.Build);
        RunSceneBuilder.Register();
        ActorTemplates.Register();
    }
}
