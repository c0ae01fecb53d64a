/*
 * Runs the two layout passes over a window's node tree. Measure must come first: it recurses to
 * the leaves and writes the natural sizes of groups, which Place then reads while handing real
 * sizes down. PlaceLine serves both group directions, a flag choosing which axis is "along", and
 * calls Place again for each child. Results stay on the nodes, as Local rectangles relative to the
 * parent and the scroll values GuiPainter reads.
 */
namespace Gale;

/// <summary>
/// Sizes and places the controls of a window once they are all declared: natural sizes bottom-up, then
/// rectangles top-down, with the spare room of a group shared by the children that expand.
/// </summary>
internal static class GuiLayoutSolver
{
    /// <summary>Computes the natural size of every group below and including <paramref name="node"/>.</summary>
    public static void Measure(GuiNode node)
    {
        // Kinds without a case keep the natural size they already have.
        switch (node.Kind)
        {
            case GuiNodeKind.Vertical:
            case GuiNodeKind.Horizontal:
            {
                bool vertical = node.Kind == GuiNodeKind.Vertical;
                float along = 0f, across = 0f;
                for (int i = 0; i < node.Children.Count; i++)
                {
                    GuiNode c = node.Children[i];
                    Measure(c);
                    // Spacing goes only between children: three 20-high children in a vertical
                    // group need 20 + 24 + 24 = 68.
                    along += (vertical ? c.NaturalHeight : c.NaturalWidth) + (i > 0 ? GuiSkin.Spacing : 0f);
                    across = System.Math.Max(across, vertical ? c.NaturalWidth : c.NaturalHeight);
                }

                SetNatural(node, vertical ? across : along, vertical ? along : across);
                break;
            }

            case GuiNodeKind.Scroll:
                // A scroll view asks for little room whatever its content: it exists to show a part of it.
                foreach (GuiNode c in node.Children)
                {
                    Measure(c);
                }

                SetNatural(node, GuiSkin.MinimumScrollView, GuiSkin.MinimumScrollView);
                break;
        }
    }

    /// <summary>Gives <paramref name="node"/> a size and places its children inside it.</summary>
    public static void Place(GuiNode node, float width, float height)
    {
        node.Local = node.Local with { Width = width, Height = height };
        switch (node.Kind)
        {
            case GuiNodeKind.Vertical:
                PlaceLine(node, width, height, vertical: true);
                break;
            case GuiNodeKind.Horizontal:
                PlaceLine(node, width, height, vertical: false);
                break;
            case GuiNodeKind.Scroll when node.Children.Count > 0:
            {
                GuiNode content = node.Children[0];
                // Natural height decides, before the content is stretched below: 300 of content in
                // a height of 100 gets a bar and a MaxScroll of 200.
                node.HasScrollbar = content.NaturalHeight > height;
                float view = System.Math.Max(0f, width - (node.HasScrollbar ? GuiSkin.ScrollbarWidth : 0f));
                content.Local = default;
                // Content fills at least the view, so expanding children have room to grow, while
                // larger content keeps its natural size and overflows.
                Place(content, System.Math.Max(view, content.NaturalWidth), System.Math.Max(height, content.NaturalHeight));
                node.MaxScroll = System.Math.Max(0f, content.NaturalHeight - height);
                break;
            }
        }
    }

    private static void SetNatural(GuiNode node, float width, float height)
    {
        // A size fixed by GuiNode.Apply must survive measuring.
        if (!node.FixedWidth)
        {
            node.NaturalWidth = width;
        }

        if (!node.FixedHeight)
        {
            node.NaturalHeight = height;
        }
    }

    private static void PlaceLine(GuiNode group, float width, float height, bool vertical)
    {
        List<GuiNode> children = group.Children;
        float used = 0f;
        int expanding = 0;
        for (int i = 0; i < children.Count; i++)
        {
            GuiNode c = children[i];
            used += (vertical ? c.NaturalHeight : c.NaturalWidth) + (i > 0 ? GuiSkin.Spacing : 0f);
            if (vertical ? c.ExpandHeight : c.ExpandWidth)
            {
                expanding++;
            }
        }

        float room = vertical ? height : width;
        // With 100 of room, 60 used and two expanding children, each gains 20. When the children
        // need more than the room, the share is 0 and they run past the end unshrunk.
        float share = expanding > 0 && room > used ? (room - used) / expanding : 0f;
        float at = 0f;
        foreach (GuiNode c in children)
        {
            float along = (vertical ? c.NaturalHeight : c.NaturalWidth) + ((vertical ? c.ExpandHeight : c.ExpandWidth) ? share : 0f);
            float across = (vertical ? c.ExpandWidth : c.ExpandHeight) ? (vertical ? width : height) : (vertical ? c.NaturalWidth : c.NaturalHeight);
            c.Local = vertical ? new Rect(0f, at, across, along) : new Rect(at, 0f, along, across);
            // Place rewrites only the width and height of Local, so the position set above is
            // kept.
            Place(c, c.Local.Width, c.Local.Height);
            at += along + GuiSkin.Spacing;
        }
    }
}
