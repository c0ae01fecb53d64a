using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace Gale;

/// <summary>
/// Reads a JSON object into a plain record by its public fields, matched by exact name: numbers, strings, booleans,
/// nested records, and arrays or lists of them. Properties are not filled, keys without a field are skipped, and a
/// field whose key is missing keeps the value the record's constructor gave it.
/// The reader is strict about what it cannot represent: a text that is not one JSON object, or a value of the
/// wrong kind for its field (a string for an integer, a fraction for an integer, null for a number), throws
/// <see cref="FormatException"/> naming the record type and the JSON path, so a bad reply is never mistaken for
/// a record of defaults.
/// </summary>
public static class JsonRecordReader
{
    private static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        TypeInfoResolver = new DefaultJsonTypeInfoResolver { Modifiers = { KeepPublicFieldsOnly } },
    };

    public static T FromJson<T>(string json) => (T)FromJson(json, typeof(T));

    /// <exception cref="FormatException">The text is not a JSON object, or a value does not fit its field.</exception>
    public static object FromJson(string json, Type type)
    {
        ArgumentNullException.ThrowIfNull(json);
        ArgumentNullException.ThrowIfNull(type);
        try
        {
            using JsonDocument document = JsonDocument.Parse(json);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                throw new FormatException(
                    $"cannot read {type.Name} from JSON: expected an object, got {Describe(document.RootElement.ValueKind)}");
            }

            return document.RootElement.Deserialize(type, Options)
                ?? throw new FormatException($"cannot read {type.Name} from JSON: no record was produced");
        }
        catch (JsonException e)
        {
            throw new FormatException($"cannot read {type.Name} from JSON: {e.Message}", e);
        }
    }

    private static string Describe(JsonValueKind kind) => kind switch
    {
        JsonValueKind.Array => "an array",
        JsonValueKind.String => "a string",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "a boolean",
        _ => "null",
    };

    private static void KeepPublicFieldsOnly(JsonTypeInfo info)
    {
        if (info.Kind != JsonTypeInfoKind.Object)
        {
            return;
        }

        for (int i = info.Properties.Count - 1; i >= 0; i--)
        {
            if (info.Properties[i].AttributeProvider is not FieldInfo)
            {
                info.Properties.RemoveAt(i);
            }
        }
    }
}
