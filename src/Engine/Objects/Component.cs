namespace Gale;

/// <summary>A part of a game object. Components without behaviour have no lifecycle callbacks.</summary>
public abstract class Component : EngineObject
{
    private GameObject? owner;

    protected Component()
        : base(string.Empty)
    {
    }

    /// <summary>The object that carries this component.</summary>
    public GameObject GameObject => owner ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a game object");

    /// <summary>The transform of the object that carries this component.</summary>
    public Transform Transform => GameObject.Transform;

    /// <summary>A component shares its object's name.</summary>
    public override string Name
    {
        get => owner?.Name ?? string.Empty;
        set
        {
            if (owner is not null)
            {
                owner.Name = value;
            }
        }
    }

    internal void Bind(GameObject go) => owner = go;

    internal override void DestroyNow()
    {
        IsDestroyed = true;
        owner?.Detach(this);
    }
}
