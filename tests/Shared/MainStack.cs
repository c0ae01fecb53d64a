namespace TestSupport;

/// <summary>Runs code on a thread with the stack of the game's main thread (8 MB on Linux), as the scripts run there.</summary>
internal static class MainStack
{
    public const int Size = 8 * 1024 * 1024;

    public static void Run(Action action)
    {
        Exception? failure = null;
        var thread = new Thread(
            () =>
            {
                try
                {
                    action();
                }
                catch (Exception e)
                {
                    failure = e;
                }
            },
            Size);
        thread.Start();
        Assert.True(thread.Join(TimeSpan.FromSeconds(60)), "the code on the main-sized thread did not finish");
        if (failure != null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(failure);
        }
    }
}
