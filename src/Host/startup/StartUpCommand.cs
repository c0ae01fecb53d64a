/// <summary>Adds the managers that deliver the content and start the scripts, once the version gate passed.</summary>
public class StartUpCommand : ControllerCommand
{
    public override void Execute(IMessage message)
    {
    }
}
