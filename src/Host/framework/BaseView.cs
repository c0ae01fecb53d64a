using Engine;

/// <summary>Base of views and managers: an engine component that finds the facade and the managers lazily.</summary>
public class BaseView : Behaviour
{
    private AppFacade? m_facade;

    // The script host manager's lookup (m_jsmgr, jsmgr) belongs between these two, in this order.
    private ResourceManager? m_regmgr;

    protected AppFacade facade => m_facade ??= AppFacade.Instance;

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
