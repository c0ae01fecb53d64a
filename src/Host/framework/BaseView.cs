using Engine;

/// <summary>Base of views and managers: an engine component that finds the facade and the managers lazily.</summary>
public class BaseView : Behaviour
{
    private AppFacade? m_facade;

    protected AppFacade facade => m_facade ??= AppFacade.Instance;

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
