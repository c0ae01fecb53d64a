using Gale;

/// <summary>
/// The process-wide registry of commands (one class per message name) and views (message names per view).
/// A name with a command never reaches the views; commands and views run outside the lock, so they may raise
/// messages or change registrations themselves.
/// </summary>
public class Controller : IController
{
    protected Dictionary<string, Type> m_commandMap = null!;

    // Views are never removed, so the map enumerates them in the order of their first registration.
    protected OrderedDictionary<IView, List<string>> m_viewCmdMap = null!;

    protected static volatile IController? m_instance;

    protected readonly object m_syncRoot;

    protected static readonly object m_staticSyncRoot = new();

    protected Controller()
    {
        m_syncRoot = new object();
        InitializeController();
    }

    public static IController Instance
    {
        get
        {
            if (m_instance is null)
            {
                lock (m_staticSyncRoot)
                {
                    m_instance ??= new Controller();
                }
            }

            return m_instance;
        }
    }

    protected virtual void InitializeController()
    {
        m_commandMap = [];
        m_viewCmdMap = [];
    }

    public virtual void ExecuteCommand(IMessage note)
    {
        Type? commandType = null;
        List<IView>? views = null;
        lock (m_syncRoot)
        {
            string name = note.Name;
            if (!m_commandMap.TryGetValue(name, out commandType))
            {
                views = [];
                foreach ((IView view, List<string> names) in m_viewCmdMap)
                {
                    if (names.Contains(name))
                    {
                        views.Add(view);
                    }
                }
            }
        }

        if (commandType is not null)
        {
            if (Activator.CreateInstance(commandType) is ICommand command)
            {
                command.Execute(note);
            }

            return;
        }

        foreach (IView view in views!)
        {
            // The registry outlives the components it holds (views never unsubscribe when the engine destroys
            // them), so a dead view stays filed and is passed over here; checked per view, because an earlier
            // view may destroy a later one.
            if (view is EngineObject { IsDestroyed: true })
            {
                continue;
            }

            view.OnMessage(note);
        }
    }

    public virtual void RegisterCommand(string commandName, Type commandType)
    {
        lock (m_syncRoot)
        {
            m_commandMap[commandName] = commandType;
        }
    }

    public virtual void RegisterViewCommand(IView view, string[] commandNames)
    {
        lock (m_syncRoot)
        {
            if (m_viewCmdMap.TryGetValue(view, out List<string>? names))
            {
                foreach (string name in commandNames)
                {
                    if (!names.Contains(name))
                    {
                        names.Add(name);
                    }
                }
            }
            else
            {
                m_viewCmdMap.Add(view, [.. commandNames]);
            }
        }
    }

    public virtual bool HasCommand(string commandName)
    {
        lock (m_syncRoot)
        {
            return m_commandMap.ContainsKey(commandName);
        }
    }

    public virtual void RemoveCommand(string commandName)
    {
        lock (m_syncRoot)
        {
            m_commandMap.Remove(commandName);
        }
    }

    public virtual void RemoveViewCommand(IView view, string[] commandNames)
    {
        lock (m_syncRoot)
        {
            if (!m_viewCmdMap.TryGetValue(view, out List<string>? names))
            {
                return;
            }

            foreach (string name in commandNames)
            {
                names.Remove(name);
            }
        }
    }

    /// <summary>Forgets every command and view of the process-wide controller; tests start from a clean bus.</summary>
    internal static void ResetForTests()
    {
        if (m_instance is Controller c)
        {
            lock (c.m_syncRoot)
            {
                c.InitializeController();
            }
        }
    }
}
