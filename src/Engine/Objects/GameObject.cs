namespace Gale;

/// <summary>A named scene object that carries components.</summary>
public sealed class GameObject : EngineObject
{
    private readonly List<Component> components = [];
    private bool activeSelf = true;

    public GameObject(string name = "GameObject")
        : base(name)
    {
        Player.Current.Register(this);
    }

    /// <summary>Screen-space area that receives mouse down, drag and up; none by default.</summary>
    public Rect? HitArea { get; set; }

    public bool KeptAcrossLoads { get; internal set; }

    public bool ActiveSelf => activeSelf;

    public IReadOnlyList<Component> Components => components;

    public void SetActive(bool value)
    {
        if (activeSelf == value || IsDestroyed)
        {
            return;
        }

        activeSelf = value;
        foreach (Component c in components.ToArray())
        {
            if (c is Behaviour b)
            {
                b.SyncEnabledState();
            }
        }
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

    internal override void DestroyNow()
    {
        foreach (Component c in components.ToArray())
        {
            if (!c.IsDestroyed)
            {
                c.DestroyNow();
            }
        }

        IsDestroyed = true;
        Player.Current.Unregister(this);
    }
}
