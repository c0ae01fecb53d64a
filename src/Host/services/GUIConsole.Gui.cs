public partial class GUIConsole
{
    private void CreateStyles()
    {
    }
}
