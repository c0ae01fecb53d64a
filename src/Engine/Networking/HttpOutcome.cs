namespace Gale;

/// <summary>What a finished request reports; set once, by whichever of completion or abort comes first.</summary>
internal sealed record HttpOutcome(int StatusCode, bool IsNetworkError, bool IsHttpError, string? Error, byte[]? Body)
{
    /// <summary>The response's headers by case-insensitive name; repeated ones joined with ", ". Empty without a response.</summary>
    public IReadOnlyDictionary<string, string> Headers { get; init; } = new Dictionary<string, string>();

    public static readonly HttpOutcome Aborted = Network("Request aborted");

    public static HttpOutcome Network(string error, int statusCode = 0) => new(statusCode, true, false, error, null);

    public static HttpOutcome FromStatus(int statusCode, Version version, string? reason, byte[]? body)
    {
        if (statusCode < 400)
        {
            return new HttpOutcome(statusCode, false, false, null, body);
        }

        string text = $"HTTP/{version.Major}.{version.Minor} {statusCode}";
        if (!string.IsNullOrWhiteSpace(reason))
        {
            text += " " + reason.Trim();
        }

        return new HttpOutcome(statusCode, false, true, text, body);
    }
}
