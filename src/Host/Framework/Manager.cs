/// <summary>Base of the managers filed in the facade's registry.</summary>
public class Manager : BaseView
{
}
