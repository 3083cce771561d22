/*
 * Checks how pointer rays and clicks travel through overlapping canvases, boxes, buttons and
 * canvas groups. A test builds its elements in a UiFixture, runs a frame, and then asks
 * EventSystem about a screen point, plays mouse input and counts what arrived, or reads the drawn
 * vertices. Input queued through ui.Host.Input takes effect only as later frames run, while
 * ui.Click is followed directly by the assertion. Recorder and WorldProbe are the two listeners:
 * one logs events on a UI object, the other notes on a plain object whether a press got past the
 * UI.
 */
using System.Numerics;
using Squish.Engine.UI;

namespace Squish.Engine.Tests.UI;

public class PointerEventTests
{
    /// <summary>
    /// Appends one word per callback to a single list, so a test can compare the order of events
    /// across handler kinds as well as their number.
    /// </summary>
    sealed class Recorder : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerEnterHandler, IPointerExitHandler
    {
        public readonly List<string> Log = new();
        public void OnPointerDown(PointerEventData e) => Log.Add("down");
        public void OnPointerUp(PointerEventData e) => Log.Add("up");
        public void OnPointerClick(PointerEventData e) => Log.Add("click");
        public void OnPointerEnter(PointerEventData e) => Log.Add("enter");
        public void OnPointerExit(PointerEventData e) => Log.Add("exit");
    }

    [Fact]
    public void Topmost_of_overlapping_elements_is_hit_first()
    {
        using var ui = new UiFixture();
        var back = ui.Box("back", null, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 400));
        // Around the centre, front covers x 0 to 200 and child x -150 to -50. Both overlap back
        // but not one another, so a ray at either centre meets just one of the two.
        var front = ui.Box("front", null, new Vector2(0.5f, 0.5f), new Vector2(100, 0), new Vector2(200, 200));
        var child = ui.Box("child of back", back, new Vector2(0.5f, 0.5f), new Vector2(-100, 0), new Vector2(100, 100));
        var other = UIFactory.CreateCanvas("Overlay", sortOrder: 5);
        // Covers y 100 to 200, above front's top edge at 100 but still within back, which reaches
        // 200. Its centre therefore has only back beneath it, which the last assertion on top
        // relies on.
        var top = ui.Box("overlay", other.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(100, 150), new Vector2(100, 100));
        ui.Frame();

        Assert.Same(front.GameObject, EventSystem.RaycastTopmost(UiFixture.ScreenCentre(front)));
        Assert.Same(child.GameObject, EventSystem.RaycastTopmost(UiFixture.ScreenCentre(child)));
        Assert.Same(top.GameObject, EventSystem.RaycastTopmost(UiFixture.ScreenCentre(top)));
        var results = new List<RaycastResult>();
        // Results are listed topmost first; child and the overlay are absent because the ray at
        // (100, 0) lies outside both.
        EventSystem.RaycastAll(UiFixture.ScreenCentre(front), results);
        Assert.Equal(new[] { "front", "back" }, results.Select(r => r.GameObject.Name));

        // re-ordering siblings changes the order; a lower sort order puts the overlay underneath
        front.Transform.SetAsFirstSibling();
        other.SortOrder = -1;
        ui.Frame();
        Assert.Same(back.GameObject, EventSystem.RaycastTopmost(UiFixture.ScreenCentre(front)));
        Assert.Same(back.GameObject, EventSystem.RaycastTopmost(UiFixture.ScreenCentre(top)));
        // A point near the window's corner misses the boxes, and a miss is reported as null.
        Assert.Null(EventSystem.RaycastTopmost(new Vector2(5, 5)));
    }

    [Fact]
    public void Raycast_targets_off_and_inactive_objects_let_rays_through()
    {
        using var ui = new UiFixture();
        var back = ui.Box("back", null, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 400));
        // The three boxes share one centre, where a later sibling would normally win the ray. With
        // label's RaycastTarget off and hidden inactive, it has to reach back.
        var label = ui.Box("label", null, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 200));
        label.GameObject.GetComponent<Image>()!.RaycastTarget = false;
        var hidden = ui.Box("hidden", null, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100, 100));
        hidden.GameObject.SetActive(false);
        ui.Frame();
        Assert.Same(back.GameObject, EventSystem.RaycastTopmost(UiFixture.ScreenCentre(back)));
    }

    [Fact]
    public void Canvas_groups_block_and_pass_down_to_children()
    {
        using var ui = new UiFixture();
        // The three areas share a centre and are 400, 300 and 100 units wide, so a single click
        // position shows which layer took the press.
        var under = ui.Button("under", null, Vector2.Zero, new Vector2(400, 400));
        var panel = ui.Box("panel", null, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 300));
        var group = panel.GameObject.AddComponent<CanvasGroup>();
        var inner = ui.Button("inner", panel, Vector2.Zero, new Vector2(100, 100));
        int underClicks = 0, innerClicks = 0;
        under.OnClick.AddListener(() => underClicks++);
        inner.OnClick.AddListener(() => innerClicks++);
        var at = UiFixture.ScreenCentre(inner.GetComponent<RectTransform>()!);
        ui.Frame();

        ui.Click(at);
        // The counters keep running for the whole test, so later expectations include the earlier
        // clicks.
        Assert.Equal((0, 1), (underClicks, innerClicks));

        group.Interactable = false;          // still catches the ray, but the button inside is off
        ui.Click(at);
        Assert.Equal((0, 1), (underClicks, innerClicks));
        Assert.False(inner.IsInteractable());
        Assert.Equal(SelectionState.Disabled, inner.CurrentState);

        group.BlocksRaycasts = false;        // the whole panel is see-through for rays now
        ui.Click(at);
        Assert.Equal((1, 1), (underClicks, innerClicks));

        // a nested group that ignores its parents takes the inner button back
        group.Interactable = true;
        // The panel stays transparent to rays, so the click can reach inner only through its own
        // group; otherwise under would count a second one.
        group.BlocksRaycasts = false;
        var own = inner.GameObject.AddComponent<CanvasGroup>();
        own.IgnoreParentGroups = true;
        ui.Click(at);
        Assert.Equal((1, 2), (underClicks, innerClicks));
    }

    [Fact]
    public void Canvas_group_alpha_multiplies_down_the_tree_when_drawn()
    {
        using var ui = new UiFixture();
        var panel = ui.Box("panel", null, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 300));
        panel.GameObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var inner = ui.Box("inner", panel, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100, 100));
        inner.GameObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        ui.Frame();
        var data = UISystem.Get().DrawData;
        // 0.5 of 255 is 127.5, stored as 128, and the nested 0.5 x 0.5 gives 63.75, stored as 64.
        // Distinct keeps first occurrences in order, so the panel's vertices must also come before
        // the inner box's.
        var alphas = data.Vertices.ToArray().Select(v => v.A).Distinct().ToArray();
        Assert.Equal(new byte[] { 128, 64 }, alphas);
    }

    [Fact]
    public void A_non_interactable_button_ignores_clicks()
    {
        using var ui = new UiFixture();
        var button = ui.Button("b", null, Vector2.Zero, new Vector2(200, 100));
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        var at = UiFixture.ScreenCentre(button.GetComponent<RectTransform>()!);
        ui.Frame();
        ui.Click(at);
        Assert.Equal(1, clicks);
        button.Interactable = false;
        ui.Click(at);
        // Press calls the button directly, without a ray or a mouse, and has to respect
        // Interactable too: the count stays at 1 after both attempts.
        button.Press();
        Assert.Equal(1, clicks);
        button.Interactable = true;
        ui.Click(at);
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void Click_needs_press_and_release_on_the_same_element()
    {
        using var ui = new UiFixture();
        // With centres 300 apart and widths of 200, the buttons leave a gap of 100 units, so press
        // and release land on different elements.
        var a = ui.Button("a", null, new Vector2(-150, 0), new Vector2(200, 100));
        var b = ui.Button("b", null, new Vector2(150, 0), new Vector2(200, 100));
        int aClicks = 0, bClicks = 0;
        a.OnClick.AddListener(() => aClicks++);
        b.OnClick.AddListener(() => bClicks++);
        ui.Frame();
        var pa = UiFixture.ScreenCentre(a.GetComponent<RectTransform>()!);
        var pb = UiFixture.ScreenCentre(b.GetComponent<RectTransform>()!);
        ui.Host.Input.MoveMouse(pa).PressMouse().MoveMouse(pb).ReleaseMouse();
        // The queued steps need frames to play out; checking earlier would pass merely because
        // nothing had happened yet.
        ui.Frame(5);
        Assert.Equal((0, 0), (aClicks, bClicks));
    }

    [Fact]
    public void Handlers_on_parents_receive_events_from_child_graphics_in_order()
    {
        using var ui = new UiFixture();
        var panel = ui.Box("panel", null, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 300));
        // The label on top takes the ray but carries no Recorder, so the events have to climb to
        // the one on its parent.
        var recorder = panel.GameObject.AddComponent<Recorder>();
        var label = ui.Box("label", panel, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100, 100));
        ui.Frame();
        // (2, 2) is outside the panel and produces the closing exit.
        ui.Host.Input.MoveMouse(UiFixture.ScreenCentre(label)).PressMouse().ReleaseMouse().MoveMouse(new Vector2(2, 2));
        ui.Frame(5);
        Assert.Equal(new[] { "enter", "down", "up", "click", "exit" }, recorder.Log);
    }

    [Fact]
    public void Presses_fall_through_to_the_world_only_where_no_element_caught_them()
    {
        using var ui = new UiFixture();
        var button = ui.Button("b", null, Vector2.Zero, new Vector2(200, 100));
        ui.Frame();
        var over = UiFixture.ScreenCentre(button.GetComponent<RectTransform>()!);
        var reached = new List<bool>();
        var probe = new GameObject("world").AddComponent<WorldProbe>();
        probe.Seen = reached;
        ui.Host.Input.Click(over).Click(new Vector2(10, 10));
        ui.Frame(5);
        Assert.Equal(new[] { false, true }, reached);
        Assert.True(EventSystem.IsPointerOverUI(over));
        Assert.False(EventSystem.IsPointerOverUI(new Vector2(10, 10)));
    }

    /// <summary>
    /// Samples PressReachedWorld in the frame where button 0 goes down, which yields one entry per
    /// press and not one per frame the button is held. Seen must be set before the first press,
    /// because Update dereferences it then.
    /// </summary>
    sealed class WorldProbe : Behaviour
    {
        public List<bool>? Seen;

        protected internal override void Update()
        {
            if (Input.GetMouseButtonDown(0)) Seen!.Add(EventSystem.PressReachedWorld);
        }
    }
}
