using System.Text.Json.Nodes;
using Zendra.Protobuf;

namespace Bench.Codec;

/// <summary>
/// The descriptor-driven codec on one typical message, in one run, against two yardsticks: a coder written by hand
/// for that message over the same JSON objects (the least its JSON model allows) and Google.Protobuf's generated
/// class (what the wire work itself costs, without JSON). Bodies come in both forms the codec meets: built in code
/// with numbers held as doubles, and parsed from text as scripts hand them over.
/// </summary>
public static class CodecBench
{
    public static void Run()
    {
        var protos = JsonNode.Parse(TypicalMessage.Descriptors)!.AsObject();
        var codec = new Protobuf(protos, protos.DeepClone().AsObject());
        TypicalMessage message = TypicalMessage.Sample();
        JsonObject doubles = message.HeldAsDoubles();
        JsonObject parsed = message.ParsedFromText();
        Generated.Typical generated = message.AsGenerated();

        byte[] bytes = codec.encode("Typical", doubles)!;
        string json = codec.decode("Typical", bytes)!.ToJsonString();
        Check("the codec from parsed text", bytes, codec.encode("Typical", parsed)!);
        Check("the lower bound from doubles", bytes, LowerBoundCoder.Encode<DoubleValues>(doubles));
        Check("the lower bound from parsed text", bytes, LowerBoundCoder.Encode<TextValues>(parsed));
        Check("Google.Protobuf", bytes, Google.Protobuf.MessageExtensions.ToByteArray(generated));
        if (LowerBoundCoder.Decode(bytes).ToJsonString() != json || !Generated.Typical.Parser.ParseFrom(bytes).Equals(generated))
        {
            throw new InvalidOperationException("the decoders disagree; the comparison would be meaningless");
        }

        // A long warm-up: on a busy machine the optimised code of the tiered JIT arrives late, and a short one
        // would time the first-tier code of one side against the optimised code of the other. Then rounds of all
        // of them in turn, each op's best round counting: other work on the machine only ever slows a round down.
        Measure.Result[] results = Measure.Interleaved(
            rounds: 7,
            iterations: 100_000,
            warmup: 200_000,
            () => codec.encode("Typical", doubles),
            () => LowerBoundCoder.Encode<DoubleValues>(doubles),
            () => codec.encode("Typical", parsed),
            () => LowerBoundCoder.Encode<TextValues>(parsed),
            () => codec.decode("Typical", bytes),
            () => LowerBoundCoder.Decode(bytes),
            () => Google.Protobuf.MessageExtensions.ToByteArray(generated),
            () => Generated.Typical.Parser.ParseFrom(bytes));
        (Measure.Result encodeDoubles, Measure.Result lowerDoubles, Measure.Result encodeParsed, Measure.Result lowerParsed) =
            (results[0], results[1], results[2], results[3]);
        (Measure.Result decode, Measure.Result lowerDecode, Measure.Result googleEncode, Measure.Result googleDecode) =
            (results[4], results[5], results[6], results[7]);

        Console.WriteLine($"codec: typical message of {bytes.Length} bytes (10 scalars, a string, a nested message, 20 packed values)");
        Measure.Print("codec: encode, held as doubles", encodeDoubles);
        Measure.Print("codec: lower bound, held as doubles", lowerDoubles);
        Measure.Print("codec: encode, parsed from text", encodeParsed);
        Measure.Print("codec: lower bound, parsed from text", lowerParsed);
        Measure.Print("codec: decode", decode);
        Measure.Print("codec: lower bound, decode", lowerDecode);
        Measure.Print("codec: Google.Protobuf encode", googleEncode);
        Measure.Print("codec: Google.Protobuf decode", googleDecode);
        Measure.Ratio("codec: encode / lower bound, held as doubles", encodeDoubles.NanosPerOp / lowerDoubles.NanosPerOp, "1.5");
        Measure.Ratio("codec: encode / lower bound, parsed from text", encodeParsed.NanosPerOp / lowerParsed.NanosPerOp, "1.5");
        Measure.Ratio("codec: decode / lower bound", decode.NanosPerOp / lowerDecode.NanosPerOp, "1.2");
        Measure.Ratio(
            "codec: encode + decode / Google.Protobuf",
            (encodeDoubles.NanosPerOp + decode.NanosPerOp) / (googleEncode.NanosPerOp + googleDecode.NanosPerOp),
            "3");
        Measure.Ratio(
            "codec: same, encoding parsed text",
            (encodeParsed.NanosPerOp + decode.NanosPerOp) / (googleEncode.NanosPerOp + googleDecode.NanosPerOp),
            "reported");
    }

    private static void Check(string what, byte[] expected, byte[] actual)
    {
        if (!expected.AsSpan().SequenceEqual(actual))
        {
            throw new InvalidOperationException($"{what} writes other bytes than the codec; the comparison would be meaningless");
        }
    }
}
