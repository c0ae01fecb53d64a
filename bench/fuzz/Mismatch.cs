namespace Fuzz;

/// <summary>A check on a result that failed: never an expected exception, always a finding.</summary>
internal sealed class Mismatch(string message) : Exception(message);
