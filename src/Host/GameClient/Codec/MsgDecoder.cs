using System.Buffers;
using System.Buffers.Binary;
using System.Text;
using System.Text.Json.Nodes;

namespace Zendra.Protobuf;

/// <summary>
/// Decodes bodies under the server's message descriptors. The read position lives in the object, so one decoder
/// decodes one body at a time.
/// </summary>
/// <remarks>
/// The properties of the message being decoded, and the values of the record being read, gather on two stacks and
/// become one object or one array when complete: a JSON object or array built from all its members at once costs
/// well under what adding them one by one costs. A nested message gathers above its parent's members and is done
/// before the parent goes on, so the stacks never interleave.
/// </remarks>
public sealed partial class MsgDecoder
{
    /// <summary>
    /// How many JSON values (scalars, strings, objects and arrays) one body may decode to at most. Each costs some
    /// 50 to 100 bytes, so a body's own size does not bound what decoding it allocates: a body of packed bools
    /// turns every byte into a value. A million values, some tens of MiB, is far beyond a game message.
    /// </summary>
    internal const int DefaultMaxValues = 1 << 20;

    /// <summary>Stacks larger than this after a body are dropped rather than kept for the next.</summary>
    private const int KeptStack = 4096;

    private readonly ResolvedTypes types;
    private readonly int maxValues;

    private byte[] data = [];
    private int origin;
    private int limit;
    private int depth;
    private int values;

    private KeyValuePair<string, JsonNode?>[] properties = new KeyValuePair<string, JsonNode?>[32];
    private int propertyTop;
    private NodeSlot[] nodes = new NodeSlot[64];
    private int nodeTop;

    public MsgDecoder(JsonObject? protos)
        : this(protos, DefaultMaxValues)
    {
    }

    internal MsgDecoder(JsonObject? protos, int maxValues)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxValues);
        this.protos = protos ?? new JsonObject();
        util = new Util();
        types = new ResolvedTypes(util, this.protos);
        this.maxValues = maxValues;
    }

    public JsonObject protos { get; }

    public int offset { get; private set; }

    /// <summary>The body being decoded.</summary>
    public byte[] buffer => origin == 0 && limit == data.Length ? data : Body.ToArray();

    public Util util { get; }

    private ReadOnlySpan<byte> Body => data.AsSpan(origin, limit);

    /// <summary>A new object decoded from <paramref name="buf"/> under the descriptor <paramref name="route"/>, or null when there is no such descriptor.</summary>
    public JsonObject? decode(string route, byte[] buf)
    {
        ArgumentNullException.ThrowIfNull(buf);
        return decode(route, new ArraySegment<byte>(buf));
    }

    /// <summary>The same for a body that is a slice of a larger array, read where it lies; offsets count from its start.</summary>
    internal JsonObject? decode(string route, ArraySegment<byte> body)
    {
        Begin(body);
        ResolvedType? type = types.Route(route);
        if (type is null)
        {
            return null;
        }

        try
        {
            Count();
            return DecodeFields(null, type.Layout, limit);
        }
        finally
        {
            End();
        }
    }

    /// <summary>
    /// Reads fields into <paramref name="msg"/> until the read position reaches <paramref name="length"/>. A key that
    /// matches no field consumes only itself, so the bytes of its value are read as keys in turn.
    /// </summary>
    public JsonObject decodeMsg(JsonObject msg, JsonObject? proto, int length)
    {
        ArgumentNullException.ThrowIfNull(msg);
        return DecodeFields(msg, proto is null ? null : util.Layout(proto), length);
    }

    /// <summary>Reads one record of a repeated field and appends its values to <paramref name="list"/>.</summary>
    public void decodeArray(JsonArray list, string type)
    {
        ArgumentNullException.ThrowIfNull(list);
        int mark = nodeTop;
        ReadRecord(FieldLayout.KindOf(type), type, null);
        foreach (JsonNode? node in Nodes(mark))
        {
            list.Add(node);
        }

        Pop(mark);
    }

    /// <summary>Reads one value; <paramref name="len"/> is the record's end for a message element of a repeated field, else 0.</summary>
    public JsonNode decodeProp(string type, int len) => DecodeValue(FieldLayout.KindOf(type), type, null, len);

    /// <summary>Reads one nested message of the type named <paramref name="type"/>, looked up in <paramref name="proto"/>.</summary>
    public JsonObject decodeObject(string type, JsonObject proto, int len) => DecodeObject(type, null, proto, len);

    public string decodeString()
    {
        int length = ReadLength("string", null, offset);
        string value = Encoding.UTF8.GetString(Body.Slice(offset, length));
        offset += length;
        return value;
    }

    public float decodeFloat()
    {
        float value = BinaryPrimitives.ReadSingleLittleEndian(Take("float", 4));
        offset += 4;
        return value;
    }

    public double decodeDouble()
    {
        double value = BitConverter.Int64BitsToDouble(ReadRawLittleEndian64());
        offset += 8;
        return value;
    }

    public bool decodeBool()
    {
        bool value = Take("bool", 1)[0] != 0;
        offset += 1;
        return value;
    }

    /// <summary>The 8 bytes at the read position, lowest first; the position does not move.</summary>
    public long ReadRawLittleEndian64() => BinaryPrimitives.ReadInt64LittleEndian(Take("double", 8));

    /// <summary>The key at the read position, which moves past it.</summary>
    public Head getHead()
    {
        uint key = ReadUInt32();
        return new Head((int)(key & 7), (int)(key >> 3));
    }

    /// <summary>The bytes of the varint at the read position, up to and including its last byte.</summary>
    public byte[] getBytes()
    {
        int count = VarintLength();
        byte[] bytes = Body.Slice(offset, count).ToArray();
        offset += count;
        return bytes;
    }

    private void Begin(ArraySegment<byte> body)
    {
        data = body.Array ?? [];
        origin = body.Offset;
        limit = body.Count;
        offset = 0;
        depth = 0;
        values = 0;
    }

    /// <summary>
    /// The fields of one message up to <paramref name="end"/>, as a new object or, for <paramref name="target"/>,
    /// added to that object after what it holds.
    /// </summary>
    private JsonObject DecodeFields(JsonObject? target, MessageLayout? layout, int end)
    {
        int start = propertyTop;

        // Where each field's property stands among this message's, by field index: 0 for none yet, -1 for one the
        // target held before. It tells a repeated field's array and a single field's second occurrence at once.
        int fieldCount = layout?.Count ?? 0;
        int[]? rented = fieldCount > 32 ? ArrayPool<int>.Shared.Rent(fieldCount) : null;
        Span<int> slots = rented is null ? stackalloc int[fieldCount] : rented.AsSpan(0, fieldCount);
        if (rented is not null)
        {
            slots.Clear();
        }
        // The field being read, for the path of an error raised inside it; keys and lookups fail outside any field.
        FieldLayout? current = null;
        try
        {
            if (target is not null && layout is not null)
            {
                MarkHeld(target, layout, slots);
            }

            while (offset < end)
            {
                current = null;
                int at = offset;
                uint key = ReadUInt32();
                if (layout is null)
                {
                    throw ProtobufException.Create($"key at offset {at} belongs to a message without descriptor");
                }

                FieldLayout? field = layout.ByNumber((int)(key >> 3));
                if (field is null)
                {
                    continue;
                }

                current = field;
                if (field.IsSingle)
                {
                    ref int slot = ref slots[field.Index];
                    if (slot != 0)
                    {
                        throw ProtobufException.DuplicateField(at);
                    }

                    JsonNode value = DecodeValue(field.Kind, field.Type!, field, 0);
                    slot = PushProperty(field.Name, value) - start + 1;
                }
                else
                {
                    DecodeField(target, field, slots, start, at);
                }
            }

            return Complete(target, start);
        }
        catch (ProtobufException e) when (current is not null)
        {
            throw e.InField(current.Name);
        }
        finally
        {
            if (rented is not null)
            {
                ArrayPool<int>.Shared.Return(rented);
            }
        }
    }

    /// <summary>A field other than a sound single one: repeated, of another rule, or with a rule that cannot be read.</summary>
    private void DecodeField(JsonObject? target, FieldLayout field, Span<int> slots, int start, int at)
    {
        _ = field.RuleOrThrow;
        ref int slot = ref slots[field.Index];
        if (field.IsRepeated)
        {
            JsonArray? list = slot switch
            {
                0 => null,
                < 0 => target!.TryGetPropertyValue(field.Name, out JsonNode? held) && held is JsonArray array ? array : throw ProtobufException.HeldNotArray(at),
                _ => (JsonArray)properties[start + slot - 1].Value!,
            };

            int mark = nodeTop;
            ReadRecord(field.Kind, field.Type!, field);
            ReadOnlySpan<JsonNode?> record = Nodes(mark);
            if (list is null)
            {
                Count();
                var created = new JsonArray(record);
                Pop(mark);
                slot = PushProperty(field.Name, created) - start + 1;
            }
            else
            {
                foreach (JsonNode? node in record)
                {
                    list.Add(node);
                }

                Pop(mark);
            }
        }
    }

    /// <summary>Marks the fields whose names the target already holds, for <see cref="decodeMsg"/> on a filled object.</summary>
    private static void MarkHeld(JsonObject target, MessageLayout layout, Span<int> slots)
    {
        for (int i = 0; i < target.Count; i++)
        {
            if (layout.Named(target.GetAt(i).Key) is { } field)
            {
                slots[field.Index] = -1;
            }
        }
    }

    /// <summary>Reads one record of a repeated field onto the value stack.</summary>
    private void ReadRecord(FieldKind kind, string type, FieldLayout? field)
    {
        int at = offset;
        int length = ReadLength("repeated record", null, at);
        if (length == 0)
        {
            // A message element with no fields is a record of length 0; it is still an element.
            if (kind == FieldKind.Message)
            {
                PushNode(DecodeObject(type, field, protos, offset));
            }

            return;
        }

        int end = offset + length;
        switch (kind)
        {
            // Packed values of one kind, read in a loop of their own: this is where long bodies spend their time.
            case FieldKind.UInt32:
                do
                {
                    PushNode(Value(ReadUInt32()));
                }
                while (offset < end);
                break;
            case FieldKind.Bool:
                do
                {
                    PushNode(Value(decodeBool()));
                }
                while (offset < end);
                break;
            default:
                do
                {
                    PushNode(DecodeValue(kind, type, field, end));
                }
                while (offset < end);
                break;
        }
    }

    private JsonNode DecodeValue(FieldKind kind, string type, FieldLayout? field, int len) => kind switch
    {
        FieldKind.UInt32 => Value(ReadUInt32()),
        FieldKind.SInt32 => Value(Decoder.UnZigZag(ReadUInt32())),
        FieldKind.UInt64 => Value(ReadUInt64()),
        FieldKind.SInt64 => Value(Decoder.UnZigZag(ReadUInt64())),
        FieldKind.Float => Value(decodeFloat()),
        FieldKind.Double => Value(decodeDouble()),
        FieldKind.Bool => Value(decodeBool()),
        FieldKind.String => Value(decodeString()),
        _ => DecodeObject(type, field, protos, len),
    };

    /// <summary>
    /// One nested message; <paramref name="field"/>, when known, remembers where its type was found in the server
    /// set, else <paramref name="set"/> is searched.
    /// </summary>
    private JsonObject DecodeObject(string type, FieldLayout? field, JsonObject set, int len)
    {
        if (depth >= Util.MaxDepth)
        {
            throw ProtobufException.TooDeep(Util.MaxDepth);
        }

        int end = len;
        if (len == 0)
        {
            int at = offset;
            int length = ReadLength(null, type, at);
            end = offset + length;
        }

        ResolvedType found = field is not null && set == protos ? types.Of(field) : ResolvedType.Find(util, set, type).OrThrow;
        Count();
        if (!found.Found)
        {
            if (offset < end)
            {
                int at = offset;
                getHead();
                throw ProtobufException.NoDescriptorForBytes(type, at);
            }

            return new JsonObject();
        }

        depth++;
        try
        {
            return DecodeFields(null, found.Layout, end);
        }
        finally
        {
            depth--;
        }
    }
}
