/// <summary>A component that receives the messages it subscribed to.</summary>
public class View : BaseView, IView
{
    public virtual void OnMessage(IMessage message)
    {
    }
}
