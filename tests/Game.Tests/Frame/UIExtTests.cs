/*
 * Exercises UI helpers for opacity, child removal, click listeners and pointer hit tests against
 * real engine objects. Every test opens its own Stage first, builds its objects in code, acts,
 * then reads the components back. Removal and simulated mouse moves are checked only after
 * stage.Step() has run a frame, while opacity and listener changes are checked straight away.
 */
using System.Numerics;
using Squish.Engine;
using Squish.Engine.UI;
using Vantor;

namespace Squish.Game.Tests.Frame;

public class UIExtTests
{
    /// <summary>
    /// Gives the rectangle an Image, since that component's colour is what the opacity test reads
    /// back. Passing one box as the parent of the next builds the nested chain.
    /// </summary>
    private static RectTransform Box(string name, RectTransform parent, Vector2 position, Vector2 size, Color colour)
    {
        var rt = UIFactory.Create(name, parent).Place(new Vector2(0.5f, 0.5f), position, size);
        rt.GameObject.AddComponent<Image>().Color = colour;
        return rt;
    }

    /// <summary>
    /// Without children, only the parent drops to 0.25 and both boxes below stay at 1. With
    /// children, the child and the grandchild get 0.25 too, so the change must go deeper than one
    /// level. Red, green and blue are compared as well and must stay as they were.
    /// </summary>
    [Theory]
    [InlineData(false, 0.25f, 1f)]
    [InlineData(true, 0.25f, 0.25f)]
    public void SetOpacity_changes_only_the_alpha_of_the_image_and_with_children_of_those_below(bool children, float own, float below)
    {
        using var stage = new Stage();
        var canvas = UIFactory.CreateCanvas();
        var parent = Box("parent", canvas.RectTransform, Vector2.Zero, new Vector2(100, 100), new Color(0.2f, 0.4f, 0.6f, 1f));
        var child = Box("child", parent, Vector2.Zero, new Vector2(50, 50), new Color(1f, 0f, 0f, 1f));
        var grandChild = Box("grand", child, Vector2.Zero, new Vector2(10, 10), new Color(0f, 1f, 0f, 1f));

        parent.GameObject.GetComponent<Image>()!.SetOpacity(0.25f, children);

        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, own), parent.GameObject.GetComponent<Image>()!.Color);
        Assert.Equal(new Color(1f, 0f, 0f, below), child.GameObject.GetComponent<Image>()!.Color);
        Assert.Equal(new Color(0f, 1f, 0f, below), grandChild.GameObject.GetComponent<Image>()!.Color);
    }

    [Fact]
    public void SetOpacity_on_a_text_reaches_the_texts_below_it()
    {
        using var stage = new Stage();
        var canvas = UIFactory.CreateCanvas();
        var title = UIFactory.Create("title", canvas.RectTransform).GameObject.AddComponent<Text>();
        // The note hangs under the title, so its alpha can only change through containChildren.
        var note = UIFactory.Create("note", title.RectTransform).GameObject.AddComponent<Text>();
        title.SetOpacity(0.5f, containChildren: true);
        Assert.Equal(0.5f, title.Color.A);
        Assert.Equal(0.5f, note.Color.A);
    }

    [Fact]
    public void RemoveAllChildren_takes_every_descendant_and_leaves_the_object()
    {
        using var stage = new Stage();
        var root = new GameObject("root");
        var a = new GameObject("a");
        a.Transform.SetParent(root.Transform);
        var deep = new GameObject("deep");
        deep.Transform.SetParent(a.Transform);
        var b = new GameObject("b");
        b.Transform.SetParent(root.Transform);

        root.RemoveAllChildren();
        // The frame lets the removal take effect before the objects are asked whether they are
        // alive.
        stage.Step();

        Assert.True(root.IsAlive());
        Assert.Equal(0, root.Transform.ChildCount);
        Assert.False(a.IsAlive() || deep.IsAlive() || b.IsAlive());
    }

    [Fact]
    public void AddClickListener_can_clear_the_old_listeners_and_ignores_objects_without_a_button()
    {
        using var stage = new Stage();
        var button = new GameObject("b").AddComponent<Button>();
        var calls = new List<string>();
        button.AddClickListener(() => calls.Add("old"));
        button.GameObject.AddClickListener(() => calls.Add("added"));
        button.Press();
        // Both overloads, on the component and on its object, add to one listener list, which runs
        // in the order of adding.
        Assert.Equal(new[] { "old", "added" }, calls);

        calls.Clear();
        button.AddClickListener(() => calls.Add("only"), removeAllOldListeners: true);
        // A null listener must neither throw nor displace "only", which the next press still has
        // to reach.
        button.AddClickListener(null);
        button.Press();
        Assert.Equal(new[] { "only" }, calls);

        // There is nothing to assert here: the test passes if the call returns without throwing.
        new GameObject("plain").AddClickListener(() => calls.Add("never"), true);
    }

    [Fact]
    public void Pointer_tests_find_elements_of_the_canvas_under_a_screen_point()
    {
        using var stage = new Stage();
        var canvas = UIFactory.CreateCanvas("Main");
        var other = UIFactory.CreateCanvas("Other", sortOrder: 1);
        var box = Box("box", canvas.RectTransform, Vector2.Zero, new Vector2(100, 100), Color.White);
        stage.Step();
        var centre = RectTransformUtility.LocalPointToScreenPoint(box, box.Rect.Center);

        Assert.True(UIExt.IsPointerOverUIObject(canvas, centre));
        // The same point misses the other canvas, although that one has the higher sort order,
        // because the box belongs to the first canvas alone.
        Assert.False(UIExt.IsPointerOverUIObject(other, centre));
        Assert.False(UIExt.IsPointerOverUIObject(canvas, new Vector2(2, 2)));

        // The overload without arguments depends on the current mouse position, so each move is
        // followed by a frame before it is asked.
        stage.Host.Input.MoveMouse(centre);
        stage.Step();
        Assert.True(UIExt.IsPointerOverUIObject());
        stage.Host.Input.MoveMouse(new Vector2(2, 2));
        stage.Step();
        Assert.False(UIExt.IsPointerOverUIObject());
    }
}
