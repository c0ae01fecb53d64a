/*
 * Turns a JSON object into protobuf-style bytes, driven by JSON descriptors. encode resolves the
 * route and hands the body to encodeMsg, which walks the body's properties and has EncodeProperty
 * skip each one or write it as a single value or an array. Nested messages come back into
 * encodeMsg through encodeObject, one depth level further down. Writing goes through an explicit
 * offset: each helper writes at the offset it is given and returns or advances it, so a caller
 * must carry the new offset into the next write. Between calls an instance keeps only the
 * descriptors and a layout cache.
 */
using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Text;
using System.Text.Json.Nodes;
using Zendra.Protobuf;
using CodecUtil = Zendra.Protobuf.Util;
using Encoder = Zendra.Protobuf.Encoder;

namespace Host.Tests.GameClient.Codec.Reference;

/// <summary>
/// The encoder as it was before its fast paths, kept word for word (less the primitives nothing here calls) as the
/// reference that the differential tests hold the codec to.
/// </summary>
internal sealed class ReferenceMsgEncoder
{
    /// <summary>
    /// Keyed by descriptor object identity, so a layout is built on first use and reused by later
    /// messages. Changing a descriptor after that does not reach its cached layout. The weak keys
    /// let a layout go together with its descriptor.
    /// </summary>
    private readonly ConditionalWeakTable<JsonObject, ReferenceMessageLayout> layouts = new();

    public ReferenceMsgEncoder(JsonObject? protos)
    {
        this.protos = protos ?? new JsonObject();
        util = new CodecUtil();
    }

    public JsonObject protos { get; }

    public CodecUtil util { get; }

    /// <summary>The bytes of <paramref name="msg"/> under the descriptor <paramref name="route"/>, or null when there is no such descriptor.</summary>
    public byte[]? encode(string route, JsonObject? msg)
    {
        // The route is resolved before the body is checked: an unknown route gives null even when
        // the body is null, and a null body is an error only under a known route.
        JsonObject? proto = util.GetProtoMessage(protos, route);
        if (proto is null)
        {
            return null;
        }

        if (msg is null)
        {
            throw ProtobufException.AbsentBody();
        }

        using var buffer = new OutputBuffer();
        int end = encodeMsg(buffer, 0, proto, msg);
        // Copied out because the buffer is disposed on return.
        return buffer.Written[..end].ToArray();
    }

    /// <summary>Writes the properties of <paramref name="msg"/> in their own order; returns the offset after them.</summary>
    public int encodeMsg(OutputBuffer buffer, int offset, JsonObject proto, JsonObject msg, int depth = 0)
    {
        // The outermost message has depth 0 and each nested one adds 1, so nesting of exactly
        // MaxDepth levels still passes.
        if (depth > CodecUtil.MaxDepth)
        {
            throw ProtobufException.TooDeep(CodecUtil.MaxDepth);
        }

        ReferenceMessageLayout layout = layouts.GetValue(proto, static p => new ReferenceMessageLayout(p));
        foreach (KeyValuePair<string, JsonNode?> property in msg)
        {
            try
            {
                offset = EncodeProperty(buffer, offset, layout, property.Key, property.Value, depth);
            }
            catch (ProtobufException e)
            {
                // Each level adds its own property name as the error travels outwards, so a nested
                // failure ends up carrying the whole path to the value.
                throw e.InField(property.Key);
            }
        }

        return offset;
    }

    /// <summary>
    /// Writes one nested message. A type the client set does not hold writes nothing: the key the caller has
    /// written stays without a value, and a record of a repeated field gets the length 0.
    /// </summary>
    public void encodeObject(string type, JsonNode? msg, ref int offset, OutputBuffer buffer, bool inArray, int depth = 0)
    {
        // Looked up before the value is checked, so a null value of an unknown type writes
        // nothing, while a null value of a known type is an error.
        JsonObject? proto = util.GetProtoMessage(protos, type);
        if (proto is null)
        {
            return;
        }

        if (msg is not JsonObject body)
        {
            throw msg is null ? ProtobufException.BadValue(null, $"message '{type}'") : ProtobufException.NotAnObject("value of message type", type);
        }

        // Encoded on its own first: its length goes in front of it.
        using var own = new OutputBuffer();
        int length = encodeMsg(own, 0, proto, body, depth + 1);
        // In an array, WriteRecord puts the length in front, so writing it here too would give the
        // element two.
        if (!inArray)
        {
            writeUInt32(buffer, ref offset, (uint)length);
        }

        offset = WriteSpan(buffer, offset, own.Written[..length]);
    }

    private static void writeUInt32(OutputBuffer buffer, ref int offset, uint value) => WriteVarint(buffer, ref offset, value);

    /// <summary>
    /// ZigZag keeps small negative numbers short: 0, -1, 1, -2 become 0, 1, 2, 3. KindOf sends both
    /// "int32" and "sint32" here.
    /// </summary>
    private static void writeInt32(OutputBuffer buffer, ref int offset, int value) => WriteVarint(buffer, ref offset, Encoder.ZigZag(value));

    private static void writeUInt64(OutputBuffer buffer, ref int offset, ulong value) => WriteVarint(buffer, ref offset, value);

    private static void writeInt64(OutputBuffer buffer, ref int offset, long value) => WriteVarint(buffer, ref offset, Encoder.ZigZag(value));

    private static void writeFloat(OutputBuffer buffer, ref int offset, float value)
    {
        BinaryPrimitives.WriteSingleLittleEndian(buffer.Write(offset, 4), value);
        offset += 4;
    }

    private static void writeDouble(OutputBuffer buffer, ref int offset, double value)
    {
        WriteRawLittleEndian64(buffer, offset, (ulong)BitConverter.DoubleToInt64Bits(value));
        offset += 8;
    }

    private static void writeString(OutputBuffer buffer, ref int offset, string value)
    {
        // The prefix counts UTF-8 bytes, not characters: "é" is one character but gets length 2.
        int length = Encoding.UTF8.GetByteCount(value);
        writeUInt32(buffer, ref offset, (uint)length);
        Encoding.UTF8.GetBytes(value, buffer.Write(offset, length));
        offset += length;
    }

    private static void writeBool(OutputBuffer buffer, ref int offset, JsonNode? value)
    {
        // One raw byte rather than a varint, matching the single byte that decodeBool takes. A
        // null gives 0, and a number from 0 to 255 is written as itself.
        buffer.Write(offset, 1)[0] = ReferenceValueText.ToByte(value, "bool");
        offset += 1;
    }

    /// <summary>Writes <paramref name="value"/> as 8 bytes, lowest first; the caller advances the offset.</summary>
    private static void WriteRawLittleEndian64(OutputBuffer buffer, int offset, ulong value)
        => BinaryPrimitives.WriteUInt64LittleEndian(buffer.Write(offset, 8), value);

    private int EncodeProperty(OutputBuffer buffer, int offset, ReferenceMessageLayout layout, string name, JsonNode? value, int depth)
    {
        ReferenceFieldLayout? field = layout.ByName(name);
        if (field is null)
        {
            return offset;
        }

        string? rule = field.RuleOrThrow;
        if (rule is not null)
        {
            // A rule other than "repeated" writes nothing, and neither does a null or empty array.
            // A null without a rule goes on to EncodeValue, where the kind decides.
            if (rule != "repeated" || value is null)
            {
                return offset;
            }

            if (value is not JsonArray list)
            {
                throw ProtobufException.NotAnArray(field.TypeOrThrow ?? "untyped");
            }

            return list.Count == 0 ? offset : EncodeArray(list, field, offset, buffer, depth);
        }

        string? type = field.TypeOrThrow;
        if (type is null || field.IdNode is null)
        {
            return offset;
        }

        // The key holds the field number above three bits of wire type: number 3 with a string
        // gives (3 << 3) | 2 = 26.
        WriteVarint(buffer, ref offset, ((uint)FieldNumber(field) << 3) | ReferenceFieldLayout.WireType(field.Kind));
        return EncodeValue(value, field.Kind, type, offset, buffer, false, depth);
    }

    private int EncodeArray(JsonArray msg, ReferenceFieldLayout field, int offset, OutputBuffer buffer, int depth)
    {
        string? type = field.TypeOrThrow;
        if (type is null || field.IdNode is null)
        {
            return offset;
        }

        int tag = FieldNumber(field);
        FieldKind kind = ReferenceFieldLayout.KindOf(type);
        using var record = new OutputBuffer();
        if (ReferenceFieldLayout.IsSimple(kind))
        {
            // Packed: one record holding every value back to back.
            int length = 0;
            // Example: uint32 values 1 and 300 under field 4 fill the record with 01 AC 02, and
            // WriteRecord then emits 22 03 01 AC 02.
            for (int i = 0; i < msg.Count; i++)
            {
                length = EncodeElement(msg[i], kind, type, length, record, false, i, depth);
            }

            return WriteRecord(buffer, offset, tag, record.Written[..length]);
        }

        for (int i = 0; i < msg.Count; i++)
        {
            // The record buffer is shared by the elements, each encoded from offset 0 and copied
            // out before the next begins.
            record.Reset();
            // inArray matters to messages alone. A string keeps its own length inside the record:
            // "ab" under field 1 becomes 0A 03 02 61 62, and DecodeArray reads both lengths back.
            int length = EncodeElement(msg[i], kind, type, 0, record, true, i, depth);
            offset = WriteRecord(buffer, offset, tag, record.Written[..length]);
        }

        return offset;
    }

    private int EncodeValue(JsonNode? value, FieldKind kind, string type, int offset, OutputBuffer buffer, bool inArray, int depth)
    {
        switch (kind)
        {
            case FieldKind.UInt32:
                writeUInt32(buffer, ref offset, ReferenceValueText.ToUInt32(value, type));
                break;
            case FieldKind.SInt32:
                writeInt32(buffer, ref offset, ReferenceValueText.ToInt32(value, type));
                break;
            case FieldKind.UInt64:
                writeUInt64(buffer, ref offset, ReferenceValueText.ToUInt64(value, type));
                break;
            case FieldKind.SInt64:
                writeInt64(buffer, ref offset, ReferenceValueText.ToInt64(value, type));
                break;
            case FieldKind.Float:
                writeFloat(buffer, ref offset, ReferenceValueText.ToFloat(value, type));
                break;
            case FieldKind.Double:
                writeDouble(buffer, ref offset, ReferenceValueText.ToDouble(value, type));
                break;
            case FieldKind.Bool:
                writeBool(buffer, ref offset, value);
                break;
            case FieldKind.String:
                // Numbers and booleans are written as their text, such as "True"; a JSON null has
                // no text and is refused.
                writeString(buffer, ref offset, ReferenceValueText.Of(value) ?? throw ProtobufException.BadValue(null, type));
                break;
            default:
                // Null is let through because encodeObject decides on it after looking up the
                // type; other non-objects fail here even when the type is unknown.
                if (value is not null and not JsonObject)
                {
                    throw ProtobufException.NotAnObject("value of message type", type);
                }

                encodeObject(type, value, ref offset, buffer, inArray, depth);
                break;
        }

        return offset;
    }

    private int EncodeElement(JsonNode? element, FieldKind kind, string type, int offset, OutputBuffer record, bool inArray, int index, int depth)
    {
        try
        {
            return EncodeValue(element, kind, type, offset, record, inArray, depth);
        }
        catch (ProtobufException e)
        {
            // Puts the element's index in the path, inside the field name that encodeMsg adds.
            throw e.InField($"[{index}]");
        }
    }

    private static int WriteRecord(OutputBuffer buffer, int offset, int tag, ReadOnlySpan<byte> record)
    {
        // Records are length-delimited: wire type 2, as the type table gives "repeated".
        WriteVarint(buffer, ref offset, ((uint)tag << 3) | 2);
        writeUInt32(buffer, ref offset, (uint)record.Length);
        return WriteSpan(buffer, offset, record);
    }

    /// <summary>A field number that a key can carry: the decoder reads keys as 32-bit values, so at most 2^29 - 1.</summary>
    private static int FieldNumber(ReferenceFieldLayout field)
    {
        int number = field.IdOrThrow;
        // A larger number would lose its top bits in the shift: 2^29 << 3 wraps to 0 in 32 bits.
        // Zero is accepted, and the error quotes the id as the descriptor has it.
        return number is >= 0 and <= MaxFieldNumber ? number : throw ProtobufException.BadFieldId(ReferenceValueText.Of(field.IdNode));
    }

    private const int MaxFieldNumber = (1 << 29) - 1;

    private static void WriteVarint(OutputBuffer buffer, ref int offset, ulong value)
    {
        // The size is needed first to reserve the exact span: 300 takes two bytes, AC 02.
        int length = Encoder.VarintLength(value);
        Encoder.WriteVarint(buffer.Write(offset, length), value);
        offset += length;
    }

    private static int WriteSpan(OutputBuffer buffer, int offset, ReadOnlySpan<byte> bytes)
    {
        bytes.CopyTo(buffer.Write(offset, bytes.Length));
        return offset + bytes.Length;
    }
}
