/*
 * Times single steps of the codec in isolation, such as value conversion, field lookup and buffer
 * writes, to show where an encode spends its time. Inputs are built once beforehand, so each
 * figure leaves out their creation.
 */
using System.Text.Json.Nodes;
using Zendra.Protobuf;

namespace Bench.Codec;

public static class PartsProbe
{
    public static void Run()
    {
        JsonNode d = JsonValue.Create(150.0);
        // Holds the same number as d but is backed by parsed text, so the first two figures
        // compare the two forms a body can take.
        JsonNode e = JsonNode.Parse("{\"a\":150}")!["a"]!;
        JsonNode f = JsonValue.Create(3.25);
        JsonNode t = JsonValue.Create(true);
        const int n = 2_000_000;
        Measure.Print("ToInteger<uint> double", Measure.Run(() => ValueReader.ToInteger<uint>(d, "uint32"), n));
        Measure.Print("ToInteger<uint> element", Measure.Run(() => ValueReader.ToInteger<uint>(e, "uint32"), n));
        Measure.Print("ToInteger<long> double", Measure.Run(() => ValueReader.ToInteger<long>(d, "int64"), n));
        Measure.Print("ToDouble double", Measure.Run(() => ValueReader.ToDouble(f, "double"), n));
        Measure.Print("ToFloat double", Measure.Run(() => ValueReader.ToFloat(f, "float"), n));
        Measure.Print("ToByte bool", Measure.Run(() => ValueReader.ToByte(t, "bool"), n));
        Measure.Print("GetValue<double>", Measure.Run(() => d.GetValue<double>(), n));
        Measure.Print("Backings.Of", Measure.Run(() => Backings.Of((JsonValue)d), n));
        var layout = new MessageLayout(JsonNode.Parse(TypicalMessage.Descriptors)!["Typical"]!.AsObject());
        Measure.Print("ByName", Measure.Run(() => layout.ByName("items"), n));
        var buffer = new OutputBuffer();
        // The reset is timed with the append, and makes each iteration start from the same state.
        Measure.Print("AppendVarint", Measure.Run(() => { buffer.Reset(); buffer.AppendVarint(150); }, n));
        // The buffer is disposed within each iteration, so the figure covers its whole lifetime.
        Measure.Print("OutputBuffer new+dispose", Measure.Run(() => { using var b = new OutputBuffer(); }, n));
    }
}
