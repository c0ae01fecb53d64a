/*
 * Runs the codec over 300 generated descriptor sets and bodies, each built from a seed. One test
 * encodes, decodes and encodes again, comparing text and bytes; the other damages the encoded
 * bytes and accepts a result or a ProtobufException, but no other exception. Failures are
 * collected and reported together with their seeds, so a single case can be run again.
 */
using System.Text.Json.Nodes;
using Zendra.Protobuf;

namespace Host.Tests.GameClient.Codec;

public class CodecRoundTripTests
{
    private const int Cases = 300;

    [Fact]
    public void Random_descriptors_and_bodies_come_back_unchanged()
    {
        var failures = new List<string>();
        for (int seed = 0; seed < Cases; seed++)
        {
            var generated = new CodecCaseGenerator(seed);
            // A failed assertion is an exception too, so the catch records it and the next seed
            // still runs.
            try
            {
                var codec = new Protobuf(generated.Set, generated.Set);
                byte[] bytes = codec.encode("M0", generated.Body)!;

                // The same body as parsed text takes the text paths of every conversion; the bytes must not differ.
                byte[] fromText = codec.encode("M0", JsonNode.Parse(generated.Body.ToJsonString())!.AsObject())!;
                Assert.Equal(Convert.ToHexString(bytes), Convert.ToHexString(fromText));

                JsonObject decoded = codec.decode("M0", bytes)!;
                // Comparing text also compares the order of the properties and the way numbers are
                // written.
                Assert.Equal(generated.Body.ToJsonString(), decoded.ToJsonString());
                Assert.Equal(Convert.ToHexString(bytes), Convert.ToHexString(codec.encode("M0", decoded)!));
            }
            catch (Exception e)
            {
                failures.Add($"seed {seed}: {e.Message}\n  set: {generated.Set.ToJsonString()}\n  body: {generated.Body.ToJsonString()}");
            }
        }

        Assert.True(failures.Count == 0, $"{failures.Count} of {Cases} cases failed:\n" + string.Join("\n", failures.Take(5)));
    }

    [Fact]
    public void Damaged_bodies_decode_or_fail_with_a_codec_error()
    {
        var failures = new List<string>();
        for (int seed = 0; seed < Cases; seed++)
        {
            var generated = new CodecCaseGenerator(seed);
            var codec = new Protobuf(generated.Set, generated.Set);
            byte[] bytes = codec.encode("M0", generated.Body)!;
            // Seeded, so that a reported trial can be reproduced by running the seed's trials in
            // order.
            var random = new Random(seed);
            for (int trial = 0; trial < 40; trial++)
            {
                byte[] damaged = Damage(bytes, random, trial);
                try
                {
                    // The result is ignored, as damaged bytes may still form a valid body.
                    codec.decode("M0", damaged);
                }
                catch (ProtobufException)
                {
                }
                catch (Exception e)
                {
                    failures.Add($"seed {seed}, trial {trial}: {e.GetType().Name}: {e.Message}\n  bytes: {Convert.ToHexString(damaged)}");
                    // One failure a seed is enough; the final message counts seeds, not trials.
                    break;
                }
            }
        }

        Assert.True(failures.Count == 0, $"{failures.Count} seeds failed:\n" + string.Join("\n", failures.Take(5)));
    }

    /// <summary>Every cut of the body first, then flipped, replaced and inserted bytes.</summary>
    internal static byte[] Damage(byte[] bytes, Random random, int trial)
    {
        // The first 20 trials at most are cuts: a body of 3 bytes is cut to 2, 1 and 0 bytes, and
        // trial 3 goes on to random damage.
        if (trial < bytes.Length && trial < 20)
        {
            return bytes[..(bytes.Length - 1 - trial)];
        }

        byte[] copy = [.. bytes];
        // An empty body has no byte to change, and copy[at] would be out of range, so two random
        // bytes stand in.
        if (copy.Length == 0)
        {
            return [(byte)random.Next(256), (byte)random.Next(256)];
        }

        int at = random.Next(copy.Length);
        switch (random.Next(3))
        {
            case 0:
                copy[at] ^= (byte)(1 << random.Next(8));
                return copy;
            case 1:
                copy[at] = (byte)(random.Next(2) == 0 ? 0xff : random.Next(256));
                return copy;
            default:
                // The inserted bytes are the varint 4294967295, which reads as a huge length or
                // value where one is expected and shifts the rest of the body.
                return [.. copy[..at], 0xff, 0xff, 0xff, 0xff, 0x0f, .. copy[at..]];
        }
    }
}
