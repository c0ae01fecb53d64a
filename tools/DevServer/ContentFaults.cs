using System.Collections.Concurrent;

namespace DevServer;

/// <summary>
/// Faults the content server plays on chosen files (paths relative to the content root, as listed). Thread-safe
/// and mutable, so a running server can be switched between cases.
/// </summary>
public sealed class ContentFaults
{
    /// <summary>Answered 404 as if the file were missing.</summary>
    public ConcurrentDictionary<string, bool> NotFound { get; } = new(StringComparer.Ordinal);

    /// <summary>Sent with their full length announced, then the connection is dropped halfway through the body.</summary>
    public ConcurrentDictionary<string, bool> DropMidBody { get; } = new(StringComparer.Ordinal);

    /// <summary>Sent whole but with one byte changed, so the bytes no longer match their MD5.</summary>
    public ConcurrentDictionary<string, bool> Corrupt { get; } = new(StringComparer.Ordinal);

    public void Clear()
    {
        NotFound.Clear();
        DropMidBody.Clear();
        Corrupt.Clear();
    }

    /// <summary>Parses "kind:path" (kinds: 404, drop, corrupt) as given on the command line.</summary>
    public void Add(string spec)
    {
        int colon = spec.IndexOf(':');
        string kind = colon < 0 ? spec : spec[..colon];
        string path = colon < 0 ? "" : spec[(colon + 1)..];
        if (path.Length == 0)
        {
            throw new ArgumentException($"a content fault looks like KIND:PATH (KIND is 404, drop or corrupt), not '{spec}'");
        }

        ConcurrentDictionary<string, bool> set = kind switch
        {
            "404" => NotFound,
            "drop" => DropMidBody,
            "corrupt" => Corrupt,
            _ => throw new ArgumentException($"unknown content fault '{kind}' in '{spec}'; use 404, drop or corrupt"),
        };
        set[path] = true;
    }
}
