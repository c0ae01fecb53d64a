namespace Bench;

/// <summary>Where the repository is, for benchmarks that run what the build put beside the game.</summary>
public static class Repository
{
    public static string Root()
    {
        for (DirectoryInfo? d = new(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "GameHost.sln")))
            {
                return d.FullName;
            }
        }

        throw new DirectoryNotFoundException("cannot find the repository root (GameHost.sln) above " + AppContext.BaseDirectory);
    }
}
