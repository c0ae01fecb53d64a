namespace Gale;

/// <summary>
/// Draws the scene each frame: walks the hierarchy, puts the world renderers in sorting order and has them draw
/// through the camera, then draws the screen-space scene controls in hierarchy order. Its buffers grow to the
/// largest scene seen and are reused, so a frame allocates nothing.
/// </summary>
internal sealed class SceneRenderer
{
    private readonly SceneView view = new();
    private readonly List<ISceneDrawable> overlay = [];
    private Renderer[] items = new Renderer[64];
    private long[] keys = new long[64];
    private int count;

    public void Render(List<Transform> roots, DrawList list, Camera? camera, int width, int height)
    {
        view.Set(list, camera, width, height);
        count = 0;
        overlay.Clear();
        int rootCount = roots.Count;
        for (int i = 0; i < rootCount && i < roots.Count; i++)
        {
            Collect(roots[i]);
        }

        if (!IsSorted())
        {
            Array.Sort(keys, items, 0, count);
        }

        for (int i = 0; i < count; i++)
        {
            Player.Guard(items[i], view, static (r, v) => r.Render(v));
        }

        for (int i = 0; i < overlay.Count; i++)
        {
            Player.Guard(overlay[i], list, static (d, l) => d.Draw(l));
        }

        Array.Clear(items, 0, count);
    }

    /// <summary>Depth first, children after their parent; an inactive object hides its whole subtree.</summary>
    private void Collect(Transform t)
    {
        GameObject go = t.GameObject;
        if (!go.ActiveInHierarchy)
        {
            return;
        }

        IReadOnlyList<Component> components = go.Components;
        for (int j = 0; j < components.Count; j++)
        {
            Component c = components[j];
            if (c.IsDestroyed)
            {
                continue;
            }

            if (c is Renderer { Enabled: true } r)
            {
                Add(r);
            }
            else if (c is ISceneDrawable d)
            {
                overlay.Add(d);
            }
        }

        List<Transform> children = t.Children;
        int childCount = children.Count;
        for (int i = 0; i < childCount && i < children.Count; i++)
        {
            Collect(children[i]);
        }
    }

    private void Add(Renderer r)
    {
        if (count == items.Length)
        {
            Array.Resize(ref items, count * 2);
            Array.Resize(ref keys, count * 2);
        }

        // Layer (signed, in the top bits), order and place in the walk in one number: sorting it keeps the
        // walk's order among equals.
        keys[count] = ((long)r.SortingLayer << 48) | ((long)(r.SortingOrder - short.MinValue) << 32) | (uint)count;
        items[count++] = r;
    }

    /// <summary>Most scenes never change a sorting key, so the walk is already in order and the sort is skipped.</summary>
    private bool IsSorted()
    {
        for (int i = 1; i < count; i++)
        {
            if (keys[i] < keys[i - 1])
            {
                return false;
            }
        }

        return true;
    }
}
