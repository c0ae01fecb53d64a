/*
 * Produces random byte arrays that follow the structure of packages, messages, encoded fields or
 * handshake JSON. Stream, Message, Codec and Handshake are the entry points and build on the
 * private generators for JSON values, varints and noise; Message also takes some bodies from
 * Codec. Mutate then damages a share of the structured results, while Stream does its own cutting
 * and padding. All choices come from the Random passed in, so the same seed and order of calls
 * repeat the same inputs.
 */
using System.Text;
using System.Text.Json.Nodes;

namespace Fuzz;

/// <summary>Input generators: structured seeds of each target, mutated, with some plain noise.</summary>
internal static class Inputs
{
    /// <summary>
    /// Random objects draw their keys from these, so names used in handshakes and descriptors also
    /// turn up in the wrong places and with the wrong kinds of value.
    /// </summary>
    private static readonly string[] Keys = ["code", "sys", "dict", "protos", "server", "client", "nested", "heartbeat", "user", "fields", "type", "id", "rule"];

    public static byte[] Stream(Random r)
    {
        byte first = (byte)r.Next(256);
        var bytes = new List<byte> { first };
        int packages = r.Next(0, 12);
        for (int i = 0; i < packages; i++)
        {
            // Mostly small bodies: a trusted length of megabytes costs its allocation on every input.
            int length = r.Next(100) switch
            {
                < 40 => 0,
                < 90 => r.Next(1, 64),
                < 99 => r.Next(64, 3000),
                _ => r.Next(3000, 70_000),
            };
            // Starts a four-byte header: a type from 0 to 7, then the body length in three bytes,
            // highest first. A length of 3000 is written as 00 0B B8.
            bytes.Add((byte)r.Next(0, 8));
            bytes.Add((byte)(length >> 16));
            bytes.Add((byte)(length >> 8));
            bytes.Add((byte)length);
            for (int j = 0; j < length; j++)
            {
                bytes.Add((byte)r.Next(256));
            }
        }

        // A cut or a few stray bytes at the end.
        if (r.Next(3) == 0 && bytes.Count > 1)
        {
            // The cut lies between 1 and Count - 1, so the first byte stays and at least one byte
            // is lost, possibly in the middle of a header or body.
            int cut = r.Next(1, bytes.Count);
            bytes.RemoveRange(cut, bytes.Count - cut);
        }
        else if (r.Next(3) == 0)
        {
            // Two bytes are half a header, so the stream ends before a length can be complete.
            bytes.Add(0);
            bytes.Add(0);
        }

        return bytes.ToArray();
    }

    public static byte[] Message(Random r)
    {
        // One body in four is noise; the rest are split evenly between JSON and encoded fields.
        // Skip drops the leading byte that Codec puts before its fields. Such a body may already
        // be mutated and can be mutated again below.
        byte[] body = r.Next(4) == 0 ? Noise(r, 40) : r.Next(2) == 0 ? Json(r) : Codec(r).Skip(1).ToArray();
        byte[] head = r.Next(6) switch
        {
            0 => [0x04, (byte)r.Next(0, 8)],                                       // a response, mostly pending ids
            1 => [0x04, (byte)(0x80 | r.Next(128)), (byte)r.Next(256)],                    // a longer id varint
            2 => [0x07, (byte)r.Next(0, 2), (byte)r.Next(0, 4)],                   // a push by route code
            3 => [0x06, 10, .. Encoding.UTF8.GetBytes("demo.proto")],              // a push by text route
            4 => [0x06, (byte)r.Next(0, 20), .. Noise(r, 12)],                     // a text route of any length
            _ => [(byte)r.Next(256)],
        };
        return Mutate(r, [.. head, .. body]);
    }

    public static byte[] Codec(Random r)
    {
        var bytes = new List<byte> { (byte)r.Next(4) };
        int fields = r.Next(0, 10);
        for (int i = 0; i < fields; i++)
        {
            int id = r.Next(0, 8), wire = r.Next(0, 6);
            // The id sits above the three bits of the wire type: id 2 with wire 0 gives 0x10. Ids
            // stay below 8, so the tag fits one byte. The value that follows is chosen without
            // regard to the wire type, so the two often disagree.
            bytes.Add((byte)((id << 3) | wire));
            switch (r.Next(4))
            {
                case 0:
                    bytes.AddRange(Varint(r));
                    break;
                case 1:
                    int length = r.Next(0, 12);
                    bytes.Add((byte)length);
                    // Exactly as long as the length byte says; lengths up to 11 need only that one
                    // byte.
                    bytes.AddRange(Noise(r, length, exact: true));
                    break;
                case 2:
                    bytes.AddRange(Noise(r, 8, exact: true));
                    break;
                default:
                    // A nested record, possibly of itself, possibly cut short.
                    byte[] inner = [0x0A, 0x02, 0x10, (byte)r.Next(256)];
                    // The stated length is 3, 4 or 5 for a record of 4 bytes: one too short,
                    // right, or one too long.
                    bytes.Add((byte)(inner.Length + r.Next(-1, 2)));
                    bytes.AddRange(inner);
                    break;
            }
        }

        return Mutate(r, bytes.ToArray());
    }

    public static byte[] Handshake(Random r)
    {
        if (r.Next(10) == 0)
        {
            return Noise(r, 30);
        }

        var sys = new JsonObject();
        if (r.Next(2) == 0)
        {
            sys["heartbeat"] = Value(r, 2);
        }

        if (r.Next(2) == 0)
        {
            // Codes run up to 69,999, so a few exceed what 16 bits can hold.
            sys["dict"] = r.Next(3) == 0 ? Value(r, 2) : new JsonObject { ["a.b"] = Value(r, 1), ["c"] = r.Next(70_000) };
        }

        if (r.Next(2) == 0)
        {
            sys["protos"] = r.Next(4) == 0 ? Value(r, 2) : new JsonObject
            {
                ["server"] = r.Next(3) == 0 ? Value(r, 3) : Fixtures.ServerProtos(),
                ["client"] = r.Next(3) == 0 ? Value(r, 3) : new JsonObject { ["nested"] = Value(r, 3) },
            };
        }

        var response = new JsonObject();
        if (r.Next(8) != 0)
        {
            // The code is absent in one response of eight and is otherwise the plain 200 three
            // times out of four, at least; about two thirds of responses therefore get past a
            // check for 200 before mutation.
            response["code"] = r.Next(4) == 0 ? Value(r, 1) : 200;
        }

        if (r.Next(8) != 0)
        {
            response["sys"] = r.Next(6) == 0 ? Value(r, 1) : sys;
        }

        if (r.Next(2) == 0)
        {
            response["user"] = Value(r, 2);
        }

        return Mutate(r, Encoding.UTF8.GetBytes(response.ToJsonString()), gentle: true);
    }

    private static byte[] Json(Random r) => Encoding.UTF8.GetBytes(Value(r, 3)?.ToJsonString() ?? "null");

    // A random JSON value of bounded depth.
    private static JsonNode? Value(Random r, int depth)
    {
        // At depth 0 only the first five cases, which hold no children, can be drawn, and this
        // ends the recursion. Above that, two of the eight numbers lead to an object and one to an
        // array.
        switch (r.Next(depth > 0 ? 8 : 5))
        {
            case 0:
                return null;
            case 1:
                return r.Next(3) switch { 0 => r.Next(-5, 300), 1 => (long)r.NextInt64(), _ => r.NextDouble() * 1e6 };
            case 2:
                // Decoding replaces invalid UTF-8 instead of failing, so noise still gives a
                // string. The text "200" puts a string where a number may be expected.
                return r.Next(2) == 0 ? "200" : Encoding.UTF8.GetString(Noise(r, 6));
            case 3:
                return r.Next(2) == 0;
            case 4:
                return r.Next(2) == 0 ? 3 : -1;
            case 5:
                var array = new JsonArray();
                for (int i = r.Next(3); i > 0; i--)
                {
                    array.Add(Value(r, depth - 1));
                }

                return array;
            default:
                var obj = new JsonObject();
                for (int i = r.Next(4); i > 0; i--)
                {
                    // A key drawn twice overwrites its earlier value; Add would throw on it.
                    obj[Keys[r.Next(Keys.Length)]] = Value(r, depth - 1);
                }

                return obj;
        }
    }

    private static byte[] Varint(Random r)
    {
        var bytes = new List<byte>();
        int groups = r.Next(1, 12);
        for (int i = 0; i < groups; i++)
        {
            // The high bit marks that another group follows, so only the last byte lacks it. A
            // 64-bit value needs at most ten groups, and eleven can be drawn here, which makes
            // some varints too long.
            bytes.Add((byte)(r.Next(128) | (i < groups - 1 ? 0x80 : 0)));
        }

        return bytes.ToArray();
    }

    private static byte[] Noise(Random r, int max, bool exact = false)
    {
        // With exact set the length is max itself, otherwise anything from 0 to max inclusive.
        var bytes = new byte[exact ? max : r.Next(0, max + 1)];
        r.NextBytes(bytes);
        return bytes;
    }

    // Flips, inserts, deletes or truncates a few bytes; gentle mutations keep most of a text readable.
    private static byte[] Mutate(Random r, byte[] input, bool gentle = false)
    {
        // Half of the inputs pass unchanged, or two thirds when gentle. They are returned as the
        // same array, not a copy.
        if (r.Next(gentle ? 3 : 2) != 0 || input.Length == 0)
        {
            return input;
        }

        var bytes = new List<byte>(input);
        // Makes one to three edits. The count is checked each time because a removal can empty the
        // list, and then no valid index is left.
        for (int n = r.Next(1, 4); n > 0 && bytes.Count > 0; n--)
        {
            int at = r.Next(bytes.Count);
            switch (r.Next(4))
            {
                case 0:
                    bytes[at] ^= (byte)(1 << r.Next(8));
                    break;
                case 1:
                    bytes.Insert(at, (byte)r.Next(256));
                    break;
                case 2:
                    bytes.RemoveAt(at);
                    break;
                default:
                    // Ends the input at the chosen place; position 0 leaves nothing.
                    bytes.RemoveRange(at, bytes.Count - at);
                    break;
            }
        }

        return bytes.ToArray();
    }
}
