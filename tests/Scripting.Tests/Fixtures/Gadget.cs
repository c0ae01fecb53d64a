namespace Sample;

/// <summary>Registered and never named by a test script, so its table must never load.</summary>
public sealed class Gadget
{
}
