/// <summary>Handles one message; a fresh instance is made for every message it handles.</summary>
public interface ICommand
{
    void Execute(IMessage message);
}
