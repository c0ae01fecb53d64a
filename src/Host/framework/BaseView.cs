using Engine;

/// <summary>Base of views and managers: an engine component that subscribes views to messages.</summary>
public class BaseView : Behaviour
{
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
