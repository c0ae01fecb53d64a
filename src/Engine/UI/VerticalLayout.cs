namespace Gale.UI;

/// <summary>
/// Stacks the element's children from the top, each as wide as the element (less the padding) and as high as its
/// own rect transform's <see cref="RectTransform.SizeDelta"/> Y, with <see cref="Spacing"/> between them; their
/// anchors and anchored positions are not used. With <see cref="FitHeight"/> the element's own height follows
/// its children (a scroll view's content list).
/// </summary>
public sealed class VerticalLayout : Component
{
    public float Spacing { get; set; }

    public Borders Padding { get; set; }

    /// <summary>Whether the element's height is set to what its children take; needs its two anchors at one height.</summary>
    public bool FitHeight { get; set; } = true;

    /// <summary>The height the children take, padding and spacing included.</summary>
    public float ContentHeight
    {
        get
        {
            float height = Padding.Vertical;
            int n = 0;
            List<Transform> children = GameObject.Transform.Children;
            for (int i = 0; i < children.Count; i++)
            {
                if (Stacked(children[i]) is { } rt)
                {
                    height += System.Math.Max(0f, rt.SizeDelta.Y);
                    n++;
                }
            }

            return height + (System.Math.Max(0, n - 1) * Spacing);
        }
    }

    /// <summary>Sets the element's height to its children's, when it fits its height to them.</summary>
    internal void Fit(RectTransform own)
    {
        if (FitHeight && own.AnchorMin.Y == own.AnchorMax.Y)
        {
            own.SizeDelta = own.SizeDelta with { Y = ContentHeight };
        }
    }

    /// <summary>The rect transform of a child that takes a place in the stack, or null.</summary>
    internal static RectTransform? Stacked(Transform child)
        => child.GameObject.ActiveInHierarchy ? child.GameObject.GetComponent<RectTransform>() : null;

    /// <summary>The slot of the next stacked child in the element's own units; <paramref name="y"/> moves past it.</summary>
    internal Rect NextSlot(ref float y, float width, RectTransform child)
    {
        float height = System.Math.Max(0f, child.SizeDelta.Y);
        var slot = new Rect(Padding.Left, y, System.Math.Max(0f, width - Padding.Horizontal), height);
        y += height + Spacing;
        return slot;
    }
}
