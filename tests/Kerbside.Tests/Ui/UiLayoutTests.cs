/*
 * Checks where UiDrawList puts widgets on screens of different shapes, and in what order it lists
 * them. Drawn builds a list for a given screen size and returns one object's rectangle. The size
 * tests rest on one scale, the smaller of width / 1280 and height / 720, applied to offsets while
 * anchors follow the real screen edges. The last test reads the list's nodes directly.
 */
using System.Numerics;
using Kerbside.Engine;

namespace Kerbside.Tests.Ui;

public class UiLayoutTests
{
    // 16:9, 16:10, 4:3, 21:9, and a small 16:9 window.
    public static readonly TheoryData<int, int> Screens = new()
    {
        { 1280, 720 }, { 1920, 1200 }, { 1024, 768 }, { 2560, 1080 }, { 640, 360 },
    };

    /// <summary>
    /// Uses a new list for each call, so nothing carries over between objects or sizes. The assert
    /// names the object when it is missing, so a test does not go on with an empty rectangle.
    /// </summary>
    static RectF Drawn(UiFixture ui, SceneObject obj, Vector2 screen)
    {
        var list = new UiDrawList();
        list.Build(ui.World, screen);
        Assert.True(list.TryGetRect(obj, out var rect), $"{obj.Name} was not laid out");
        return rect;
    }

    [Theory, MemberData(nameof(Screens))]
    public void The_whole_reference_area_is_visible_centred_and_unstretched(int w, int h)
    {
        using var ui = new UiFixture();
        // Exactly the 1280x720 reference area. On 1024x768 the scale is 0.8, giving 1024x576 with
        // 96 pixels free above and below; on 2560x1080 it is 1.5, giving 1920x1080 with 320 free
        // on each side.
        var panel = ui.Widget("Panel", new Vector2(0.5f), new Vector2(0.5f), new Vector2(-640, -360), new Vector2(640, 360));
        panel.AddComponent<Image>();
        var screen = new Vector2(w, h);

        var r = Drawn(ui, panel, screen);

        Assert.True(r.Left >= -0.01f && r.Top >= -0.01f && r.Right <= w + 0.01f && r.Bottom <= h + 0.01f, $"cut off: {r}");
        Assert.Equal(16f / 9f, r.Width / r.Height, 3);
        Assert.Equal(w / 2f, (r.Left + r.Right) / 2, 1);
        Assert.Equal(h / 2f, (r.Top + r.Bottom) / 2, 1);
        // It fills the screen along one side at least.
        Assert.True(Math.Abs(r.Width - w) < 0.5f || Math.Abs(r.Height - h) < 0.5f);
        // UiLayout.ScreenRect has to agree with the draw list exactly, without a tolerance.
        Assert.Equal(UiLayout.ScreenRect(panel, screen), r);
    }

    [Theory, MemberData(nameof(Screens))]
    public void Stretched_anchors_reach_the_screen_edges(int w, int h)
    {
        using var ui = new UiFixture();
        var background = ui.Widget("Background", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        background.AddComponent<Image>();
        // Both vertical anchors are 0, so the height comes from the offset alone and is scaled: 64
        // becomes 51.2 on 1024x768 and 32 on 640x360. The width follows the screen.
        var topBar = ui.Widget("TopBar", new Vector2(0, 0), new Vector2(1, 0), Vector2.Zero, new Vector2(0, 64));
        topBar.AddComponent<Image>();

        var bg = Drawn(ui, background, new Vector2(w, h));
        var bar = Drawn(ui, topBar, new Vector2(w, h));

        Assert.Equal(new RectF(0, 0, w, h), bg);
        Assert.Equal(0, bar.Left, 2);
        Assert.Equal(w, bar.Right, 2);
        Assert.Equal(64 * Math.Min(w / 1280f, h / 720f), bar.Height, 2);
    }

    [Theory, MemberData(nameof(Screens))]
    public void A_corner_widget_keeps_its_margin_and_shape_in_its_corner(int w, int h)
    {
        using var ui = new UiFixture();
        // A square of 200 with a margin of 30. On 2560x1080 the scale is 1.5, so the right edge is
        // at 2560 - 45 = 2515 and each side is 300.
        var gauge = ui.Widget("Gauge", Vector2.One, Vector2.One, new Vector2(-230, -230), new Vector2(-30, -30));
        gauge.AddComponent<Image>();
        float s = Math.Min(w / 1280f, h / 720f);

        var r = Drawn(ui, gauge, new Vector2(w, h));

        Assert.Equal(w - 30 * s, r.Right, 2);
        Assert.Equal(h - 30 * s, r.Bottom, 2);
        Assert.Equal(r.Width, r.Height, 2);
        Assert.Equal(200 * s, r.Width, 2);
    }

    [Fact]
    public void Canvases_draw_by_order_and_inactive_branches_are_left_out()
    {
        using var ui = new UiFixture();   // its canvas has order 0 and is made first
        ui.Widget("OnFixture", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero).AddComponent<Image>();
        // Made in an order unlike their drawing order; an equal order keeps the order of making.
        foreach (var (name, order) in new[] { ("Top", 5), ("Bottom", -2), ("Level", 0) })
        {
            var overlay = ui.World.CreateObject(name + " Canvas");
            overlay.AddComponent<Canvas>().Order = order;
            ui.Widget(name, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero, overlay).AddComponent<Image>();
        }
        var hidden = ui.Widget("Hidden", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        var child = ui.Widget("Child", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero, hidden);
        // The child has something to draw and is itself left active, so it is missing from the
        // list only because its parent is switched off.
        child.AddComponent<Text>().Value = "x";
        hidden.SetActive(false);

        var list = new UiDrawList();
        list.Build(ui.World, new Vector2(1280, 720));

        Assert.Equal(new[] { "Bottom", "OnFixture", "Level", "Top" }, list.Nodes.Select(n => n.Object.Name));
    }
}
