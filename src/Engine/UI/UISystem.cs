/*
 * Turns the registered canvases into one flat, draw-ordered list of graphics and drives the UI's
 * input and drawing from it. A layout pass sorts the canvases, then walks each active root canvas
 * depth first, passing group alpha, interactability and clip down to the children and appending to
 * Items. The frame start runs a pass before pointer and keyboard input, so hit tests use current
 * rectangles. Before rendering a second pass runs, selectables refresh their look, and DrawData
 * turns Items into triangles. Raycast reads the same list backwards, so what is drawn last is hit
 * first.
 */
using System.Numerics;

namespace Squish.Engine.UI;

/// <summary>One graphic in draw order, with what its enclosing groups and masks say about it.</summary>
internal struct DrawItem
{
    public Graphic Graphic;
    /// <summary>
    /// Product of the alphas of the enclosing groups; the graphic's own tint is multiplied in later
    /// by UIDrawData.
    /// </summary>
    public float Alpha;
    public bool Raycastable;
    public bool Clipped;
    /// <summary>
    /// Screen-space rectangle, meaningful only while Clipped is true.
    /// </summary>
    public Rect Clip;
}

/// <summary>
/// The UI's part of the frame. At frame start it lays out every canvas and delivers pointer events; before
/// rendering it lays out again (for what the frame's updates changed), rebuilds changed meshes and gathers
/// the screen-space triangles that the window host draws over the 3D scene.
/// </summary>
internal sealed class UISystem : EngineSystem
{
    /// <summary>
    /// Static, so canvas orders stay unique across instances of this system.
    /// </summary>
    private static long canvasCounter;

    private readonly List<Canvas> canvases = new();
    private readonly List<Canvas> sortedCanvases = new();
    /// <summary>
    /// Starts true so that the first pass sorts; adding or removing a canvas sets it again.
    /// </summary>
    private bool canvasesChanged = true;
    /// <summary>
    /// Cleared and refilled by every layout pass, so indices into it do not hold from one pass to
    /// the next.
    /// </summary>
    internal readonly List<DrawItem> Items = new(256);
    internal readonly List<Selectable> Selectables = new(64);
    internal readonly UIDrawData DrawData = new();
    internal readonly PointerInput Pointer = new();
    internal readonly KeyboardNavigation Keyboard = new();
    internal readonly List<Dialog> Dialogs = new(8);
    private long dialogCounter;
    private readonly List<Text> textsToRecheck = new(32);
    /// <summary>
    /// Above zero while a layout pass runs, which makes a nested UpdateLayout call return at once.
    /// </summary>
    private int passDepth;

    private UIOverlay? overlay;

    /// <summary>
    /// Registers the overlay only while the field is null, so repeated calls add it once.
    /// </summary>
    public static UISystem Get()
    {
        var ui = EngineRuntime.Current.GetSystem<UISystem>();
        if (ui.overlay is null)
        {
            // the window host draws registered overlays after the 3D pass; the headless host ignores them
            ui.overlay = new UIOverlay(ui);
            RenderRegistry.Of().Overlays.Add(ui.overlay);
        }
        return ui;
    }

    public static UISystem? Find() => EngineRuntime.Current.FindSystem<UISystem>();

    /// <summary>
    /// Numbers start at 1 and grow, so the dialog enabled last carries the largest OpenedAt.
    /// </summary>
    internal long NextDialogOrder() => ++dialogCounter;

    public static long NextCanvasOrder() => Interlocked.Increment(ref canvasCounter);

    // before other systems: handlers run before the frame's updates, like input itself
    public override int Order => -1000;

    public void AddCanvas(Canvas c)
    {
        // A canvas listed twice would be walked twice and its graphics drawn twice.
        if (!canvases.Contains(c)) canvases.Add(c);
        canvasesChanged = true;
    }

    public void RemoveCanvas(Canvas c)
    {
        canvases.Remove(c);
        canvasesChanged = true;
    }

    public override void FrameStart()
    {
        UpdateLayout();
        if (EventSystem.Enabled)
        {
            Pointer.Process(this);
            Keyboard.Process(this);
        }
        else Pointer.Release(this);
        Pointer.UpdateSelected();
        Keyboard.AfterEditing();
    }

    public override void BeforeRender()
    {
        UpdateLayout();
        // Comes after the walk, which sets GroupsAllowInteraction, and before Build, which reads
        // each graphic's tint.
        for (int i = 0; i < Selectables.Count; i++) Selectables[i].RefreshVisualState();
        DrawData.Build(Items);
    }

    public override void SceneUnloading(Scene scene) => Pointer.Forget(scene);

    /// <summary>Lays out all canvases in draw order and rebuilds changed meshes; fills <see cref="Items"/>.</summary>
    public void UpdateLayout()
    {
        if (passDepth > 0) return;
        passDepth++;
        try
        {
            SortCanvases();
            Items.Clear();
            textsToRecheck.Clear();
            for (int i = 0; i < sortedCanvases.Count; i++)
            {
                var canvas = sortedCanvases[i];
                // Nested canvases are skipped here because the walk of their root reaches them as
                // ordinary children, in hierarchy order.
                if (!canvas.IsActiveAndEnabled || !canvas.IsRootCanvas) continue;
                canvas.Fit();
                // The root starts fully opaque, interactable, raycastable and unclipped.
                Walk(canvas.Transform, canvas.ScaleFactor, 1f, true, true, false, default, isRoot: true);
            }
            // a text that grew its font's atlas moved the glyphs of texts built before it in this pass
            for (int i = 0; i < textsToRecheck.Count; i++) textsToRecheck[i].RebuildIfNeeded(textsToRecheck[i].Canvas?.ScaleFactor ?? 1f);
        }
        finally { passDepth--; }
    }

    /// <summary>
    /// Re-sorts only when canvases were added or removed, or when a neighbouring pair is found out
    /// of order.
    /// </summary>
    void SortCanvases()
    {
        if (!canvasesChanged)
        {
            // sort orders may have been changed in place
            for (int i = 1; i < sortedCanvases.Count; i++)
                if (Compare(sortedCanvases[i - 1], sortedCanvases[i]) > 0) { canvasesChanged = true; break; }
            if (!canvasesChanged) return;
        }
        sortedCanvases.Clear();
        sortedCanvases.AddRange(canvases);
        sortedCanvases.Sort(Compare);
        canvasesChanged = false;
    }

    static int Compare(Canvas a, Canvas b)
    {
        // List.Sort is not stable, so equal sort orders need the canvas's own Order to keep a
        // fixed sequence.
        int c = a.SortOrder.CompareTo(b.SortOrder);
        return c != 0 ? c : a.Order.CompareTo(b.Order);
    }

    /// <summary>
    /// Adds an object's graphic before its children's, so children draw on top. The inherited state
    /// is passed by value: what one branch changes does not reach its siblings.
    /// </summary>
    void Walk(Transform t, float scale, float alpha, bool interactable, bool raycasts, bool clipped, Rect clip, bool isRoot)
    {
        var go = t.GameObject;
        // Returning here leaves out the whole subtree.
        if (!go.ActiveSelf || go.IsDestroyed) return;
        RectTransform? rect = null;
        Graphic? graphic = null;
        CanvasGroup? group = null;
        RectMask? mask = null;
        LayoutGroup? layout = null;
        var components = go.Components;
        for (int i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case RectTransform r: rect = r; break;
                case Graphic g when graphic is null && g.Enabled: graphic = g; break;
                case CanvasGroup cg when cg.Enabled: group = cg; break;
                case RectMask m when m.Enabled: mask = m; break;
                case LayoutGroup l when l.Enabled: layout = l; break;
                // Takes the parent's state for now; a group on this object may come later in the
                // component list, so the loop below corrects it.
                case Selectable s: s.GroupsAllowInteraction = interactable; break;
            }
        }
        // The root's rectangle was already set by Fit.
        if (!isRoot) rect?.ApplyLayout();
        if (group is not null)
        {
            // With a parent alpha of 0.5 and a group alpha of 0.8 the result is 0.4, or 0.8 when
            // the group ignores its parents.
            if (group.IgnoreParentGroups) { alpha = 1f; interactable = true; raycasts = true; }
            alpha *= group.Alpha;
            interactable &= group.Interactable;
            raycasts &= group.BlocksRaycasts;
            // selectables on the group's own object follow the group too
            for (int i = 0; i < components.Count; i++)
                if (components[i] is Selectable s) s.GroupsAllowInteraction = interactable;
        }
        // Runs after this object's own layout and before the recursion applies the children's.
        layout?.Arrange();
        if (graphic is not null)
        {
            graphic.RebuildIfNeeded(scale);
            if (graphic is Text text) textsToRecheck.Add(text);
            // Uses the clip from before this object's own mask, so a mask cuts its children but
            // not the graphic beside it.
            Items.Add(new DrawItem { Graphic = graphic, Alpha = alpha, Raycastable = raycasts, Clipped = clipped, Clip = clip });
        }
        if (mask is not null && rect is not null)
        {
            var own = ScreenBounds(rect);
            // Nested masks can only narrow the visible area.
            clip = clipped ? Intersect(clip, own) : own;
            clipped = true;
        }
        for (int i = 0; i < t.ChildCount; i++) Walk(t.GetChild(i), scale, alpha, interactable, raycasts, clipped, clip, false);
    }

    /// <summary>
    /// Gives the axis-aligned box around the four corners, so a rotated mask clips to its bounding
    /// box.
    /// </summary>
    internal static Rect ScreenBounds(RectTransform rect)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        rect.GetWorldCorners(corners);
        float xMin = corners[0].X, xMax = xMin, yMin = corners[0].Y, yMax = yMin;
        for (int i = 1; i < 4; i++)
        {
            xMin = Math.Min(xMin, corners[i].X); xMax = Math.Max(xMax, corners[i].X);
            yMin = Math.Min(yMin, corners[i].Y); yMax = Math.Max(yMax, corners[i].Y);
        }
        return Rect.MinMax(xMin, yMin, xMax, yMax);
    }

    static Rect Intersect(Rect a, Rect b)
    {
        float xMin = Math.Max(a.XMin, b.XMin), yMin = Math.Max(a.YMin, b.YMin);
        float xMax = Math.Min(a.XMax, b.XMax), yMax = Math.Min(a.YMax, b.YMax);
        // Rectangles that do not meet give zero size, not a negative one: 0..100 and 150..200
        // become 150..150, which Build skips.
        return Rect.MinMax(xMin, yMin, Math.Max(xMin, xMax), Math.Max(yMin, yMax));
    }

    /// <summary>Graphics under a screen point, topmost first (all of them when <paramref name="results"/> is given).</summary>
    public Graphic? Raycast(Vector2 screen, List<RaycastResult>? results)
    {
        results?.Clear();
        Graphic? top = null;
        for (int i = Items.Count - 1; i >= 0; i--)
        {
            var item = Items[i];
            var g = item.Graphic;
            // Checked again because a graphic may have been disabled since the pass that listed
            // it.
            if (!item.Raycastable || !g.RaycastTarget || !g.IsActiveAndEnabled) continue;
            if (item.Clipped && !item.Clip.Contains(screen)) continue;
            if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(g.RectTransform, screen, out var local)) continue;
            if (!g.RectTransform.Rect.Contains(local) || !g.IsRaycastLocationValid(local)) continue;
            top ??= g;
            if (results is null) break;
            // The last number is the distance from the top of the draw order, counting skipped
            // items too: with 10 items, index 7 gives 2.
            results.Add(new RaycastResult(g, screen, Items.Count - 1 - i));
        }
        return top;
    }

    public override void Shutdown()
    {
        if (overlay is not null) EngineRuntime.Current.FindSystem<RenderRegistry>()?.Overlays.Remove(overlay);
        Items.Clear();
        Selectables.Clear();
        canvases.Clear();
        sortedCanvases.Clear();
    }
}
