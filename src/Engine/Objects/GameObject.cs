namespace Gale;

/// <summary>A named scene object that carries components.</summary>
public sealed class GameObject : EngineObject
{
    private readonly List<Component> components = [];
    private bool activeSelf = true;
    private bool activeInHierarchy = true;

    /// <summary>A new root object, last among the roots, with a transform at the world's origin.</summary>
    public GameObject(string name = "GameObject")
        : base(name)
    {
        Transform = new Transform();
        Transform.Bind(this);
        components.Add(Transform);
        Player.Current.Register(this);
    }

    /// <summary>Where the object is and which objects are its parent and children.</summary>
    public Transform Transform { get; }

    /// <summary>Screen-space area that receives mouse down, drag and up; none by default.</summary>
    public Rect? HitArea { get; set; }

    /// <summary>Whether a scene load leaves this object's hierarchy alive; see <see cref="EngineObject.DontDestroyOnLoad"/>.</summary>
    public bool KeptAcrossLoads { get; internal set; }

    /// <summary>The object's own active flag, whatever its parents'.</summary>
    public bool ActiveSelf => activeSelf;

    /// <summary>Active itself and under active parents only: such an object updates, draws and receives input.</summary>
    public bool ActiveInHierarchy => activeInHierarchy && !IsDestroyed;

    public IReadOnlyList<Component> Components => components;

    public void SetActive(bool value)
    {
        if (activeSelf == value || IsDestroyed)
        {
            return;
        }

        activeSelf = value;
        HierarchyChanged();
    }

    public T AddComponent<T>()
        where T : Component, new()
    {
        var c = new T();
        Attach(c);
        return c;
    }

    public Component AddComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(Component).IsAssignableFrom(type))
        {
            throw new ArgumentException($"{type.FullName} is not a component type", nameof(type));
        }

        if (typeof(Transform).IsAssignableFrom(type))
        {
            throw new ArgumentException($"'{Name}' already has its transform; a game object has exactly one", nameof(type));
        }

        var c = (Component)(Activator.CreateInstance(type)
            ?? throw new ArgumentException($"{type.FullName} has no parameterless constructor", nameof(type)));
        Attach(c);
        return c;
    }

    public T? GetComponent<T>()
        where T : class
    {
        foreach (Component c in components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                return t;
            }
        }

        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (Component c in components)
        {
            if (type.IsInstanceOfType(c) && !c.IsDestroyed)
            {
                return c;
            }
        }

        return null;
    }

    public T[] GetComponents<T>()
        where T : class
        => components.Where(c => !c.IsDestroyed).OfType<T>().ToArray();

    /// <summary>Every live component that is a <paramref name="type"/>, in the order they were added.</summary>
    public Component[] GetComponents(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        return components.Where(c => !c.IsDestroyed && type.IsInstanceOfType(c)).ToArray();
    }

    /// <summary>The first live game object with this name, in creation order; null when none.</summary>
    public static GameObject? Find(string name) => Player.Current.FindObject(name);

    private void Attach(Component c)
    {
        if (IsDestroyed)
        {
            throw new InvalidOperationException($"cannot add a component to the destroyed object '{Name}'");
        }

        c.Bind(this);
        components.Add(c);
        Player.Current.ComponentAdded(c);
    }

    internal void Detach(Component c) => components.Remove(c);

    /// <summary>
    /// Brings the active-in-hierarchy state of this object and its descendants in line with their flags and
    /// parents, telling behaviours that change state; called when a flag or a parent changes.
    /// </summary>
    internal void HierarchyChanged()
    {
        bool now = activeSelf && (Transform.Parent?.GameObject.activeInHierarchy ?? true);
        if (now == activeInHierarchy)
        {
            return;
        }

        activeInHierarchy = now;
        foreach (Component c in components.ToArray())
        {
            if (c is Behaviour b && !b.IsDestroyed)
            {
                b.SyncEnabledState();
            }
        }

        foreach (Transform child in Transform.GetChildren())
        {
            child.GameObject.HierarchyChanged();
        }
    }

    /// <summary>Children go first, so that each one's teardown still finds its parent alive; the transform goes last.</summary>
    internal override void DestroyNow()
    {
        foreach (Transform child in Transform.GetChildren())
        {
            if (!child.GameObject.IsDestroyed)
            {
                child.GameObject.IsPendingDestroy = true;
                child.GameObject.DestroyNow();
            }
        }

        foreach (Component c in components.ToArray())
        {
            if (!c.IsDestroyed && c != Transform)
            {
                c.DestroyNow();
            }
        }

        Transform.DestroyNow();
        IsDestroyed = true;
        Player.Current.Unregister(this);
    }
}
