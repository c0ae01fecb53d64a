using System.Diagnostics;

namespace EndToEnd.Tests.Programs;

/// <summary>Runs one of the solution's programs (built beside the tests) as a process of its own.</summary>
public static class ProgramRun
{
    /// <summary>
    /// Runs <c>dotnet NAME.dll</c> with the arguments; an environment value of null removes that variable. The
    /// process is killed and the test fails when it has not ended within <paramref name="seconds"/>.
    /// </summary>
    public static async Task<ProgramResult> RunAsync(
        string name, IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment = null, double seconds = 60)
    {
        var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, name + ".dll"));
        foreach (string a in args)
        {
            info.ArgumentList.Add(a);
        }

        foreach ((string key, string? value) in environment ?? new Dictionary<string, string?>())
        {
            if (value is null)
            {
                info.Environment.Remove(key);
            }
            else
            {
                info.Environment[key] = value;
            }
        }

        using Process process = Process.Start(info) ?? throw new InvalidOperationException($"{name} did not start");
        Task<string> output = process.StandardOutput.ReadToEndAsync();
        Task<string> errors = process.StandardError.ReadToEndAsync();
        using var deadline = new CancellationTokenSource(TimeSpan.FromSeconds(seconds));
        try
        {
            await process.WaitForExitAsync(deadline.Token);
        }
        catch (OperationCanceledException)
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail($"{name} {string.Join(' ', info.ArgumentList.Skip(1))} did not end within {seconds} s");
        }

        return new ProgramResult(process.ExitCode, await output, await errors);
    }
}
