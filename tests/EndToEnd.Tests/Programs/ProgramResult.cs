namespace EndToEnd.Tests.Programs;

/// <summary>How a program run as a process of its own ended, and what it wrote.</summary>
public sealed record ProgramResult(int ExitCode, string Output, string Errors)
{
    public override string ToString() => $"exit code {ExitCode}\nstandard output:\n{Output}\nstandard error:\n{Errors}";
}
