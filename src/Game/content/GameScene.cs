using System.Numerics;
using Squish.Engine;
using Squish.Engine.UI;

namespace Squish.Game.Content;

/// <summary>
/// The scene "game": the context with the run models, light and sky, the camera rig behind and above the start
/// point, the UI canvas with the main menu and the prize table; then the level, the actor and the HUD, each by the
/// builder of its part, after all of this exists.
/// </summary>
public static class GameScene
{
    public const string NAME = Loading.GAME_SCENE;

    /// <summary>Where the actor starts; it runs along +Z.</summary>
    public static readonly Vector3 StartPoint = Vector3.Zero;

    /// <summary>Where the camera hangs below its rig: behind and above the actor.</summary>
    public static readonly Vector3 CameraOffset = new(0, 5.4f, -7.2f);

    /// <summary>Downward tilt of the camera, in degrees.</summary>
    public const float CAMERA_PITCH = 27f;

    public const float CAMERA_FIELD_OF_VIEW = 58f;

    public static readonly (float Position, Color Colour)[] SkyColours =
    {
        (0f, Color.FromHex("#ffd6ec")),
        (0.45f, Color.FromHex("#b8dcff")),
        (1f, Color.FromHex("#5d9cf5")),
    };

    public static void Build(Scene scene)
    {
        // Behind the loading screen, before the level plays any of them.
        GameSounds.Preload();
        var context = new GameObject("GameContext").AddComponent<GameContext>();
        var sun = light();
        var (rig, camera, sky) = cameraRig();

        var option = GameOption.Value();
        var ui = option?.UITemplate is { } template ? EngineObject.Instantiate(template) : UiTemplates.Container();
        ui.Name = "UI";
        var canvas = ui.GetComponent<Canvas>()!;
        var root = canvas.RectTransform;
        var prizes = PrizeTable.AddTo(ui);
        var hudLayer = layer(root, UiTemplates.HUD_LAYER);
        var menuLayer = layer(root, UiTemplates.MENU_LAYER);
        var popups = layer(root, UiTemplates.POPUP_LAYER);
        var menu = MenuBuilder.Build(menuLayer, popups, prizes);
        // The shop's models stand on a stage of their own, drawn only by the shop's model viewer.
        camera.CullingMask = ShopLayerBuilder.SceneMask;

        var parts = new GameSceneParts
        {
            Scene = scene,
            Context = context,
            CameraRig = rig,
            Camera = camera,
            Sky = sky,
            Sun = sun,
            Canvas = canvas,
            HudLayer = hudLayer,
            MenuLayer = menuLayer,
            PopupLayer = popups,
            Menu = menu,
            Prizes = prizes,
        };
        RunSceneBuilder.PlaceLevel(parts);
        var actor = RunSceneBuilder.PlaceActor(parts);
        // The award list is the run's (the actor fills it); the HUD hides it when the clear popup opens.
        HudBuilder.Build(hudLayer, popups, actor.awardList);
    }

    private static Light light()
    {
        RenderSettings.AmbientLight = new Color(0.56f, 0.55f, 0.64f);
        RenderSettings.Fog = true;
        RenderSettings.FogColor = Color.FromHex("#cfe3ff");
        RenderSettings.FogStartDistance = 35f;
        RenderSettings.FogEndDistance = 110f;
        var sun = new GameObject("Directional Light");
        sun.Transform.Rotation = Quat.Euler(48f, -32f, 0f);
        var light = sun.AddComponent<Light>();
        light.Color = Color.FromHex("#fff4e6");
        light.Intensity = 1.05f;
        return light;
    }

    private static (Transform Rig, Camera Camera, SkyGradient Sky) cameraRig()
    {
        var rig = new GameObject("CameraRig");
        rig.Transform.Position = StartPoint;
        var cameraObject = new GameObject("Main Camera") { Tag = "MainCamera" };
        cameraObject.Transform.SetParent(rig.Transform, false);
        cameraObject.Transform.LocalPosition = CameraOffset;
        cameraObject.Transform.LocalRotation = Quat.Euler(CAMERA_PITCH, 0, 0);
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = CAMERA_FIELD_OF_VIEW;
        camera.FarClip = 300f;
        var sky = cameraObject.AddComponent<SkyGradient>();
        sky.SetGradient(SkyColours);
        return (rig.Transform, camera, sky);
    }

    private static RectTransform layer(RectTransform root, string name)
        => root.Transform.Find(name)?.GameObject.GetComponent<RectTransform>() ?? UiKit.Fill(name, root);
}
