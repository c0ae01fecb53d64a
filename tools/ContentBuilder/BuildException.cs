namespace ContentBuilder;

/// <summary>A build that cannot go on; its message names the input at fault and is shown as it is.</summary>
public sealed class BuildException(string message) : Exception(message)
{
}
