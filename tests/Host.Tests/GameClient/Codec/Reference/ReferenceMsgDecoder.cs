using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Text;
using System.Text.Json.Nodes;
using Zendra.Protobuf;
using CodecUtil = Zendra.Protobuf.Util;
using Decoder = Zendra.Protobuf.Decoder;

namespace Host.Tests.GameClient.Codec.Reference;

/// <summary>
/// The decoder as it was before its fast paths, kept word for word (less the primitives nothing here calls) as the
/// reference that the differential tests hold the codec to.
/// </summary>
internal sealed class ReferenceMsgDecoder
{
    private readonly ConditionalWeakTable<JsonObject, ReferenceMessageLayout> layouts = new();
    private int depth;

    public ReferenceMsgDecoder(JsonObject? protos)
    {
        this.protos = protos ?? new JsonObject();
        util = new CodecUtil();
    }

    public JsonObject protos { get; }

    public int offset { get; private set; }

    public byte[] buffer { get; private set; } = [];

    public CodecUtil util { get; }

    /// <summary>A new object decoded from <paramref name="buf"/> under the descriptor <paramref name="route"/>, or null when there is no such descriptor.</summary>
    public JsonObject? decode(string route, byte[] buf)
    {
        ArgumentNullException.ThrowIfNull(buf);
        buffer = buf;
        offset = 0;
        depth = 0;
        JsonObject? proto = util.GetProtoMessage(protos, route);
        return proto is null ? null : decodeMsg(new JsonObject(), proto, buf.Length);
    }

    /// <summary>
    /// Reads fields into <paramref name="msg"/> until the read position reaches <paramref name="length"/>. A key that
    /// matches no field consumes only itself, so the bytes of its value are read as keys in turn.
    /// </summary>
    public JsonObject decodeMsg(JsonObject msg, JsonObject? proto, int length)
    {
        ReferenceMessageLayout? layout = proto is null ? null : layouts.GetValue(proto, static p => new ReferenceMessageLayout(p));
        while (offset < length)
        {
            int at = offset;
            Head head = getHead();
            if (layout is null)
            {
                throw ProtobufException.Create($"key at offset {at} belongs to a message without descriptor");
            }

            ReferenceFieldLayout? field = layout.ByNumber(head.id);
            if (field is null)
            {
                continue;
            }

            string name = field.Name;
            string type = field.Type!;
            try
            {
                string? rule = field.RuleOrThrow;
                if (rule is null)
                {
                    if (msg.ContainsKey(name))
                    {
                        throw ProtobufException.DuplicateField(at);
                    }

                    msg.Add(name, DecodeValue(field.Kind, type, 0));
                }
                else if (rule == "repeated")
                {
                    JsonArray list;
                    if (msg.TryGetPropertyValue(name, out JsonNode? held))
                    {
                        list = held as JsonArray ?? throw ProtobufException.HeldNotArray(at);
                    }
                    else
                    {
                        list = [];
                        msg.Add(name, list);
                    }

                    DecodeArray(list, field.Kind, type);
                }
            }
            catch (ProtobufException e)
            {
                throw e.InField(name);
            }
        }

        return msg;
    }

    /// <summary>Reads one nested message of the type named <paramref name="type"/>, looked up in <paramref name="proto"/>.</summary>
    public JsonObject decodeObject(string type, JsonObject proto, int len)
    {
        if (depth >= CodecUtil.MaxDepth)
        {
            throw ProtobufException.TooDeep(CodecUtil.MaxDepth);
        }

        int end = len;
        if (len == 0)
        {
            int at = offset;
            int length = ReadLength($"message '{type}'", at);
            end = offset + length;
        }

        JsonObject? descriptor = util.GetProtoMessage(proto, type);
        var result = new JsonObject();
        if (descriptor is null)
        {
            if (offset < end)
            {
                int at = offset;
                getHead();
                throw ProtobufException.NoDescriptorForBytes(type, at);
            }

            return result;
        }

        depth++;
        try
        {
            return decodeMsg(result, descriptor, end);
        }
        finally
        {
            depth--;
        }
    }

    public string decodeString()
    {
        int length = ReadLength("string", offset);
        string value = Encoding.UTF8.GetString(buffer, offset, length);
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

    private void DecodeArray(JsonArray list, FieldKind kind, string type)
    {
        int at = offset;
        int length = ReadLength("repeated record", at);
        if (length == 0)
        {
            // A message element with no fields is a record of length 0; it is still an element.
            if (kind == FieldKind.Message)
            {
                list.Add(decodeObject(type, protos, offset));
            }

            return;
        }

        int end = offset + length;
        do
        {
            list.Add(DecodeValue(kind, type, end));
        }
        while (offset < end);
    }

    private JsonNode DecodeValue(FieldKind kind, string type, int len) => kind switch
    {
        FieldKind.UInt32 => JsonValue.Create(ReadUInt32()),
        FieldKind.SInt32 => JsonValue.Create(Decoder.UnZigZag(ReadUInt32())),
        FieldKind.UInt64 => JsonValue.Create(ReadUInt64()),
        FieldKind.SInt64 => JsonValue.Create(Decoder.UnZigZag(ReadUInt64())),
        FieldKind.Float => JsonValue.Create(decodeFloat()),
        FieldKind.Double => JsonValue.Create(decodeDouble()),
        FieldKind.Bool => JsonValue.Create(decodeBool()),
        FieldKind.String => JsonValue.Create(decodeString()),
        _ => decodeObject(type, protos, len),
    };

    /// <summary>The 8 bytes at the read position, lowest first; the position does not move.</summary>
    public long ReadRawLittleEndian64() => BinaryPrimitives.ReadInt64LittleEndian(Take("double", 8));

    public Head getHead()
    {
        uint key = ReadUInt32();
        return new Head((int)(key & 7), (int)(key >> 3));
    }

    private uint ReadUInt32()
    {
        int at = offset;
        int count = VarintLength();
        uint value = Decoder.ReadUInt32(buffer.AsSpan(at, count), at, out _);
        offset = at + count;
        return value;
    }

    private ulong ReadUInt64()
    {
        int at = offset;
        int count = VarintLength();
        ulong value = Decoder.ReadUInt64(buffer.AsSpan(at, count), at, out _);
        offset = at + count;
        return value;
    }

    /// <summary>A length varint, checked against the bytes left before anything is read or allocated for it.</summary>
    private int ReadLength(string what, int at)
    {
        uint length = ReadUInt32();
        int left = buffer.Length - offset;
        return length <= (uint)left ? (int)length : throw ProtobufException.ValuePastEnd(what, at, length, left);
    }

    /// <summary>The byte count of the varint at the read position; a varint without its last byte in the body is an error.</summary>
    private int VarintLength()
    {
        if ((uint)offset < (uint)buffer.Length && buffer[offset] < 0x80)
        {
            return 1;
        }

        int last = buffer.AsSpan(offset).IndexOfAnyInRange((byte)0, (byte)0x7F);
        return last >= 0 ? last + 1 : throw ProtobufException.VarintPastEnd(offset);
    }

    private ReadOnlySpan<byte> Take(string type, int count)
    {
        int left = buffer.Length - offset;
        return count <= left ? buffer.AsSpan(offset, count) : throw ProtobufException.ValuePastEnd(type, offset, count, left);
    }
}
