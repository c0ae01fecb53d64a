/*
 * Encodes and decodes one fixed message in protobuf wire format, with field numbers and types
 * written into the switches. Encode walks the JSON members and writes through a SpanWriter, while
 * its type argument decides how values are read from the nodes. Decode moves a single position
 * through the bytes, collects the members in an array and builds the object at the end. Both rely
 * on well-formed input of this one message.
 */
using System.Buffers.Binary;
using System.Text;
using System.Text.Json.Nodes;

namespace Bench.Codec;

/// <summary>
/// What the codec's work costs at the least with its JSON model: a coder written by hand for the one message,
/// which walks the same JSON object (or builds the same one) and knows every field, type and size in advance,
/// so it checks nothing, looks nothing up and never grows a buffer. It walks objects by index (their enumerator is
/// an allocated object) and builds each object and array from all its members at once, the cheapest ways the JSON
/// library offers.
/// </summary>
internal static class LowerBoundCoder
{
    /// <summary>
    /// TValues must match how the body was made: DoubleValues for numbers held as doubles,
    /// TextValues for parsed text. Fields are written in the order of the body's members, so that
    /// order decides the bytes.
    /// </summary>
    public static byte[] Encode<TValues>(JsonObject body)
        where TValues : IBodyValues
    {
        // The stack buffer is fixed at 256 bytes, and a longer message would throw on the write
        // past its end.
        var writer = new SpanWriter(stackalloc byte[256]);
        for (int k = 0; k < body.Count; k++)
        {
            KeyValuePair<string, JsonNode?> property = body.GetAt(k);
            JsonNode? v = property.Value;
            switch (property.Key)
            {
                // The key packs the field number and wire type as field << 3 | type, so field 1
                // gives 0x08. A value of 150 follows as 0x96 0x01.
                case "a": writer.Key(1, 0); writer.Varint(TValues.UInt(v)); break;
                case "b": writer.Key(2, 0); writer.Varint(TValues.UInt(v)); break;
                case "c": writer.Key(3, 0); writer.Varint(TValues.UInt(v)); break;
                // ZigZag keeps small negative numbers short: -20 becomes 39, one byte instead of
                // ten.
                case "d": writer.Key(4, 0); writer.ZigZag(TValues.Int(v)); break;
                case "e": writer.Key(5, 0); writer.ZigZag(TValues.Int(v)); break;
                case "f": writer.Key(6, 0); writer.Varint(TValues.UInt(v)); break;
                case "g": writer.Key(7, 0); writer.ZigZag(TValues.Int(v)); break;
                // Wire type 5 marks a value of four bytes, and type 1 on the next field one of
                // eight.
                case "h": writer.Key(8, 5); writer.Float(TValues.Float(v)); break;
                case "i": writer.Key(9, 1); writer.Double(TValues.Double(v)); break;
                case "j": writer.Key(10, 0); writer.Bool(TValues.Bool(v)); break;
                case "name": writer.Key(11, 2); TValues.String(v, ref writer); break;
                case "pos":
                    writer.Key(12, 2);
                    // Holds one byte for the length, which Close fills in once the content is
                    // written. The content must stay under 128 bytes; the sample's x = -5 and y =
                    // 300 take 5 with their keys.
                    int pos = writer.Reserve();
                    JsonObject posObject = v!.AsObject();
                    for (int m = 0; m < posObject.Count; m++)
                    {
                        KeyValuePair<string, JsonNode?> inner = posObject.GetAt(m);
                        writer.Key(inner.Key == "x" ? 1 : 2, 0);
                        writer.ZigZag(TValues.Int(inner.Value));
                    }

                    writer.Close(pos);
                    break;
                case "items":
                    writer.Key(13, 2);
                    // The sample's 20 values take 36 bytes: four are below 128 and need one byte,
                    // the other sixteen need two.
                    int items = writer.Reserve();
                    JsonArray list = v!.AsArray();
                    for (int m = 0; m < list.Count; m++)
                    {
                        writer.Varint(TValues.UInt(list[m]));
                    }

                    writer.Close(items);
                    break;
            }
        }

        // Copies the result out, since the stack buffer ends with this call.
        return writer.Written.ToArray();
    }

    public static JsonObject Decode(ReadOnlySpan<byte> s)
    {
        // One slot for each of the 13 fields, so a field may occur only once in the input.
        var message = new KeyValuePair<string, JsonNode?>[13];
        int count = 0;
        int p = 0;
        while (p < s.Length)
        {
            // The shift drops the wire type, because each case already knows how its value is
            // stored.
            switch ((int)(Read(s, ref p) >> 3))
            {
                case 1: message[count++] = new("a", JsonValue.Create((uint)Read(s, ref p))); break;
                case 2: message[count++] = new("b", JsonValue.Create((uint)Read(s, ref p))); break;
                case 3: message[count++] = new("c", JsonValue.Create((uint)Read(s, ref p))); break;
                case 4: message[count++] = new("d", JsonValue.Create((int)UnZigZag(Read(s, ref p)))); break;
                case 5: message[count++] = new("e", JsonValue.Create((int)UnZigZag(Read(s, ref p)))); break;
                // Stays a ulong, while fields 1 to 3 are narrowed to uint, so each node holds its
                // field's own type.
                case 6: message[count++] = new("f", JsonValue.Create(Read(s, ref p))); break;
                case 7: message[count++] = new("g", JsonValue.Create(UnZigZag(Read(s, ref p)))); break;
                case 8: message[count++] = new("h", JsonValue.Create(BinaryPrimitives.ReadSingleLittleEndian(s[p..]))); p += 4; break;
                case 9: message[count++] = new("i", JsonValue.Create(BinaryPrimitives.ReadDoubleLittleEndian(s[p..]))); p += 8; break;
                case 10: message[count++] = new("j", JsonValue.Create(s[p++] != 0)); break;
                case 11:
                    int length = (int)Read(s, ref p);
                    message[count++] = new("name", JsonValue.Create(Encoding.UTF8.GetString(s.Slice(p, length))));
                    p += length;
                    break;
                case 12:
                    // The left operand is evaluated first, so p has already passed the length byte
                    // when it is added. A length of 5 read at position 60 gives 61 + 5 = 66.
                    int end = (int)Read(s, ref p) + p;
                    var pos = new KeyValuePair<string, JsonNode?>[2];
                    int fields = 0;
                    while (p < end)
                    {
                        bool x = Read(s, ref p) >> 3 == 1;
                        pos[fields++] = new(x ? "x" : "y", JsonValue.Create((int)UnZigZag(Read(s, ref p))));
                    }

                    message[count++] = new("pos", new JsonObject(new ArraySegment<KeyValuePair<string, JsonNode?>>(pos, 0, fields)));
                    break;
                case 13:
                    int recordEnd = (int)Read(s, ref p) + p;
                    // Every varint takes at least one byte, so the record's byte length is an
                    // upper bound for the count. The slice below cuts off the unused slots.
                    Span<JsonNode?> items = new JsonNode?[recordEnd - p];
                    int n = 0;
                    while (p < recordEnd)
                    {
                        items[n++] = JsonValue.Create((uint)Read(s, ref p));
                    }

                    message[count++] = new("items", new JsonArray(items[..n]));
                    break;
            }
        }

        return new JsonObject(new ArraySegment<KeyValuePair<string, JsonNode?>>(message, 0, count));
    }

    /// <summary>
    /// Reads one varint, lowest seven bits first, and moves p past it. For 0x96 0x01 it takes 22,
    /// then adds 1 &lt;&lt; 7 to reach 150. Input that ends inside a varint throws on the index.
    /// </summary>
    private static ulong Read(ReadOnlySpan<byte> s, ref int p)
    {
        ulong v = 0;
        for (int shift = 0; ; shift += 7)
        {
            byte b = s[p++];
            v |= (ulong)(b & 0x7f) << shift;
            if (b < 0x80)
            {
                return v;
            }
        }
    }

    /// <summary>
    /// Undoes ZigZag: 39 gives 19 ^ -1 = -20, and 600 gives 300 ^ 0 = 300.
    /// </summary>
    private static long UnZigZag(ulong n) => (long)(n >> 1) ^ -(long)(n & 1);
}
