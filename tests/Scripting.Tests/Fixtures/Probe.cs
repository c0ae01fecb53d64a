namespace Sample;

/// <summary>Stands in for a class whose wrapper reports what the binding saw.</summary>
public static class Probe
{
}
