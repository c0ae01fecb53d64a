/*
 * Checks where elements end up on the screen and in which order they are drawn. The tests place
 * elements, mostly under the fixture's canvas on a 1280x720 screen, run a frame or call
 * UpdateLayout, and compare ScreenRect or the drawn commands with fixed values. They cover
 * anchors, pivots and scale, offsets, sibling and canvas order, a stacking layout, and a graphic
 * that has no canvas.
 */
using Gale;
using Gale.UI;

namespace Engine.Tests.UI;

public sealed class LayoutTests : UiFixture
{
    /// <summary>
    /// A row names an element and gives its rectangle at 1280x720, then at 640x480. The name is the
    /// key the test looks up, so it must match the key of a Make call exactly.
    /// </summary>
    public static TheoryData<string, Rect, Rect> Placements => new()
    {
        // Anchors at one point keep the size; the pivot is the point the anchored position places.
        { "top left, pivot top left, 10 in", new Rect(10, 20, 100, 50), new Rect(10, 20, 100, 50) },
        { "centre, pivot centre", new Rect(590, 335, 100, 50), new Rect(270, 215, 100, 50) },
        { "bottom right, pivot bottom right, 10 in", new Rect(1170, 650, 100, 50), new Rect(530, 410, 100, 50) },

        // Anchors apart stretch with the screen, minus the margins.
        { "stretched with margins 10 20 30 40", new Rect(10, 20, 1240, 660), new Rect(10, 20, 600, 420) },
        { "full width, 60 high at the top", new Rect(0, 0, 1280, 60), new Rect(0, 0, 640, 60) },

        // A child placed in a stretched parent follows the parent's rectangle.
        { "child at the middle right of a stretched parent", new Rect(1130, 330, 100, 40), new Rect(490, 210, 100, 40) },

        // The transform's scale scales the element about its pivot, and what is under it.
        { "scaled 2x about its centre", new Rect(540, 310, 200, 100), new Rect(220, 190, 200, 100) },
        { "child of the scaled element", new Rect(560, 330, 40, 20), new Rect(240, 210, 40, 20) },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void Anchored_layout_follows_the_screen_size(string name, Rect at1280x720, Rect at640x480)
    {
        var elements = new Dictionary<string, RectTransform>();
        RectTransform Make(string key, Component parent, Action<RectTransform> set)
        {
            var go = new GameObject(key);
            go.Transform.SetParent(parent.GameObject.Transform, false);
            RectTransform rt = go.AddComponent<RectTransform>();
            // The image gives the element a FillRect command, so the test can compare what is
            // drawn as well as what is computed.
            go.AddComponent<UiImage>();
            set(rt);
            elements[key] = rt;
            return rt;
        }

        Make("top left, pivot top left, 10 in", Canvas, rt => rt.PlaceAt(Vector2.Zero, new Vector2(10, 20), new Vector2(100, 50)));
        // Only the size is set, so the row relies on anchors and pivot being at the centre by
        // default: (1280 - 100) / 2 = 590 and (720 - 50) / 2 = 335.
        Make("centre, pivot centre", Canvas, rt => rt.SizeDelta = new Vector2(100, 50));
        // The point passed first serves as anchor and pivot alike, so the element's bottom right
        // corner lies 10,20 in from the screen's: x is 1280 - 10 - 100 = 1170 and y is 720 - 20 -
        // 50 = 650.
        Make("bottom right, pivot bottom right, 10 in", Canvas, rt => rt.PlaceAt(Vector2.One, new Vector2(-10, -20), new Vector2(100, 50)));
        RectTransform stretched = Make("stretched with margins 10 20 30 40", Canvas, rt => rt.StretchToParent(10, 20, 30, 40));
        Make("full width, 60 high at the top", Canvas, rt =>
        {
            rt.AnchorMin = Vector2.Zero;
            rt.AnchorMax = new Vector2(1, 0);
            rt.Pivot = Vector2.Zero;
            // The size delta is added to the span between the anchors: 1280 + 0 across and 0 + 60
            // down.
            rt.SizeDelta = new Vector2(0, 60);
        });
        Make("child at the middle right of a stretched parent", stretched, rt => rt.PlaceAt(new Vector2(1, 0.5f), new Vector2(-20, 0), new Vector2(100, 40)));
        RectTransform scaled = Make("scaled 2x about its centre", Canvas, rt => rt.SizeDelta = new Vector2(100, 50));
        scaled.GameObject.Transform.LocalScale = new Vector2(2, 2);
        // Under the doubled parent, whose corner is at 540,310, the offset 10,10 becomes 20,20 and
        // the size 20x10 becomes 40x20, which gives 560,330.
        Make("child of the scaled element", scaled, rt => rt.PlaceAt(Vector2.Zero, new Vector2(10, 10), new Vector2(20, 10)));

        Frames(1);
        Assert.Equal(at1280x720, elements[name].ScreenRect);
        Assert.Contains(Drawn, c => c.Kind == DrawKind.FillRect && c.Rect == at1280x720);

        // No element is touched after the resize; the next frame alone has to bring the new
        // rectangles.
        Screen.Width = 640;
        Screen.Height = 480;
        Frames(1);
        Assert.Equal(at640x480, elements[name].ScreenRect);
    }

    [Fact]
    public void Offsets_and_the_anchored_position_and_size_are_two_views_of_one_placement()
    {
        RectTransform rt = Element<RectTransform>("e", Canvas, new Rect(0, 0, 10, 10));
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.Pivot = new Vector2(0.25f, 0.75f);
        rt.OffsetMin = new Vector2(10, 20);
        rt.OffsetMax = new Vector2(-30, -40);
        Assert.Equal((new Vector2(10, 20), new Vector2(-30, -40)), (rt.OffsetMin, rt.OffsetMax));
        // OffsetMax minus OffsetMin: -30 - 10 = -40 and -40 - 20 = -60. It is negative because the
        // element is smaller than the parent it stretches with.
        Assert.Equal(new Vector2(-40, -60), rt.SizeDelta);
        Canvas.UpdateLayout();
        Assert.Equal(new Rect(10, 20, 1240, 660), rt.ScreenRect);
        Assert.Contains("AnchoredPosition", Assert.Throws<ArgumentException>(() => rt.AnchoredPosition = new Vector2(float.NaN, 0)).Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Draw_order_is_hierarchy_order_and_a_higher_canvas_draws_over_a_lower_one()
    {
        UiImage back = Element<UiImage>("back", Canvas, new Rect(0, 0, 10, 10));
        UiImage child = Element<UiImage>("child", back, new Rect(0, 0, 5, 5));
        UiImage front = Element<UiImage>("front", Canvas, new Rect(0, 0, 10, 10));
        (back.Color, child.Color, front.Color) = (Color.Red, Color.Green, Color.Blue);
        Canvas over = new GameObject("over").AddComponent<Canvas>();
        over.SortingOrder = 1;
        Element<UiImage>("top", over, new Rect(0, 0, 10, 10)).Color = Color.Yellow;
        Canvas.SortingOrder = 0;
        Frames(1);
        // Commands come back to front, with a child straight after its parent and before the
        // parent's next sibling.
        Assert.Equal([Color.Red, Color.Green, Color.Blue, Color.Yellow], Drawn.Where(c => c.Kind == DrawKind.FillRect).Select(c => c.Color));

        // Blue now precedes Red within its canvas, and that canvas's order of 2 beats the other's
        // 1, so Yellow drops to the bottom.
        front.GameObject.Transform.SetAsFirstSibling();
        Canvas.SortingOrder = 2;
        Frames(1);
        Assert.Equal([Color.Yellow, Color.Blue, Color.Red, Color.Green], Drawn.Where(c => c.Kind == DrawKind.FillRect).Select(c => c.Color));
    }

    [Fact]
    public void A_vertical_layout_stacks_its_children_and_fits_its_height()
    {
        RectTransform list = Element<RectTransform>("list", Canvas, new Rect(100, 50, 300, 0));
        VerticalLayout layout = list.GameObject.AddComponent<VerticalLayout>();
        layout.Spacing = 5;
        layout.Padding = new Borders(10, 20, 10, 30);
        var heights = new[] { 40f, 60f, 20f };
        // The layout overrides the position 999,999 and the width 1; only the height of an item
        // survives.
        UiImage[] items = heights.Select((h, i) => Element<UiImage>("item" + i, list, new Rect(999, 999, 1, h))).ToArray();
        items[1].GameObject.SetActive(false); // an inactive child takes no place
        Frames(1);

        Assert.Equal(new Rect(110, 70, 280, 40), items[0].ScreenRect);
        Assert.Equal(new Rect(110, 115, 280, 20), items[2].ScreenRect);
        // Top padding, first item, one spacing, third item, bottom padding: the inactive item
        // costs neither its 60 nor a second spacing.
        Assert.Equal(20 + 40 + 5 + 20 + 30, layout.ContentHeight);
        Assert.Equal(new Rect(100, 50, 300, 115), list.ScreenRect);
    }

    [Fact]
    public void Graphics_off_a_canvas_draw_at_their_own_rect()
    {
        UiImage loose = new GameObject("loose").AddComponent<UiImage>();
        loose.Rect = new Rect(5, 6, 7, 8);
        loose.Color = Color.Red;
        Frames(1);
        Assert.Null(loose.Canvas);
        Assert.Equal(new Rect(5, 6, 7, 8), Assert.Single(Drawn, c => c.Color == Color.Red).Rect);
    }
}
