using Gale;

/// <summary>Base of views and managers: an engine component that finds the facade and the managers lazily.</summary>
public class BaseView : Behaviour
{
    private AppFacade? m_facade;

    private JSManager? m_jsmgr;
    private ResourceManager? m_regmgr;

    protected AppFacade facade => m_facade ??= AppFacade.Instance;

    /// <summary>The script host manager; looked up again once the cached one has been destroyed.</summary>
    protected JSManager? jsmgr
    {
        get
        {
            if (!EngineObject.IsAlive(m_jsmgr))
            {
                m_jsmgr = facade.GetManager<JSManager>(ManagerName.JS);
            }

            return m_jsmgr;
        }
    }

    /// <summary>The content-bundle manager; looked up again once the cached one has been destroyed.</summary>
    protected ResourceManager? resmgr
    {
        get
        {
            if (!EngineObject.IsAlive(m_regmgr))
            {
                m_regmgr = facade.GetManager<ResourceManager>(ManagerName.Resource);
            }

            return m_regmgr;
        }
    }

    protected void RegisterMessage(IView view, List<string>? messages)
    {
        if (messages is { Count: > 0 })
        {
            Controller.Instance.RegisterViewCommand(view, [.. messages]);
        }
    }

    protected void RemoveMessage(IView view, List<string>? messages)
    {
        if (messages is { Count: > 0 })
        {
            Controller.Instance.RemoveViewCommand(view, [.. messages]);
        }
    }
}
