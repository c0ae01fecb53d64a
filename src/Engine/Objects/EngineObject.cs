namespace Gale;

/// <summary>
/// Base of everything the engine owns: game objects, components and assets. Destruction is deferred to the
/// end of the frame; from then on the object is dead and the engine never calls into it again.
/// </summary>
public abstract class EngineObject
{
    private string name;

    protected EngineObject(string name)
    {
        this.name = name;
    }

    public virtual string Name
    {
        get => name;
        set => name = value ?? string.Empty;
    }

    /// <summary>True once the engine has destroyed the object.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>True between a call to <see cref="Destroy(EngineObject?)"/> and the end of that frame.</summary>
    public bool IsPendingDestroy { get; internal set; }

    /// <summary>Whether <paramref name="obj"/> is set and not destroyed.</summary>
    public static bool IsAlive([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] EngineObject? obj) => obj is { IsDestroyed: false };

    /// <summary>
    /// Destroys the object at the end of the current frame (at once when no frame is running); a game object takes
    /// its children with it.
    /// </summary>
    /// <exception cref="InvalidOperationException">The object is a transform, which lives and dies with its game object.</exception>
    public static void Destroy(EngineObject? obj)
    {
        if (obj is Transform t)
        {
            throw new InvalidOperationException($"the transform of '{t.Name}' cannot be destroyed on its own; destroy its game object");
        }

        if (obj is null || obj.IsDestroyed || obj.IsPendingDestroy)
        {
            return;
        }

        obj.IsPendingDestroy = true;
        Player.Current.ScheduleDestroy(obj);
    }

    /// <summary>
    /// Keeps a game object (or a component's object) alive across scene loads, with the whole hierarchy it belongs
    /// to: the mark goes on its root.
    /// </summary>
    public static void DontDestroyOnLoad(EngineObject? obj)
    {
        GameObject? go = obj switch
        {
            GameObject g => g,
            Component c => c.GameObject,
            _ => null,
        };
        if (go is not null)
        {
            go.Transform.Root.GameObject.KeptAcrossLoads = true;
        }
    }

    /// <summary>Runs the engine's own teardown of the object; called once, by the frame loop.</summary>
    internal abstract void DestroyNow();

    public override string ToString() => $"{Name} ({GetType().Name})";
}
