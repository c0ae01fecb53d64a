using System.Text.Json.Nodes;
using Zendra.Protobuf;
using CodecUtil = Zendra.Protobuf.Util;

namespace Host.Tests.GameClient.Codec.Reference;

/// <summary>
/// The reference codec's message layout, as it was before the fast paths. The fields of one message descriptor,
/// indexed by name for the encoder and by number for the decoder. Reading the descriptor's JSON for every key cost more than all the value bytes of a typical message; descriptor sets do
/// not change once a codec holds them, so this is built once per descriptor.
/// </summary>
internal sealed class ReferenceMessageLayout
{
    private readonly ProtobufException? fieldsError;
    private readonly Dictionary<string, ReferenceFieldLayout> byName = new(StringComparer.Ordinal);
    private readonly Dictionary<int, ReferenceFieldLayout> byNumber = [];

    /// <summary>The error of the first entry that the decoder's scan in descriptor order cannot pass.</summary>
    private readonly ProtobufException? scanError;

    public ReferenceMessageLayout(JsonObject proto)
    {
        JsonObject? fields;
        try
        {
            fields = CodecUtil.Fields(proto);
        }
        catch (ProtobufException e)
        {
            fieldsError = e;
            return;
        }

        if (fields is null)
        {
            return;
        }

        foreach (KeyValuePair<string, JsonNode?> entry in fields)
        {
            var field = new ReferenceFieldLayout(entry.Key, entry.Value);
            byName[entry.Key] = field;
            if (scanError is null)
            {
                ProtobufException? error = field.NotObject ?? field.TypeError
                    ?? (field.Type is not null && field.IdNode is not null ? field.IdError?.InField(entry.Key) : null);
                if (error is not null)
                {
                    // Fields after it are never reached by the scan.
                    scanError = error;
                }
                else if (field.Type is not null && field.IdNode is not null)
                {
                    byNumber.TryAdd(field.Id, field);
                }
            }
        }

        HasFields = true;
    }

    /// <summary>False when the descriptor has no "fields"; every key then matches nothing.</summary>
    public bool HasFields { get; }

    /// <summary>The field named <paramref name="name"/>, or null; a broken "fields" or entry is an error.</summary>
    public ReferenceFieldLayout? ByName(string name)
    {
        if (fieldsError is not null)
        {
            throw fieldsError.Again();
        }

        if (!byName.TryGetValue(name, out ReferenceFieldLayout? field))
        {
            return null;
        }

        return field.NotObject is null ? field : throw field.NotObject.Again();
    }

    /// <summary>
    /// The first field in descriptor order with "type" and the number <paramref name="id"/>, or null. An entry before
    /// it (or anywhere, when none matches) that cannot be scanned is an error.
    /// </summary>
    public ReferenceFieldLayout? ByNumber(int id)
    {
        if (fieldsError is not null)
        {
            throw fieldsError.Again();
        }

        if (byNumber.TryGetValue(id, out ReferenceFieldLayout? field))
        {
            return field;
        }

        return scanError is null ? null : throw scanError.Again();
    }
}
