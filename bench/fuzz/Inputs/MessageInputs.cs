using System.Text;

namespace Fuzz;

/// <summary>
/// Received message-layer bodies: responses to the pending ids 2 to 5 and to others, pushes by route code and by
/// text route, and other flags; bodies of JSON text, codec bytes or noise.
/// </summary>
internal static class MessageInputs
{
    public static byte[] Message(Random r)
    {
        byte[] head = r.Next(7) switch
        {
            0 => [0x04, (byte)r.Next(0, 8)],                                                  // a response, mostly to a pending id
            1 => [0x04, (byte)(0x80 | r.Next(128)), (byte)r.Next(256)],                       // a longer id varint
            2 => [0x07, (byte)r.Next(0, 2), (byte)r.Next(0, 4)],                              // a push by route code
            3 => [0x06, 10, .. Encoding.UTF8.GetBytes("demo.proto")],                         // a push by text route
            4 => [0x06, 11, .. Encoding.UTF8.GetBytes("demo.pushed")],
            5 => [0x06, (byte)r.Next(0, 20), .. Bytes.Noise(r, 12)],                          // a text route of any length
            _ => [(byte)r.Next(256)],
        };
        return Bytes.Mutate(r, [.. head, .. Body(r)]);
    }

    public static byte[] Body(Random r) => r.Next(5) switch
    {
        0 => Bytes.Noise(r, 40),
        1 or 2 => Encoding.UTF8.GetBytes(JsonInputs.Value(r, 3)?.ToJsonString() ?? "null"),
        _ => CodecInputs.Encoded(r, "demoproto"),
    };
}
