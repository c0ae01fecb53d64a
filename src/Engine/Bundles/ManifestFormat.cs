/*
 * Converts between bundles with their dependencies and the JSON bytes of the manifest asset. Write
 * streams the entries out in the order given, and Read parses them back in that order into an
 * AssetBundleManifest. Both methods spell out the property names themselves, so renaming one means
 * changing both.
 */
using System.Text.Json;

namespace Gale;

/// <summary>The manifest asset's bytes: <c>{"bundles":[{"name":...,"dependencies":[...]}]}</c>, UTF-8 JSON.</summary>
internal static class ManifestFormat
{
    public static byte[] Write(IEnumerable<(string Bundle, IReadOnlyList<string> Dependencies)> entries)
    {
        using var buffer = new MemoryStream();
        // The writer has its own block because disposing it flushes the last JSON into the buffer;
        // ToArray before that point could return a truncated document.
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            json.WriteStartArray("bundles");
            foreach ((string bundle, IReadOnlyList<string> dependencies) in entries)
            {
                json.WriteStartObject();
                json.WriteString("name", bundle);
                json.WriteStartArray("dependencies");
                foreach (string d in dependencies)
                {
                    json.WriteStringValue(d);
                }

                json.WriteEndArray();
                json.WriteEndObject();
            }

            json.WriteEndArray();
            json.WriteEndObject();
        }

        return buffer.ToArray();
    }

    /// <exception cref="InvalidDataException">The bytes are not a manifest.</exception>
    public static AssetBundleManifest Read(byte[] bytes)
    {
        try
        {
            using JsonDocument document = JsonDocument.Parse(bytes);
            var entries = new List<(string, string[])>();
            foreach (JsonElement e in document.RootElement.GetProperty("bundles").EnumerateArray())
            {
                // GetString gives null only for a JSON null. A number here throws
                // InvalidOperationException instead, which the catch below wraps, while this
                // InvalidDataException passes the filter unwrapped.
                string name = e.GetProperty("name").GetString() ?? throw new InvalidDataException("a bundle without a name");
                // ToArray runs the lazy query now, while the document its elements read from is
                // still open.
                string[] deps = e.GetProperty("dependencies").EnumerateArray()
                    .Select(d => d.GetString() ?? throw new InvalidDataException($"a null dependency of {name}"))
                    .ToArray();
                entries.Add((name, deps));
            }

            return new AssetBundleManifest(entries);
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException)
        {
            throw new InvalidDataException("the manifest asset is damaged: " + e.Message, e);
        }
    }
}
