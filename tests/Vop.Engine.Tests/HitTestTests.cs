using System.Numerics;

namespace Vop.Engine.Tests;

/// <summary>Presses land where things are drawn: turned, mirrored, clipped, and under modal panels.</summary>
public sealed class HitTestTests
{
    private static Element Box(Element parent, string name, float x, float y, float w, float h, bool button = true)
    {
        var e = parent.Child(name);
        e.Transform.LocalPosition = new Vector2(x, y);
        e.Rect.Size = new Vector2(w, h);
        if (button) e.AddComponent<Button>();
        return e;
    }

    private static (Runtime Runtime, Element Root) Scene(Action<Element> build)
    {
        var h = new Harness();
        Element root = null!;
        h.Open(s =>
        {
            root = s.CreateRoot("Root");
            root.Transform.LocalPosition = new Vector2(240, 400);
            root.Rect.Size = new Vector2(480, 800);
            build(root);
        });
        return (h.Runtime, root);
    }

    [Theory]
    [InlineData(240, 480, true)]   // along the turned bar
    [InlineData(240, 320, true)]
    [InlineData(330, 400, false)]  // where it would be unturned
    [InlineData(150, 400, false)]
    public void A_turned_bar_is_pressed_where_it_is_drawn(float x, float y, bool hit)
    {
        var (rt, _) = Scene(root => Box(root, "Bar", 0, 0, 200, 40).Transform.Rotation = 90);
        Assert.Equal(hit ? "Bar" : null, rt.HitTest(new Vector2(x, y))?.Name);
    }

    [Fact]
    public void A_button_in_a_turned_parent_is_pressed_at_its_turned_place()
    {
        var (rt, _) = Scene(root =>
        {
            var arm = Box(root, "Arm", 0, 0, 10, 10, button: false);
            arm.Transform.Rotation = 90;
            Box(arm, "Tip", 100, 0, 40, 20);
        });
        var tip = rt.Find("Tip")!;
        Assert.Equal(new Vector2(240, 500), tip.WorldCenter, new Vector2Comparer());
        Assert.Equal("Tip", rt.HitTest(new Vector2(240, 515))?.Name);
        Assert.Null(rt.HitTest(new Vector2(355, 400)));
    }

    [Fact]
    public void A_mirrored_callout_keeps_its_buttons_under_them()
    {
        var (rt, _) = Scene(root =>
        {
            var callout = Box(root, "Callout", 0, 0, 300, 100, button: false);
            callout.Transform.Scale = new Vector3(-1, 1, 1);
            Box(callout, "Listen", 100, 0, 60, 40);
        });
        Assert.Equal("Listen", rt.HitTest(new Vector2(140, 400))?.Name);
        Assert.Null(rt.HitTest(new Vector2(340, 400)));
        Assert.Equal(new Vector2(140, 400), rt.Find("Listen")!.WorldCenter, new Vector2Comparer());
    }

    [Fact]
    public void A_clipping_parent_hides_presses_outside_it_from_its_children()
    {
        var (rt, _) = Scene(root =>
        {
            var list = Box(root, "List", 0, 0, 200, 100, button: false);
            list.ClipsChildren = true;
            Box(list, "Inside", 0, 0, 40, 40);
            Box(list, "Below", 0, 120, 40, 40);
        });
        Assert.Equal("Inside", rt.HitTest(new Vector2(240, 400))?.Name);
        Assert.Null(rt.HitTest(new Vector2(240, 520)));
        rt.Find("List")!.ClipsChildren = false;
        Assert.Equal("Below", rt.HitTest(new Vector2(240, 520))?.Name);
    }

    [Fact]
    public void A_shown_modal_panel_takes_presses_from_everything_drawn_before_it()
    {
        var (rt, _) = Scene(root =>
        {
            Box(root, "Under", 0, 0, 100, 100);
            var shade = Box(root, "Shade", 0, 0, 480, 800, button: false);
            shade.Modal = true;
            Box(shade, "Close", 0, 200, 100, 50);
        });
        Assert.Null(rt.HitTest(new Vector2(240, 400)));
        Assert.Equal("Close", rt.HitTest(new Vector2(240, 600))?.Name);
        rt.Find("Shade")!.SetActive(false);
        Assert.Equal("Under", rt.HitTest(new Vector2(240, 400))?.Name);
    }

    [Fact]
    public void Layers_order_drawing_and_presses_and_siblings_of_one_layer_keep_their_order()
    {
        var (rt, root) = Scene(root =>
        {
            foreach (var (name, layer) in new[] { ("A", 2), ("B", 0), ("C", 1), ("D", 0), ("E", 2), ("F", -1) })
                Box(root, name, 0, 0, 100, 100).Layer = layer;
        });
        Assert.Equal("FBDCAE", string.Concat(rt.DrawOrder().Where(e => e.Parent == root).Select(e => e.Name)));
        // The last drawn is on top, and takes the press.
        Assert.Equal("E", rt.HitTest(new Vector2(240, 400))?.Name);
        rt.Find("E")!.Layer = 0;
        Assert.Equal("FBDECA", string.Concat(rt.DrawOrder().Where(e => e.Parent == root).Select(e => e.Name)));
        Assert.Equal("A", rt.HitTest(new Vector2(240, 400))?.Name);
    }

    private sealed class Vector2Comparer : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) < 1e-3f;
        public int GetHashCode(Vector2 v) => 0;
    }
}
