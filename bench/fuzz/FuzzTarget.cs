namespace Fuzz;

/// <summary>
/// One part under test: how to make an input, how to run it (any exception that escapes is a finding unless
/// <see cref="Expected"/> names it), and what one input may allocate on the running thread.
/// </summary>
internal sealed record FuzzTarget(
    string Name,
    Func<Random, byte[]> Make,
    Action<byte[]> Run,
    Func<Exception, bool> Expected)
{
    /// <summary>What any input may allocate, whatever its size.</summary>
    public long BaseBudget { get; init; } = 1 << 20;

    /// <summary>What each input byte may add to it: a decoded value costs far more than its byte on the wire.</summary>
    public long BudgetPerByte { get; init; } = 256;

    public long Budget(int length) => BaseBudget + (BudgetPerByte * length);
}
