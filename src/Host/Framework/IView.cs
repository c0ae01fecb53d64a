/// <summary>Receives the messages it subscribed to.</summary>
public interface IView
{
    void OnMessage(IMessage message);
}
