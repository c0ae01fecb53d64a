namespace Gale;

/// <summary>
/// Where a game object is: a place, a rotation and a scale relative to its parent, and the ordered children that
/// move with it. Every game object has exactly one, made with it. The place is a <see cref="Vector3"/>: x and y
/// go through rotations and scales, z is carried as a plain offset (a child's world z is its parent's plus its
/// own) and drawing ignores it; draw order comes from the hierarchy and the renderers' sorting. Y points down,
/// and a positive rotation turns clockwise on screen. World values are computed when read and kept until the
/// transform or one of its parents changes.
/// </summary>
public class Transform : Component
{
    private readonly List<Transform> children = [];
    private Transform? parent;
    private Vector3 localPosition;
    private float localRotation;
    private Vector2 localScale = Vector2.One;
    private Matrix2D localToWorld = Matrix2D.Identity;
    private float worldZ;

    // Invariant: a dirty transform has only dirty descendants, so marking can stop at one already dirty.
    private bool dirty = true;

    internal Transform()
    {
    }

    /// <summary>The place relative to the parent (to the world for a root).</summary>
    public Vector3 LocalPosition
    {
        get => localPosition;
        set
        {
            localPosition = value;
            MarkDirty();
        }
    }

    /// <summary>Degrees relative to the parent, clockwise on screen.</summary>
    public float LocalRotation
    {
        get => localRotation;
        set
        {
            localRotation = value;
            MarkDirty();
        }
    }

    public Vector2 LocalScale
    {
        get => localScale;
        set
        {
            localScale = value;
            MarkDirty();
        }
    }

    /// <summary>The place in the world.</summary>
    public Vector3 Position
    {
        get
        {
            Matrix2D m = LocalToWorldMatrix;
            return new Vector3(m.M31, m.M32, worldZ);
        }

        set
        {
            if (parent is null)
            {
                LocalPosition = value;
                return;
            }

            Vector2 local = parent.InverseTransformPoint(value);
            LocalPosition = new Vector3(local.X, local.Y, value.Z - parent.WorldZ);
        }
    }

    /// <summary>Degrees in the world, from -180 to 180 when read.</summary>
    public float Rotation
    {
        get => LocalToWorldMatrix.Rotation;
        set => LocalRotation = parent is null ? value : value - parent.Rotation;
    }

    /// <summary>The scale in the world; see <see cref="Matrix2D.Scale"/> for what a skew leaves out.</summary>
    public Vector2 LossyScale => LocalToWorldMatrix.Scale;

    /// <summary>Local to parent space.</summary>
    public Matrix2D LocalMatrix => Matrix2D.TRS(localPosition, localRotation, localScale);

    public Matrix2D LocalToWorldMatrix
    {
        get
        {
            if (dirty)
            {
                Refresh();
            }

            return localToWorld;
        }
    }

    /// <exception cref="InvalidOperationException">This transform or a parent is scaled to zero.</exception>
    public Matrix2D WorldToLocalMatrix => Invert(LocalToWorldMatrix);

    /// <summary>The parent, or null for a root. Setting it keeps the world place (see <see cref="SetParent(Transform?, bool)"/>).</summary>
    public Transform? Parent
    {
        get => parent;
        set => SetParent(value, true);
    }

    /// <summary>The top of this transform's hierarchy (itself for a root).</summary>
    public Transform Root
    {
        get
        {
            Transform t = this;
            while (t.parent is not null)
            {
                t = t.parent;
            }

            return t;
        }
    }

    public int ChildCount => children.Count;

    internal List<Transform> Children => children;

    internal float WorldZ
    {
        get
        {
            if (dirty)
            {
                Refresh();
            }

            return worldZ;
        }
    }

    /// <exception cref="ArgumentOutOfRangeException">No child has that index.</exception>
    public Transform GetChild(int index)
    {
        if ((uint)index >= (uint)children.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(index), index, $"'{Name}' has {children.Count} children; there is no child {index}");
        }

        return children[index];
    }

    /// <summary>The children in order, as a new array.</summary>
    public Transform[] GetChildren() => [.. children];

    /// <summary>The place among the parent's children (among the roots for a root); 0 is drawn first.</summary>
    public int GetSiblingIndex() => Siblings.IndexOf(this);

    /// <summary>Moves this transform to the place among its siblings; an index past either end goes to that end.</summary>
    public void SetSiblingIndex(int index)
    {
        List<Transform> siblings = Siblings;
        siblings.Remove(this);
        siblings.Insert(System.Math.Clamp(index, 0, siblings.Count), this);
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>Whether <paramref name="ancestor"/> is this transform or one of its parents.</summary>
    public bool IsChildOf(Transform? ancestor)
    {
        for (Transform? t = this; t is not null; t = t.parent)
        {
            if (t == ancestor)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Moves under <paramref name="newParent"/> (null: to the roots), keeping the world place.</summary>
    public void SetParent(Transform? newParent) => SetParent(newParent, true);

    /// <summary>
    /// Moves under <paramref name="newParent"/> (null: to the roots), as its last child. With
    /// <paramref name="worldPositionStays"/> the world place, rotation and scale stay as they are and the local values
    /// change to match; without, the local values stay and the object moves with its new parent.
    /// </summary>
    /// <exception cref="ArgumentException">The new parent is this transform, one of its children, or destroyed.</exception>
    /// <exception cref="InvalidOperationException">The world place is kept but the new parent is scaled to zero.</exception>
    public void SetParent(Transform? newParent, bool worldPositionStays)
    {
        ThrowIfDestroyed();
        if (newParent == parent)
        {
            return;
        }

        if (newParent is not null)
        {
            if (newParent.IsDestroyed || newParent.GameObject.IsDestroyed)
            {
                throw new ArgumentException($"cannot move '{Name}' under '{newParent.Name}': it is destroyed", nameof(newParent));
            }

            if (newParent.IsChildOf(this))
            {
                string what = newParent == this ? "itself" : $"its own child '{newParent.Name}'";
                throw new ArgumentException($"cannot move '{Name}' under {what}", nameof(newParent));
            }
        }

        if (worldPositionStays)
        {
            Matrix2D world = LocalToWorldMatrix;
            float z = WorldZ;
            Matrix2D local = newParent is null
                ? world
                : world * Invert(newParent.LocalToWorldMatrix, $"cannot keep the world place of '{Name}' under '{newParent.Name}', which is scaled to zero");
            localPosition = new Vector3(local.M31, local.M32, z - (newParent?.WorldZ ?? 0f));
            localRotation = local.Rotation;
            localScale = local.Scale;
        }

        Siblings.Remove(this);
        parent = newParent;
        Siblings.Add(this);
        MarkDirty();
        GameObject.HierarchyChanged();
    }

    /// <summary>
    /// The descendant at a path of child names separated by "/" ("arm/hand/finger"), each step taking the first
    /// child of that name; null when a step finds none. An empty path gives this transform.
    /// </summary>
    public Transform? Find(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        Transform? t = this;
        foreach (Range step in path.AsSpan().Split('/'))
        {
            ReadOnlySpan<char> name = path.AsSpan()[step];
            if (name.IsEmpty)
            {
                continue;
            }

            Transform? next = null;
            foreach (Transform child in t.children)
            {
                if (name.SequenceEqual(child.Name))
                {
                    next = child;
                    break;
                }
            }

            if (next is null)
            {
                return null;
            }

            t = next;
        }

        return t;
    }

    /// <summary>Where a point of this transform's local space is in the world.</summary>
    public Vector2 TransformPoint(Vector2 localPoint) => LocalToWorldMatrix.MultiplyPoint(localPoint);

    /// <summary>Where a world point is in this transform's local space.</summary>
    /// <exception cref="InvalidOperationException">This transform or a parent is scaled to zero.</exception>
    public Vector2 InverseTransformPoint(Vector2 worldPoint) => WorldToLocalMatrix.MultiplyPoint(worldPoint);

    /// <summary>Moves the local place by (x, y): one call where reading, changing and writing the place would be three.</summary>
    public void Translate(float x, float y) => LocalPosition = localPosition with { X = localPosition.X + x, Y = localPosition.Y + y };

    /// <summary>Turns by <paramref name="degrees"/>, clockwise on screen.</summary>
    public void Rotate(float degrees) => LocalRotation = localRotation + degrees;

    internal override void DestroyNow()
    {
        // Reached only with the game object: a transform is never destroyed on its own.
        Siblings.Remove(this);
        parent = null;
        base.DestroyNow();
    }

    /// <summary>The list this transform sits in: its parent's children, or the player's roots.</summary>
    private List<Transform> Siblings => parent?.children ?? Player.Current.Roots;

    private void MarkDirty()
    {
        if (dirty)
        {
            return;
        }

        dirty = true;
        foreach (Transform child in children)
        {
            child.MarkDirty();
        }
    }

    private void Refresh()
    {
        Matrix2D local = LocalMatrix;
        if (parent is null)
        {
            localToWorld = local;
            worldZ = localPosition.Z;
        }
        else
        {
            localToWorld = local * parent.LocalToWorldMatrix;
            worldZ = localPosition.Z + parent.WorldZ;
        }

        dirty = false;
    }

    private Matrix2D Invert(Matrix2D m, string? why = null)
        => m.IsInvertible ? m.Inverse : throw new InvalidOperationException(why ?? $"'{Name}' is scaled to zero, so world points have no place in its local space");

    private void ThrowIfDestroyed()
    {
        if (IsDestroyed)
        {
            throw new InvalidOperationException($"the transform of '{Name}' is destroyed");
        }
    }
}
