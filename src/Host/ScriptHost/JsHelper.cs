/// <summary>A short way for scripts to the content-bundle manager.</summary>
public class JsHelper
{
    public static ResourceManager? GetResManager() => AppFacade.Instance.GetManager<ResourceManager>(ManagerName.Resource);
}
