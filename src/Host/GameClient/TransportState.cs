namespace Zendra.Client;

public enum TransportState
{
    /// <summary>Collecting the header of the next package.</summary>
    readHead = 1,

    /// <summary>Collecting the rest of a package whose header is complete.</summary>
    readBody = 2,

    /// <summary>Final: no further reading or writing.</summary>
    closed = 3,
}
