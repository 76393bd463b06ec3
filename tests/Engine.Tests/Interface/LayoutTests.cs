/*
 * Checks where rects end up and what follows from that: hit tests, draw order, group alpha and
 * clipping. Positions come from an anchor point on the parent plus an offset, with y growing
 * upwards, on a canvas the size of the fixture's 800 by 600 display. Changes to a rect show at
 * once when it is read back, but a change of the display size is taken up only in the next Step.
 */
using System.Numerics;
using CityRush.Engine.Interface;

namespace CityRush.Engine.Tests.Interface;

public class LayoutTests
{
    [Fact]
    public void The_canvas_is_the_window_in_pixels_and_refits_when_the_window_changes()
    {
        var f = new UiFixture();
        var corner = InterfaceBuilder.AddImage(f.Canvas, "TopRight", Rgba.White);
        // Pinned to the top right corner: 800 - 10 = 790 and 600 - 20 = 580. After the resize the
        // same offset gives 990 and 480.
        corner.Rect.Pin(Vector2.One, new Vector2(-10, -20), new Vector2(100, 50));
        var band = InterfaceBuilder.AddImage(f.Canvas, "Band", Rgba.White);
        // Stretched between the parent's edges with 10 px kept free left and right, so the width
        // follows the window: 800 - 20 = 780, later 1000 - 20 = 980.
        band.Rect.Fill(10, 0, 10, 0);

        Assert.Equal(new Vector2(800, 600), f.Canvas.Rect.Size);
        Assert.Equal(new Vector2(790, 580), corner.Transform.Position.AsVector2());
        Assert.Equal(780f, band.Rect.Width);

        f.Display.Width = 1000;
        f.Display.Height = 500;
        // The canvas reads the new display size during this step; the assertions below depend on
        // it.
        f.Step();
        Assert.Equal(new Vector2(990, 480), corner.Transform.Position.AsVector2());
        Assert.Equal(new Vector2(-10, -20), corner.Rect.AnchoredPosition);
        Assert.Equal(980f, band.Rect.Width);
        Assert.Equal(RectF.FromMinMax(new Vector2(10, 0), new Vector2(990, 500)), band.Rect.ScreenBounds);
    }

    [Fact]
    public void The_anchored_position_and_the_transform_are_one_position()
    {
        var f = new UiFixture();
        var panel = InterfaceBuilder.AddRect(f.Canvas, "Panel");
        panel.Pin(new Vector2(0.5f, 0f), new Vector2(0, 40), new Vector2(200, 80));
        // The bottom edge lies 300 below the canvas centre, and 40 up from there is -260.
        Assert.Equal(new Vector3(0, -260, 0), panel.Transform.LocalPosition);  // the canvas pivot is its centre

        // Writing the transform must show in the anchored position: measured from the anchor at
        // (0, -300), the point (30, -250) is (30, 50).
        panel.Transform.LocalPosition = new Vector3(30, -250, 0);
        Assert.Equal(new Vector2(30, 50), panel.AnchoredPosition);
    }

    [Fact]
    public void Nested_stretched_rects_follow_their_parents_size_and_set_size_works_whatever_the_anchors()
    {
        var f = new UiFixture();
        var outer = InterfaceBuilder.AddRect(f.Canvas, "Outer");
        outer.Pin(Vector2.Zero, Vector2.Zero, new Vector2(400, 300));
        var inner = InterfaceBuilder.AddRect(outer, "Inner");
        inner.Fill(20, 20, 20, 20);
        var leaf = InterfaceBuilder.AddRect(inner, "Leaf");
        leaf.Pin(Vector2.One, Vector2.Zero, new Vector2(10, 10));

        // Inner keeps 20 px on each side: 600 - 40 = 560 by 300 - 40 = 260. Its top right corner
        // is then at (580, 280), which is where the leaf is pinned. The change has to pass through
        // two levels without a Step.
        outer.SetSize(600, 300);
        Assert.Equal(new Vector2(560, 260), inner.Size);
        Assert.Equal(new Vector2(580, 280), leaf.Transform.Position.AsVector2());

        // Inner's anchors are spread apart, so its size depends on the parent; SetSize must still
        // give exactly the size asked for.
        inner.SetSize(100, 100);
        Assert.Equal(new Vector2(100, 100), inner.Size);
    }

    [Fact]
    public void A_rect_scaled_to_nothing_is_not_hit_and_a_turned_one_is_hit_where_it_shows()
    {
        var f = new UiFixture();
        var wheel = f.Panel("Wheel", 100, 100, 200, 20);
        f.Step();
        Assert.NotNull(f.Ui.HitTest(new Vector2(290, 110)));

        wheel.Transform.LocalScale = Vector3.Zero;
        // This is the middle of the bar as it was before scaling, so only the zero scale can
        // explain the miss.
        Assert.Null(f.Ui.HitTest(new Vector2(200, 110)));

        wheel.Transform.LocalScale = Vector3.One;
        wheel.Rect.Pivot = new Vector2(0.5f);
        wheel.Transform.LocalEulerAngles = new Vector3(0, 0, 90);   // now a tall, thin bar
        // The centre is read back after the pivot and the rotation are set, so the two points
        // below hold wherever the bar has ended up. Turned by 90 degrees it reaches 100 px up and
        // down but only 10 px sideways: 90 up hits, 90 to the right misses.
        var c = wheel.Rect.ScreenBounds.Center;
        Assert.NotNull(f.Ui.HitTest(c + new Vector2(0, 90)));
        Assert.Null(f.Ui.HitTest(c + new Vector2(90, 0)));
    }

    [Fact]
    public void Widgets_draw_in_hierarchy_order_and_canvases_by_sort_order()
    {
        var f = new UiFixture();
        var a = f.Panel("A", 0, 0, 10, 10);
        var aChild = InterfaceBuilder.AddImage(a, "AChild", Rgba.White);
        var b = f.Panel("B", 0, 0, 10, 10);
        var hidden = f.Panel("Hidden", 0, 0, 10, 10);
        hidden.Object.SetActive(false);
        // The canvases are created in the order fixture, 5, -1, so the expected list can only come
        // from sorting. Within a canvas a parent comes before its children, and they come before
        // the parent's next sibling. The inactive panel is left out.
        var top = InterfaceBuilder.CreateCanvas(f.World, "Overlay", sortOrder: 5);
        var over = InterfaceBuilder.AddImage(top, "Over", Rgba.White);
        var under = InterfaceBuilder.CreateCanvas(f.World, "Under", sortOrder: -1);
        var first = InterfaceBuilder.AddImage(under, "First", Rgba.White);

        var list = new List<WidgetEntry>();
        f.Ui.CollectDrawList(list);
        Assert.Equal(["First", "A", "AChild", "B", "Over"], list.Select(e => e.Widget.Name));
    }

    [Fact]
    public void Group_alpha_multiplies_down_the_tree_and_clip_rects_cut_hits()
    {
        var f = new UiFixture();
        var outer = f.Panel("Outer", 0, 0, 200, 200);
        outer.Object.AddComponent<WidgetGroup>().Alpha = 0.5f;
        outer.Object.AddComponent<RectClip>();
        var inner = InterfaceBuilder.AddImage(outer, "Inner", Rgba.White);
        inner.Object.AddComponent<WidgetGroup>().Alpha = 0.5f;
        // Inner covers x 150 to 250 but the clip on Outer ends at 200: x 180 is hit, while x 230
        // lies inside Inner and is cut off.
        inner.Rect.Pin(Vector2.Zero, new Vector2(150, 0), new Vector2(100, 100)); // sticks out to x 250

        var list = new List<WidgetEntry>();
        f.Ui.CollectDrawList(list);
        // 0.5 from Outer times 0.5 from Inner's own group.
        Assert.Equal(0.25f, list.Single(e => e.Widget == inner).GroupAlpha);
        f.Step();
        Assert.Equal(inner, f.Ui.HitTest(new Vector2(180, 50)));
        Assert.Null(f.Ui.HitTest(new Vector2(230, 50)));
    }
}

internal static class VectorExtensions
{
    /// <summary>
    /// Drops z, so that positions in the canvas plane can be compared with 2D points.
    /// </summary>
    public static Vector2 AsVector2(this Vector3 v) => new(v.X, v.Y);
}
