/*
 * Walks a window's node tree after layout, filling its draw list and its hit array together.
 * PaintWindow draws the frame, then Paint recurses, adding each parent's screen position to the
 * child's Local rectangle. Scroll nodes go through PaintScroll, which re-enters Paint with a
 * shifted origin and a narrower clip. Hits are stored by node index, and KeepHits must come last
 * because it swaps the array in for the next pass to read.
 */
namespace Gale;

/// <summary>
/// Turns a laid-out window into draw commands and notes where each control showed, for the next pass's input.
/// Controls outside the visible area are not drawn, so a long scrolled list costs little to show.
/// </summary>
internal static class GuiPainter
{
    public static void PaintWindow(GuiWindow w)
    {
        DrawList list = w.Commands;
        list.Clear();
        GuiHit[] hits = w.StartHits();
        Rect r = w.Rect;
        Rect clip;
        if (w.IsRoot)
        {
            clip = r;
        }
        else
        {
            list.FillRect(r, GuiSkin.WindowBackground);
            list.FillRect(r with { Height = GuiSkin.TitleHeight }, GuiSkin.TitleBar);
            list.StrokeRect(r, GuiSkin.WindowBorder);
            w.Title?.Draw(list, r with { Height = GuiSkin.TitleHeight }, TextAnchor.MiddleCenter, GuiSkin.Text, w.TitleTint);
            clip = Inset(r, 1f);
            list.PushClip(clip);
        }

        Paint(list, hits, w.Content, r.X, r.Y, clip);
        if (!w.IsRoot)
        {
            list.PopClip();
        }

        w.KeepHits();
    }

    private static void Paint(DrawList list, GuiHit[] hits, GuiNode n, float originX, float originY, Rect clip)
    {
        var screen = new Rect(originX + n.Local.X, originY + n.Local.Y, n.Local.Width, n.Local.Height);
        Rect visible = Intersect(screen, clip);
        bool shows = visible.Width > 0f && visible.Height > 0f;
        // The window's content group has index -1 and so no slot. The hit is stored before the
        // visibility test, so a control reached but out of view records an empty rectangle.
        if (n.Index >= 0)
        {
            hits[n.Index] = new GuiHit(n.Kind, visible);
        }

        // Returning here also skips the children of a hidden group; their hits stay as StartHits
        // cleared them.
        if (!shows)
        {
            return;
        }

        switch (n.Kind)
        {
            case GuiNodeKind.Vertical:
            case GuiNodeKind.Horizontal:
                foreach (GuiNode c in n.Children)
                {
                    // Children get the same clip, not the group's rectangle, so those overflowing
                    // a group that shows are still drawn.
                    Paint(list, hits, c, screen.X, screen.Y, clip);
                }

                break;
            case GuiNodeKind.Scroll:
                PaintScroll(list, hits, n, screen, clip);
                break;
            case GuiNodeKind.Label:
                n.Text?.Draw(list, Inset(screen, GuiSkin.LabelPadding), n.Alignment, n.TextColor, n.Tint);
                break;
            case GuiNodeKind.Button:
                list.FillRect(screen, n.Pressed ? GuiSkin.ButtonActive : n.Hovered ? GuiSkin.ButtonHover : GuiSkin.Button);
                list.StrokeRect(screen, GuiSkin.ButtonBorder);
                n.Text?.Draw(list, screen, TextAnchor.MiddleCenter, GuiSkin.Text, n.Tint);
                break;
            case GuiNodeKind.Toggle:
            {
                // The box is centred vertically with a rounded offset: a height of 22 gives (22 -
                // 14) / 2 = 4.
                var box = new Rect(screen.X + GuiSkin.LabelPadding, screen.Y + MathF.Round((screen.Height - GuiSkin.ToggleBox) / 2f), GuiSkin.ToggleBox, GuiSkin.ToggleBox);
                list.FillRect(box, n.Pressed ? GuiSkin.ButtonActive : n.Hovered ? GuiSkin.ButtonHover : GuiSkin.Button);
                list.StrokeRect(box, GuiSkin.ButtonBorder);
                if (n.On)
                {
                    list.FillRect(Inset(box, 3f), GuiSkin.ToggleOn);
                }

                float textX = box.XMax + GuiSkin.ToggleGap;
                n.Text?.Draw(list, new Rect(textX, screen.Y, System.Math.Max(0f, screen.XMax - textX), screen.Height), TextAnchor.MiddleLeft, GuiSkin.Text, n.Tint);
                break;
            }
        }
    }

    private static void PaintScroll(DrawList list, GuiHit[] hits, GuiNode n, Rect screen, Rect clip)
    {
        float barWidth = n.HasScrollbar ? GuiSkin.ScrollbarWidth : 0f;
        var view = screen with { Width = System.Math.Max(0f, screen.Width - barWidth) };
        Rect viewClip = Intersect(view, clip);
        float scrollX = 0f;
        // The offset is limited to this layout's range, so one left too large by shrunken content
        // still shows the content's end.
        float scrollY = System.Math.Clamp(n.Scroll.Y, 0f, n.MaxScroll);
        if (n.Children.Count > 0)
        {
            GuiNode content = n.Children[0];
            scrollX = System.Math.Clamp(n.Scroll.X, 0f, System.Math.Max(0f, content.Local.Width - view.Width));
            list.PushClip(viewClip);
            Paint(list, hits, content, view.X - scrollX, view.Y - scrollY, viewClip);
            list.PopClip();
        }

        Rect track = default, thumb = default;
        if (n.HasScrollbar)
        {
            track = new Rect(view.XMax, screen.Y, barWidth, screen.Height);
            // With a bar, height plus MaxScroll is the content's natural height: 100 visible and
            // 300 to scroll give a share of 0.25.
            float visibleShare = screen.Height / (screen.Height + n.MaxScroll);
            // The outer Min keeps the thumb inside a track shorter than MinimumThumb.
            float thumbHeight = System.Math.Min(track.Height, System.Math.Max(GuiSkin.MinimumThumb, track.Height * visibleShare));
            float travel = track.Height - thumbHeight;
            // A 100-high track with a 25-high thumb leaves 75 of travel, so scrolling 150 of 300
            // puts the thumb 37.5 down.
            thumb = new Rect(track.X, track.Y + (n.MaxScroll > 0f ? travel * scrollY / n.MaxScroll : 0f), barWidth, thumbHeight);
            // The bar lies beside the view, outside viewClip, so it is drawn under the outer clip.
            list.PushClip(clip);
            list.FillRect(track, GuiSkin.ScrollTrack);
            list.FillRect(Inset(thumb, 2f), GuiSkin.ScrollThumb);
            list.PopClip();
        }

        // Replaces the plain hit Paint stored for this node, adding the clipped track, the
        // unclipped thumb and the scroll range.
        hits[n.Index] = new GuiHit(GuiNodeKind.Scroll, viewClip, Intersect(track, clip), thumb, n.MaxScroll);
    }

    public static Rect Intersect(Rect a, Rect b)
    {
        float x = System.Math.Max(a.X, b.X), y = System.Math.Max(a.Y, b.Y);
        float xMax = System.Math.Min(a.XMax, b.XMax), yMax = System.Math.Min(a.YMax, b.YMax);
        // Rectangles that don't overlap give a size of 0, never a negative one, which Paint's
        // visibility test relies on.
        return new Rect(x, y, System.Math.Max(0f, xMax - x), System.Math.Max(0f, yMax - y));
    }

    /// <summary>
    /// Shrinks every side; a width of 3 inset by 2 becomes 0 rather than -1.
    /// </summary>
    private static Rect Inset(Rect r, float by)
        => new(r.X + by, r.Y + by, System.Math.Max(0f, r.Width - (2f * by)), System.Math.Max(0f, r.Height - (2f * by)));
}
