using System.Numerics;
using Squish.Engine;
using Squish.Engine.UI;

namespace Squish.Game.Content;

/// <summary>
/// Lays out the actor shop: the skins tab with a grid of the actors (their models drawn by the model viewer into a
/// picture that lies over the grid), the unlock button, and the diamonds tab with the video offer. The model
/// viewer is a stage far below the level with its own camera and layer, so the level's camera never sees it.
/// </summary>
public static class ShopLayerBuilder
{
    /// <summary>The layer of the shop's models: only the model viewer draws it.</summary>
    public const int VIEWER_LAYER = 9;

    public const string VIEWER_LAYER_NAME = "ModelViewer";

    public const int COLUMNS = 3;
    public const int ROWS = 4;

    /// <summary>One cell of the grid in canvas units, and in world units on the stage.</summary>
    public const float CELL = 262f;

    public const float WORLD_CELL = 1.5f;

    /// <summary>How tall a model stands in its cell, in world units, and how wide it may be.</summary>
    public const float MODEL_HEIGHT = 0.95f;

    public const float MODEL_WIDTH = 1.15f;

    /// <summary>The models lean back a little and turn aside, so the viewer sees them from above and in three quarters.</summary>
    public static readonly Vector3 ModelPose = new(-16f, -24f, 0f);

    /// <summary>Where the stage stands: far below the level, out of reach of its camera and its physics.</summary>
    public static readonly Vector3 StagePosition = new(0, -500, 0);

    public static readonly Vector2 ViewerPixels = new(600, 800);

    public const string TITLE = "SHOP";

    private static readonly Vector2 centre = new(0.5f, 0.5f);

    /// <summary>The mask of every layer but the model viewer's, for the level's camera.</summary>
    public static int SceneMask => ~(1 << VIEWER_LAYER);

    public static ShopLayer Build(RectTransform popupLayer)
    {
        Layers.Define(VIEWER_LAYER, VIEWER_LAYER_NAME);
        var (root, panel) = PopupFrame.Build(popupLayer, "ShopLayer", TITLE, new Vector2(980, 1680));
        var shop = root.GameObject.AddComponent<ShopLayer>();
        shop.buttonClose = PopupFrame.CloseButton(panel, alsoMain: true);
        // The player's diamonds on the server, read again whenever a change of them is announced.
        RewardLayouts.BuildDiamonds(panel, new Vector2(0.5f, 1f), new Vector2(0, -140), centre, null);

        var tabs = panel.GameObject.AddComponent<ToggleGroup>();
        shop.toggleSkin = tab(panel, tabs, "ToggleSkin", "SKINS", -205);
        shop.toggleDiamonds = tab(panel, tabs, "ToggleDiamonds", "DIAMONDS", 205);

        var (viewer, stage, picture) = modelViewer();
        shop.modelViewer = viewer;

        var skins = UiKit.Fill("TabSkin", panel);
        shop.tabSkin = skins.GameObject;
        var page = grid(skins, stage, picture);
        shop.pages = [page];
        shop.buttonUnlock = unlockButton(skins);

        var diamonds = UiKit.Fill("TabDiamonds", panel);
        shop.tabDiamonds = diamonds.GameObject;
        shop.buttonVideo = diamondsOffer(diamonds);
        diamonds.GameObject.SetActive(false);

        root.GameObject.SetActive(false);
        return shop;
    }

    private static Toggle tab(RectTransform panel, ToggleGroup group, string name, string caption, float x)
    {
        var rect = UiKit.Box(name, panel, new Vector2(0.5f, 1f), new Vector2(x, -265), new Vector2(390, 116));
        var off = UiKit.Image(rect, GameArt.Get(GameArt.TAB_OFF), raycast: true);
        var on = UiKit.Image(UiKit.Fill("On", rect), GameArt.Get(GameArt.TAB_ON));
        UiKit.Label(UiKit.Box("Caption", rect, centre, new Vector2(0, 6), rect.SizeDelta), caption, 48);
        var toggle = rect.GameObject.AddComponent<Toggle>();
        toggle.TargetGraphic = off;
        toggle.Graphic = on;
        toggle.Group = group;
        return toggle;
    }

    // The grid of actors: a plate, the chosen frame and the lock per cell, with the models' picture over all of them.
    private static GameObject grid(RectTransform tab, Transform stage, Texture picture)
    {
        var size = new Vector2(COLUMNS * CELL, ROWS * CELL);
        var page = UiKit.Box("Page", tab, new Vector2(0.5f, 1f), new Vector2(0, -340), size, new Vector2(0.5f, 1f));
        var group = page.GameObject.AddComponent<ToggleGroup>();
        var index = 0;
        foreach (var row in External.Data.Actor.Values.OrderBy(r => r.Id))
        {
            int column = index % COLUMNS, line = index / COLUMNS;
            if (line >= ROWS) break;
            var position = new Vector2((column - (COLUMNS - 1) / 2f) * CELL, ((ROWS - 1) / 2f - line) * CELL);
            entry(page, group, stage, row, position);
            index++;
        }
        var models = UiKit.Fill("Models", page).GameObject.AddComponent<RawImage>();
        models.Texture = picture;
        models.RaycastTarget = false;
        return page.GameObject;
    }

    private static void entry(RectTransform page, ToggleGroup group, Transform stage, External.Actor row, Vector2 position)
    {
        var rect = UiKit.Box("Item" + row.Id, page, centre, position, new Vector2(CELL - 22, CELL - 22));
        var plate = UiKit.Image(rect, GameArt.Get(GameArt.CELL), raycast: true);
        var shadow = UiKit.Box("Shadow", rect, centre, new Vector2(0, -82), new Vector2(170, 40));
        UiKit.Image(shadow, GameArt.Get(GameArt.SHADOW));
        var frame = UiKit.Image(UiKit.Fill("Chosen", rect), GameArt.Get(GameArt.CELL_FRAME));
        var lockRect = UiKit.Box("Lock", rect, centre, new Vector2(0, 6), new Vector2(120, 120));
        UiKit.Image(lockRect, GameArt.Get(GameArt.LOCK)).PreserveAspect = true;

        var toggle = rect.GameObject.AddComponent<Toggle>();
        toggle.TargetGraphic = plate;
        toggle.Graphic = frame;
        toggle.Group = group;
        var item = rect.GameObject.AddComponent<ShopItem>();
        item.itemTag = External.Data.Key(row.Id);
        item.lockMark = lockRect.GameObject;
        item.model = model(stage, row, new Vector3(position.X, position.Y, 0) * (WORLD_CELL / CELL));
    }

    // One actor on the stage: a holder in the cell (the shop item turns and squashes it) with the actor's template in it.
    private static GameObject model(Transform stage, External.Actor row, Vector3 cellCentre)
    {
        var holder = new GameObject("Model" + row.Id) { Layer = VIEWER_LAYER };
        holder.Transform.SetParent(stage, false);
        holder.Transform.LocalRotation = Quat.Euler(ModelPose.X, ModelPose.Y, ModelPose.Z);
        var template = Resources.Load<GameObject>(Actor.ModelFolder + row.Res);
        if (template is null)
        {
            Log.Error("Shop: actor model {0}{1} is missing", Actor.ModelFolder, row.Res);
            holder.Transform.LocalPosition = cellCentre;
            return holder;
        }
        var copy = EngineObject.Instantiate(template, holder.Transform);
        copy.Name = row.Res;
        setLayer(copy.Transform, VIEWER_LAYER);
        // Scaled to fit the cell, and standing so that its middle is at the cell's middle.
        var (min, max) = bounds(copy.Transform);
        var extent = max - min;
        var scale = MathF.Min(MODEL_HEIGHT / MathF.Max(extent.Y, 1e-3f), MODEL_WIDTH / MathF.Max(MathF.Max(extent.X, extent.Z), 1e-3f));
        holder.Transform.LocalScale = new Vector3(scale);
        holder.Transform.LocalPosition = cellCentre - new Vector3(0, (min.Y + extent.Y / 2) * scale, 0);
        return holder;
    }

    private static (GameObject Viewer, Transform Stage, Texture Picture) modelViewer()
    {
        var viewer = new GameObject("ModelViewer");
        viewer.Transform.Position = StagePosition;
        var camera = new GameObject("Camera").AddComponent<Camera>();
        camera.Transform.SetParent(viewer.Transform, false);
        camera.Transform.LocalPosition = new Vector3(0, 0, -10);
        camera.Orthographic = true;
        camera.OrthographicSize = ROWS * WORLD_CELL / 2;
        camera.NearClip = 1f;
        camera.FarClip = 20f;
        camera.CullingMask = 1 << VIEWER_LAYER;
        camera.BackgroundColor = Color.Clear;
        var picture = Texture.CreateRenderTarget((int)ViewerPixels.X, (int)ViewerPixels.Y, "shop models");
        camera.TargetTexture = picture;
        var stage = new GameObject("Stage");
        stage.Transform.SetParent(viewer.Transform, false);
        // Shown only while the shop is open: a live viewer would draw every model into its picture each frame.
        viewer.SetActive(false);
        return (viewer, stage.Transform, picture);
    }

    private static Button unlockButton(RectTransform tab)
    {
        var rect = UiKit.Box("ButtonUnlock", tab, new Vector2(0.5f, 0f), new Vector2(0, 135), new Vector2(600, 160));
        var button = UiKit.Button(rect, GameArt.Get(GameArt.BUTTON_GREEN));
        UiKit.Label(UiKit.Box("Caption", rect, centre, new Vector2(0, 34), new Vector2(560, 70)), "UNLOCK RANDOM", 50);
        var price = UiKit.Box("Price", rect, centre, new Vector2(0, -28), new Vector2(300, 64));
        UiKit.Image(UiKit.Box("Icon", price, new Vector2(0f, 0.5f), new Vector2(40, 0), new Vector2(64, 64)), GameArt.Get(GameArt.GEM)).PreserveAspect = true;
        UiKit.Label(UiKit.Box("Amount", price, new Vector2(0f, 0.5f), new Vector2(84, 2), new Vector2(200, 64), new Vector2(0f, 0.5f)),
            ShopLayer.UNLOCK_PRICE.ToString(System.Globalization.CultureInfo.InvariantCulture), 46, alignment: TextAnchor.MiddleLeft);
        return button;
    }

    // The diamonds tab: a big diamond in its glow and the video button that pays free diamonds.
    private static Button diamondsOffer(RectTransform tab)
    {
        var glow = UiKit.Box("Rays", tab, centre, new Vector2(0, 130), new Vector2(760, 760));
        UiKit.Image(glow, GameArt.Get(GameArt.RAYS));
        UiKit.Image(UiKit.Box("Diamond", tab, centre, new Vector2(0, 130), new Vector2(380, 380)), GameArt.Get(GameArt.GEM)).PreserveAspect = true;
        var amount = "+" + ShopLayer.VIDEO_REWARD.ToString(System.Globalization.CultureInfo.InvariantCulture);
        UiKit.Label(UiKit.Box("Amount", tab, centre, new Vector2(0, -150), new Vector2(600, 120)), amount, 104);
        UiKit.Label(UiKit.Box("Hint", tab, centre, new Vector2(0, -260), new Vector2(800, 70)), "WATCH A VIDEO FOR FREE DIAMONDS", 40,
            UiKit.TextDark, outline: false);

        var rect = UiKit.Box("ButtonVideo", tab, new Vector2(0.5f, 0f), new Vector2(0, 135), new Vector2(600, 160));
        var button = UiKit.Button(rect, GameArt.Get(GameArt.BUTTON_GREEN));
        UiKit.Image(UiKit.Box("Icon", rect, new Vector2(0f, 0.5f), new Vector2(110, 6), new Vector2(120, 120)), GameArt.Get(GameArt.VIDEO_BADGE)).PreserveAspect = true;
        UiKit.Label(UiKit.Box("Caption", rect, centre, new Vector2(50, 6), new Vector2(360, 90)), "FREE", 64);
        return button;
    }

    private static void setLayer(Transform t, int layer)
    {
        t.GameObject.Layer = layer;
        for (var i = 0; i < t.ChildCount; i++) setLayer(t.GetChild(i), layer);
    }

    // The bounds of every mesh under root, in root's space.
    private static (Vector3 Min, Vector3 Max) bounds(Transform root)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        var toRoot = root.WorldToLocalMatrix;
        foreach (var filter in root.GameObject.GetComponentsInChildren<MeshFilter>(includeInactive: true))
        {
            if (filter.Mesh is not { Vertices.Length: > 0 } mesh) continue;
            var (lo, hi) = mesh.Bounds;
            var toRootFromMesh = filter.Transform.LocalToWorldMatrix * toRoot;
            for (var corner = 0; corner < 8; corner++)
            {
                var p = new Vector3((corner & 1) == 0 ? lo.X : hi.X, (corner & 2) == 0 ? lo.Y : hi.Y, (corner & 4) == 0 ? lo.Z : hi.Z);
                var q = Vector3.Transform(p, toRootFromMesh);
                min = Vector3.Min(min, q);
                max = Vector3.Max(max, q);
            }
        }
        return min.X > max.X ? (Vector3.Zero, Vector3.One) : (min, max);
    }
}
