using System.Runtime.CompilerServices;
using System.Text.Json.Nodes;

namespace Zendra.Protobuf;

/// <summary>
/// Tells what a JSON value holds by its runtime type. Asking a value for a type it does not hold is no cheap type
/// test but a conversion attempt costing hundreds of nanoseconds, so each value is asked once, for the type it has.
/// </summary>
internal static class Backings
{
    // The forms nearly every value takes (parsed text; numbers, strings and booleans built in code) are told by a
    // reference comparison each before the table is asked.
    private static readonly Type ElementType = JsonNode.Parse("1")!.GetType();
    private static readonly Type DoubleType = JsonValue.Create(0.0).GetType();
    private static readonly Type StringType = JsonValue.Create("s").GetType();
    private static readonly Type BooleanType = JsonValue.Create(true).GetType();

    private static readonly Dictionary<Type, Backing> Table = new()
    {
        [ElementType] = Backing.Element,
        [JsonNode.Parse("\"s\"")!.GetType()] = Backing.Element,
        [JsonNode.Parse("true")!.GetType()] = Backing.Element,
        [StringType] = Backing.String,
        [BooleanType] = Backing.Boolean,
        [DoubleType] = Backing.Double,
        [JsonValue.Create(0f).GetType()] = Backing.Single,
        [JsonValue.Create(0m).GetType()] = Backing.Decimal,
        [JsonValue.Create(0).GetType()] = Backing.Int32,
        [JsonValue.Create(0L).GetType()] = Backing.Int64,
        [JsonValue.Create(0u).GetType()] = Backing.UInt32,
        [JsonValue.Create(0ul).GetType()] = Backing.UInt64,
        [JsonValue.Create((short)0).GetType()] = Backing.Int16,
        [JsonValue.Create((ushort)0).GetType()] = Backing.UInt16,
        [JsonValue.Create((byte)0).GetType()] = Backing.Byte,
        [JsonValue.Create((sbyte)0).GetType()] = Backing.SByte,
    };

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Backing Of(JsonValue v)
    {
        Type type = v.GetType();
        if (type == DoubleType)
        {
            return Backing.Double;
        }

        if (type == ElementType)
        {
            return Backing.Element;
        }

        return type == StringType ? Backing.String : type == BooleanType ? Backing.Boolean : Table.GetValueOrDefault(type, Backing.Other);
    }

    public static bool IsInteger(Backing backing) => backing >= Backing.Int32;

    public static bool IsFloating(Backing backing) => backing is Backing.Double or Backing.Single or Backing.Decimal;

    public static double Floating(JsonValue v, Backing backing) => backing switch
    {
        Backing.Double => v.GetValue<double>(),
        Backing.Single => v.GetValue<float>(),
        _ => (double)v.GetValue<decimal>(),
    };

    public static Int128 Integer(JsonValue v, Backing backing) => backing switch
    {
        Backing.Int32 => v.GetValue<int>(),
        Backing.Int64 => v.GetValue<long>(),
        Backing.UInt32 => v.GetValue<uint>(),
        Backing.UInt64 => v.GetValue<ulong>(),
        Backing.Int16 => v.GetValue<short>(),
        Backing.UInt16 => v.GetValue<ushort>(),
        Backing.Byte => v.GetValue<byte>(),
        _ => v.GetValue<sbyte>(),
    };
}
