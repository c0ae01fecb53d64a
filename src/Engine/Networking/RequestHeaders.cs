namespace Gale;

/// <summary>
/// The headers of a request in the order they were set, a later value replacing an earlier one of the same name.
/// Each header is checked against the platform's header rules when it is set, so a bad one fails where the
/// caller set it rather than later on a worker thread.
/// </summary>
internal sealed class RequestHeaders
{
    // The transport frames the body itself; a caller's value could only contradict it.
    private static readonly string[] TransportOwned = ["Content-Length", "Transfer-Encoding"];

    private readonly List<(string Name, string Value, bool OnContent)> entries = [];

    public IEnumerable<(string Name, string Value, bool OnContent)> Entries => entries;

    public void Set(string name, string value)
    {
        bool onContent = Classify(name, value);
        int index = entries.FindIndex(e => string.Equals(e.Name, name, StringComparison.OrdinalIgnoreCase));
        if (index >= 0)
        {
            entries[index] = (name, value, onContent);
        }
        else
        {
            entries.Add((name, value, onContent));
        }
    }

    public string? Get(string name)
    {
        foreach ((string n, string v, _) in entries)
        {
            if (string.Equals(n, name, StringComparison.OrdinalIgnoreCase))
            {
                return v;
            }
        }

        return null;
    }

    /// <summary>True for a header that belongs on the body (Content-Type and its kin); throws when the platform refuses it.</summary>
    private static bool Classify(string name, string value)
    {
        if (TransportOwned.Contains(name, StringComparer.OrdinalIgnoreCase))
        {
            throw Refused(name, value, "the transport sets this header itself");
        }

        using var probe = new HttpRequestMessage();
        try
        {
            probe.Headers.Add(name, value);
            return false;
        }
        catch (FormatException e)
        {
            throw Refused(name, value, e.Message, e);
        }
        catch (InvalidOperationException)
        {
            // Not a request header: it may be a body header, which HttpClient keeps on the content.
        }

        using var content = new ByteArrayContent([]);
        try
        {
            content.Headers.Add(name, value);
            return true;
        }
        catch (Exception e) when (e is FormatException or InvalidOperationException)
        {
            throw Refused(name, value, e.Message, e);
        }
    }

    private static ArgumentException Refused(string name, string value, string why, Exception? inner = null)
        => new($"request header '{name}: {value}' refused: {why}", inner);
}
