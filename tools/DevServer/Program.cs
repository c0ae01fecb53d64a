namespace DevServer;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.Error.WriteLine("DevServer: nothing to do yet");
        return 0;
    }
}
