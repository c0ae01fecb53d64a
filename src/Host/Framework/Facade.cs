using Gale;

/// <summary>
/// The entry point through which the host and the scripts raise messages, register commands and reach the
/// managers. Managers are components of one shared engine object, "GameManager", filed by name.
/// </summary>
public class Facade
{
    protected IController? m_controller;

    protected static GameObject? m_GameManager;

    protected static Dictionary<string, object?> m_Managers = [];

    protected Facade()
    {
        InitFramework();
    }

    /// <summary>The shared object that carries every manager; made anew when missing or destroyed.</summary>
    private static GameObject AppGameManager
    {
        get
        {
            if (!EngineObject.IsAlive(m_GameManager))
            {
                m_GameManager = new GameObject("GameManager");
            }

            return m_GameManager;
        }
    }

    protected virtual void InitFramework()
    {
        m_controller ??= Controller.Instance;
    }

    public virtual void RegisterCommand(string commandName, Type commandType) => m_controller!.RegisterCommand(commandName, commandType);

    public virtual void RemoveCommand(string commandName) => m_controller!.RemoveCommand(commandName);

    public virtual bool HasCommand(string commandName) => m_controller!.HasCommand(commandName);

    public void RegisterMultiCommand(Type commandType, params string[] commandNames)
    {
        foreach (string name in commandNames)
        {
            RegisterCommand(name, commandType);
        }
    }

    public void RemoveMultiCommand(params string[] commandName)
    {
        foreach (string name in commandName)
        {
            RemoveCommand(name);
        }
    }

    /// <summary>Dispatches a message with no type; returns when every handler has run.</summary>
    public void SendMessageCommand(string message, object? body = null)
        => m_controller!.ExecuteCommand(new Message(message, body));

    /// <summary>Files <paramref name="obj"/> under the name unless the name is taken (the first one stays).</summary>
    public void AddManager(string typeName, object? obj)
    {
        m_Managers.TryAdd(typeName, obj);
    }

    /// <summary>The manager filed under the name, or a new component of the shared object filed there now.</summary>
    public T AddManager<T>(string typeName)
        where T : Component, new()
    {
        if (m_Managers.TryGetValue(typeName, out object? existing))
        {
            return (T)existing!;
        }

        T created = AppGameManager.AddComponent<T>();
        m_Managers.Add(typeName, created);
        return created;
    }

    /// <summary>The manager filed under the name; null when none is. An entry of another class is an invalid cast.</summary>
    public T? GetManager<T>(string typeName)
        where T : class
    {
        if (!m_Managers.TryGetValue(typeName, out object? entry) || entry is null)
        {
            return null;
        }

        return (T)entry;
    }

    /// <summary>Forgets the manager; a scripted component is destroyed too (its shared object stays).</summary>
    public void RemoveManager(string typeName)
    {
        if (!m_Managers.TryGetValue(typeName, out object? entry))
        {
            return;
        }

        if (entry is Behaviour component)
        {
            EngineObject.Destroy(component);
        }

        m_Managers.Remove(typeName);
    }
}
