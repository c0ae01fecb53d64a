using System.Collections.Concurrent;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;
using Host.Tests.GameClient.Codec.Reference;
using Zendra.Protobuf;

namespace Host.Tests.GameClient.Codec;

/// <summary>
/// The codec against its reference, the code as it stood before its fast paths: the same bytes, the same decoded
/// values and the same error texts and field paths, over random descriptor sets, bodies and damaged bodies. The
/// one intended difference is that a decoded NaN or infinity is the text the reference's number would be written as.
/// </summary>
public class CodecDifferentialTests
{
    private const int Cases = 100_000;
    private const int DamagedPerCase = 3;

    private static readonly JsonSerializerOptions BodyText = new()
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
    };

    [Fact]
    public void Codec_gives_the_bytes_values_and_errors_of_the_reference()
    {
        var failures = new ConcurrentQueue<string>();
        long bodies = 0, decoded = 0;
        Parallel.For(0, Cases, seed =>
        {
            var generated = new DifferentialCaseGenerator(seed);
            var codec = new Protobuf(generated.Set, generated.Set);
            var referenceEncoder = new ReferenceMsgEncoder(generated.Set);
            var referenceDecoder = new ReferenceMsgDecoder(generated.Set);
            var random = new Random(~seed);
            string route = random.Next(50) == 0 ? "absent" : "M0";
            byte[]? encoded = null;
            foreach (JsonObject? body in new[] { generated.Body, AsParsedText(generated.Body) })
            {
                if (body is null)
                {
                    continue;
                }

                Interlocked.Increment(ref bodies);
                string expected = Outcome(() => referenceEncoder.encode(route, body));
                string actual = Outcome(() => codec.encode(route, body));
                if (expected != actual)
                {
                    failures.Enqueue($"seed {seed}, encoding\n  set: {generated.Set.ToJsonString(BodyText)}\n  body: {body.ToJsonString(BodyText)}\n  reference: {expected}\n  codec:     {actual}");
                    return;
                }

                encoded ??= Try(() => codec.encode(route, body));
            }

            var inputs = new List<byte[]> { encoded ?? [(byte)random.Next(256), (byte)random.Next(256)] };
            for (int trial = 0; trial < DamagedPerCase; trial++)
            {
                inputs.Add(CodecRoundTripTests.Damage(inputs[0], random, random.Next(40)));
            }

            foreach (byte[] bytes in inputs)
            {
                Interlocked.Increment(ref decoded);
                string expected = Outcome(() => referenceDecoder.decode(route, bytes));
                string actual = Outcome(() => codec.decode(route, bytes));
                if (expected != actual)
                {
                    failures.Enqueue($"seed {seed}, decoding\n  set: {generated.Set.ToJsonString(BodyText)}\n  bytes: {Convert.ToHexString(bytes)}\n  reference: {expected}\n  codec:     {actual}");
                    return;
                }
            }
        });

        Assert.True(failures.IsEmpty, $"{failures.Count} of {Cases} cases differ:\n" + string.Join("\n", failures.Take(3)));
        Assert.True(bodies >= Cases && decoded >= Cases * (1 + DamagedPerCase));
    }

    /// <summary>The body as scripts hand it over, parsed from its text; null when it has none.</summary>
    private static JsonObject? AsParsedText(JsonObject body)
    {
        try
        {
            return JsonNode.Parse(body.ToJsonString(BodyText))!.AsObject();
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException)
        {
            return null;
        }
    }

    private static byte[]? Try(Func<byte[]?> encode)
    {
        try
        {
            return encode();
        }
        catch (ProtobufException)
        {
            return null;
        }
    }

    /// <summary>What a call gave, as text: its bytes, its object written out value by value, or its error.</summary>
    private static string Outcome(Func<object?> call)
    {
        try
        {
            return call() switch
            {
                null => "null",
                byte[] bytes => "bytes " + Convert.ToHexString(bytes),
                JsonNode node => "object " + Written(node),
                object other => "other " + other,
            };
        }
        catch (ProtobufException e)
        {
            return $"error [{e.FieldPath}] {e.Message}";
        }
        catch (Exception e)
        {
            return $"{e.GetType().Name} {e.Message}";
        }
    }

    /// <summary>
    /// A node's values with the type each is held as. A NaN or infinity, which the codec decodes as text, is
    /// written as the text it would be written as.
    /// </summary>
    private static string Written(JsonNode? node) => node switch
    {
        null => "null",
        JsonObject o => "{" + string.Join(",", o.Select(p => JsonSerializer.Serialize(p.Key) + ":" + Written(p.Value))) + "}",
        JsonArray a => "[" + string.Join(",", a.Select(Written)) + "]",
        JsonValue v => HeldAs(v) + ":" + v.ToJsonString(BodyText),
        _ => throw new InvalidOperationException(node.GetType().Name),
    };

    private static string HeldAs(JsonValue v)
    {
        Type held = v.GetType().GenericTypeArguments.FirstOrDefault() ?? v.GetType();
        bool nonFinite = (held == typeof(double) && !double.IsFinite(v.GetValue<double>()))
            || (held == typeof(float) && !float.IsFinite(v.GetValue<float>()));
        return nonFinite ? nameof(String) : held.Name;
    }
}
