using System.Runtime.CompilerServices;
using System.Text.Json.Nodes;

namespace Zendra.Protobuf;

/// <summary>
/// The fields of one message descriptor, indexed by name for the encoder and by number for the decoder. Reading
/// the descriptor's JSON for every key cost more than all the value bytes of a typical message; descriptor sets do
/// not change once a codec holds them, so this is built once per descriptor.
/// </summary>
internal sealed class MessageLayout
{
    /// <summary>Field numbers below this are found by index rather than hashing; real messages number from 1 up.</summary>
    private const int DenseNumbers = 64;

    private readonly ProtobufException? fieldsError;
    private readonly Dictionary<string, FieldLayout> byName = new(StringComparer.Ordinal);
    private readonly Dictionary<int, FieldLayout> byNumber = [];
    private readonly FieldLayout?[] dense = new FieldLayout?[DenseNumbers];
    private readonly FieldNames? names;

    /// <summary>The error of the first entry that the decoder's scan in descriptor order cannot pass.</summary>
    private readonly ProtobufException? scanError;

    public MessageLayout(JsonObject proto)
    {
        JsonObject? fields;
        try
        {
            fields = Util.Fields(proto);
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
            var field = new FieldLayout(entry.Key, entry.Value, Count++);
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
                else if (field.Type is not null && field.IdNode is not null && byNumber.TryAdd(field.Id, field) && (uint)field.Id < DenseNumbers)
                {
                    dense[field.Id] = field;
                }
            }
        }

        HasFields = true;
        names = new FieldNames(byName);
    }

    /// <summary>False when the descriptor has no "fields"; every key then matches nothing.</summary>
    public bool HasFields { get; }

    /// <summary>The number of field descriptors; each field's <see cref="FieldLayout.Index"/> is below it.</summary>
    public int Count { get; }

    /// <summary>The field named <paramref name="name"/>, or null; a broken "fields" or entry is an error.</summary>
    public FieldLayout? ByName(string name)
    {
        if (fieldsError is not null)
        {
            throw fieldsError.Again();
        }

        FieldLayout? field = names?.Find(name);
        if (field is null)
        {
            return null;
        }

        return field.NotObject is null ? field : throw field.NotObject.Again();
    }

    /// <summary>The field named <paramref name="name"/> whatever its descriptor holds, or null; never an error.</summary>
    public FieldLayout? Named(string name) => byName.GetValueOrDefault(name);

    /// <summary>
    /// The first field in descriptor order with "type" and the number <paramref name="id"/>, or null. An entry before
    /// it (or anywhere, when none matches) that cannot be scanned is an error.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public FieldLayout? ByNumber(int id) => (uint)id < DenseNumbers && dense[id] is { } near ? near : Scan(id);

    private FieldLayout? Scan(int id)
    {
        if (fieldsError is not null)
        {
            throw fieldsError.Again();
        }

        if (byNumber.TryGetValue(id, out FieldLayout? field))
        {
            return field;
        }

        return scanError is null ? null : throw scanError.Again();
    }
}
