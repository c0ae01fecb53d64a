using System.Buffers.Binary;
using System.Text;
using System.Text.Json.Nodes;

namespace Zendra.Protobuf;

/// <summary>
/// Encodes JSON bodies under the client's message descriptors. Every call keeps its state in its arguments, so one
/// encoder serves any number of encodings one after the other.
/// </summary>
public sealed class MsgEncoder
{
    private readonly ResolvedTypes types;

    public MsgEncoder(JsonObject? protos)
    {
        this.protos = protos ?? new JsonObject();
        util = new Util();
        types = new ResolvedTypes(util, this.protos);
    }

    public JsonObject protos { get; }

    public Util util { get; }

    /// <summary>The bytes of <paramref name="msg"/> under the descriptor <paramref name="route"/>, or null when there is no such descriptor.</summary>
    public byte[]? encode(string route, JsonObject? msg)
    {
        ResolvedType? type = types.Route(route);
        if (type is null)
        {
            return null;
        }

        if (msg is null)
        {
            throw ProtobufException.AbsentBody();
        }

        using var buffer = new OutputBuffer();
        EncodeFields(buffer, type.Layout!, msg, 0);
        return buffer.ToArray();
    }

    /// <summary>Writes the properties of <paramref name="msg"/> in their own order; returns the offset after them.</summary>
    public int encodeMsg(OutputBuffer buffer, int offset, JsonObject proto, JsonObject msg, int depth = 0)
        => At(buffer, offset, output => EncodeFields(output, util.Layout(proto), msg, depth));

    /// <summary>Writes the elements of the non-empty list <paramref name="msg"/> of a repeated field.</summary>
    public int encodeArray(JsonArray msg, JsonObject protoField, int offset, OutputBuffer buffer, int depth = 0)
        => At(buffer, offset, output => EncodeArray(output, msg, new FieldLayout("", protoField), depth));

    /// <summary>Writes one value of the type named <paramref name="type"/>; returns the offset after it.</summary>
    public int encodeProp(JsonNode? value, string type, int offset, OutputBuffer buffer, bool inArray, int depth = 0)
        => At(buffer, offset, output => EncodeValue(output, value, FieldLayout.KindOf(type), type, null, inArray, depth));

    /// <summary>
    /// Writes one nested message. A type the client set does not hold writes nothing: the key the caller has
    /// written stays without a value, and a record of a repeated field gets the length 0.
    /// </summary>
    public void encodeObject(string type, JsonNode? msg, ref int offset, OutputBuffer buffer, bool inArray, int depth = 0)
        => offset = At(buffer, offset, output => EncodeObject(output, type, null, msg, inArray, depth));

    /// <summary>The key bytes of field number <paramref name="tag"/> with the wire type of <paramref name="type"/>.</summary>
    public byte[] encodeTag(string type, int tag) => Encoder.encodeUInt32(((uint)tag << 3) | (uint)util.containType(type));

    public int writeBytes(OutputBuffer buffer, int offset, byte[] bytes) => WriteSpan(buffer, offset, bytes);

    public void writeUInt32(OutputBuffer buffer, ref int offset, uint value) => WriteVarint(buffer, ref offset, value);

    public void writeInt32(OutputBuffer buffer, ref int offset, int value) => WriteVarint(buffer, ref offset, Encoder.ZigZag(value));

    public void writeUInt64(OutputBuffer buffer, ref int offset, ulong value) => WriteVarint(buffer, ref offset, value);

    public void writeInt64(OutputBuffer buffer, ref int offset, long value) => WriteVarint(buffer, ref offset, Encoder.ZigZag(value));

    public void writeFloat(OutputBuffer buffer, ref int offset, float value)
    {
        BinaryPrimitives.WriteSingleLittleEndian(buffer.Write(offset, 4), value);
        offset += 4;
    }

    public void writeDouble(OutputBuffer buffer, ref int offset, double value)
    {
        WriteRawLittleEndian64(buffer, offset, (ulong)BitConverter.DoubleToInt64Bits(value));
        offset += 8;
    }

    public void writeString(OutputBuffer buffer, ref int offset, string value)
    {
        int length = Encoding.UTF8.GetByteCount(value);
        writeUInt32(buffer, ref offset, (uint)length);
        Encoding.UTF8.GetBytes(value, buffer.Write(offset, length));
        offset += length;
    }

    public void writeBool(OutputBuffer buffer, ref int offset, JsonNode? value)
    {
        buffer.Write(offset, 1)[0] = Encoder.encodeBool(value);
        offset += 1;
    }

    /// <summary>Writes <paramref name="value"/> as 8 bytes, lowest first; the caller advances the offset.</summary>
    public void WriteRawLittleEndian64(OutputBuffer buffer, int offset, ulong value)
        => BinaryPrimitives.WriteUInt64LittleEndian(buffer.Write(offset, 8), value);

    /// <summary>
    /// Runs an encoding step that appends, for the public steps that write at any offset: at the end it appends in
    /// place, elsewhere it writes what it appended over the bytes at the offset.
    /// </summary>
    private static int At(OutputBuffer buffer, int offset, Action<OutputBuffer> step)
    {
        if (offset == buffer.Length)
        {
            step(buffer);
            return buffer.Length;
        }

        using var own = new OutputBuffer();
        step(own);
        return WriteSpan(buffer, offset, own.Written);
    }

    private void EncodeFields(OutputBuffer buffer, MessageLayout layout, JsonObject msg, int depth)
    {
        if (depth > Util.MaxDepth)
        {
            throw ProtobufException.TooDeep(Util.MaxDepth);
        }

        // By index: the object's enumerator is an allocated interface object, its indexed access is not.
        string name = "";
        try
        {
            for (int i = 0; i < msg.Count; i++)
            {
                (name, JsonNode? value) = msg.GetAt(i);
                FieldLayout? field = layout.ByName(name);
                if (field is { Plan: EncodePlan.Single })
                {
                    buffer.AppendVarint(field.Key);
                    EncodeValue(buffer, value, field.Kind, field.Type!, field, false, depth);
                }
                else if (field is not null)
                {
                    EncodeProperty(buffer, field, value, depth);
                }
            }
        }
        catch (ProtobufException e)
        {
            throw e.InField(name);
        }
    }

    /// <summary>A property of a field other than a sound single one.</summary>
    private void EncodeProperty(OutputBuffer buffer, FieldLayout field, JsonNode? value, int depth)
    {
        switch (field.Plan)
        {
            case EncodePlan.Skip:
                return;
            case EncodePlan.Repeated when value is null or JsonArray { Count: 0 }:
                return;
            case EncodePlan.Repeated when value is JsonArray list:
                EncodeArray(buffer, list, field, depth);
                return;
        }

        // A broken descriptor, or a repeated value that is no array: every check in order, so that the same
        // error comes first.
        if (field.RuleOrThrow is not null)
        {
            if (!field.IsRepeated || value is null)
            {
                return;
            }

            if (value is not JsonArray list)
            {
                throw ProtobufException.NotAnArray(field.TypeOrThrow ?? "untyped");
            }

            if (list.Count > 0)
            {
                EncodeArray(buffer, list, field, depth);
            }

            return;
        }

        string? type = field.TypeOrThrow;
        if (type is null || field.IdNode is null)
        {
            return;
        }

        buffer.AppendVarint(field.Key);
        EncodeValue(buffer, value, field.Kind, type, field, false, depth);
    }

    private void EncodeArray(OutputBuffer buffer, JsonArray list, FieldLayout field, int depth)
    {
        string? type = field.TypeOrThrow;
        if (type is null || field.IdNode is null)
        {
            return;
        }

        uint key = field.RecordKey;
        FieldKind kind = field.Kind;
        int i = 0;
        try
        {
            if (FieldLayout.IsSimple(kind))
            {
                // Packed: one record holding every value back to back.
                buffer.AppendVarint(key);
                int packed = buffer.ReserveLength();
                for (; i < list.Count; i++)
                {
                    EncodeValue(buffer, list[i], kind, type, field, true, depth);
                }

                buffer.CloseLength(packed);
                return;
            }

            for (; i < list.Count; i++)
            {
                buffer.AppendVarint(key);
                int record = buffer.ReserveLength();
                EncodeValue(buffer, list[i], kind, type, field, true, depth);
                buffer.CloseLength(record);
            }
        }
        catch (ProtobufException e)
        {
            throw e.InField($"[{i}]");
        }
    }

    /// <summary>One value; <paramref name="field"/>, when known, remembers where its message type was found.</summary>
    private void EncodeValue(OutputBuffer buffer, JsonNode? value, FieldKind kind, string type, FieldLayout? field, bool inArray, int depth)
    {
        switch (kind)
        {
            case FieldKind.UInt32:
                buffer.AppendVarint(ValueReader.ToInteger<uint>(value, type));
                break;
            case FieldKind.SInt32:
                buffer.AppendVarint(Encoder.ZigZag(ValueReader.ToInteger<int>(value, type)));
                break;
            case FieldKind.UInt64:
                buffer.AppendVarint(ValueReader.ToInteger<ulong>(value, type));
                break;
            case FieldKind.SInt64:
                buffer.AppendVarint(Encoder.ZigZag(ValueReader.ToInteger<long>(value, type)));
                break;
            case FieldKind.Float:
                BinaryPrimitives.WriteSingleLittleEndian(buffer.Append(4), ValueReader.ToFloat(value, type));
                break;
            case FieldKind.Double:
                BinaryPrimitives.WriteDoubleLittleEndian(buffer.Append(8), ValueReader.ToDouble(value, type));
                break;
            case FieldKind.Bool:
                buffer.Append(1)[0] = ValueReader.ToByte(value, type);
                break;
            case FieldKind.String:
                AppendString(buffer, value, type);
                break;
            default:
                if (value is not null and not JsonObject)
                {
                    throw ProtobufException.NotAnObject("value of message type", type);
                }

                EncodeObject(buffer, type, field, value, inArray, depth);
                break;
        }
    }

    private void EncodeObject(OutputBuffer buffer, string type, FieldLayout? field, JsonNode? msg, bool inArray, int depth)
    {
        ResolvedType found = field is null ? ResolvedType.Find(util, protos, type).OrThrow : types.Of(field);
        if (!found.Found)
        {
            return;
        }

        if (msg is not JsonObject body)
        {
            throw msg is null ? ProtobufException.BadValue(null, $"message '{type}'") : ProtobufException.NotAnObject("value of message type", type);
        }

        if (inArray)
        {
            // The record's length, which the caller has reserved, is the element's only length.
            EncodeFields(buffer, found.Layout!, body, depth + 1);
            return;
        }

        int length = buffer.ReserveLength();
        EncodeFields(buffer, found.Layout!, body, depth + 1);
        buffer.CloseLength(length);
    }

    private static void AppendString(OutputBuffer buffer, JsonNode? value, string type)
    {
        if (ValueReader.TryGetUtf8(value, out ReadOnlySpan<byte> utf8))
        {
            buffer.AppendVarint((ulong)utf8.Length);
            utf8.CopyTo(buffer.Append(utf8.Length));
            return;
        }

        string text = ValueReader.StringOf(value) ?? throw ProtobufException.BadValue(null, type);
        int length = Encoding.UTF8.GetByteCount(text);
        buffer.AppendVarint((ulong)length);
        Encoding.UTF8.GetBytes(text, buffer.Append(length));
    }

    private static void WriteVarint(OutputBuffer buffer, ref int offset, ulong value)
    {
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
