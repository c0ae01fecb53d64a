/// <summary>Adds the managers that deliver the content and start the scripts, once the version gate passed.</summary>
public class StartUpCommand : ControllerCommand
{
    public override void Execute(IMessage message)
    {
        AppFacade facade = AppFacade.Instance;
        facade.AddManager<JSManager>(ManagerName.JS);
        facade.AddManager<ResourceManager>(ManagerName.Resource);
        facade.AddManager<GameManager>(ManagerName.Game);
    }
}
