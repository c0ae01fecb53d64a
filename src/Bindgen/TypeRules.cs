/*
 * Decides how a host type crosses to scripts and writes the C# fragments that wrappers are built
 * from. ShapeOf sorts a type symbol into a ValueShape; TestArguments, Reader and Result switch on
 * that shape to give the argument check, the read expression and the result statement as text.
 * Their last arms treat the remaining shapes as objects, so a new ValueShape without an arm of its
 * own is handled as an object reference there. Nothing here changes state, so calls may come in
 * any order.
 */
using Microsoft.CodeAnalysis;

namespace Bindgen;

internal static class TypeRules
{
    /// <summary>
    /// Names start with global::, so generated code does not depend on its usings or namespace;
    /// keywords used as identifiers get their @, and built-in types appear as int or string.
    /// </summary>
    public static readonly SymbolDisplayFormat Qualified = SymbolDisplayFormat.FullyQualifiedFormat
        .WithMiscellaneousOptions(
            SymbolDisplayMiscellaneousOptions.EscapeKeywordIdentifiers
            | SymbolDisplayMiscellaneousOptions.UseSpecialTypes);

    /// <summary>
    /// Prefix of the kind names in the emitted masks; TestArguments also searches for it to see
    /// whether a mask already admits null.
    /// </summary>
    private const string Kind = "ScriptValueKind.";

    public static string Name(ITypeSymbol type) => type.ToDisplayString(Qualified);

    /// <summary>
    /// The order of the tests matters: special types, then character spans, refused kinds,
    /// nullables, and last the broad TypeKind, which would otherwise claim many of the earlier
    /// ones.
    /// </summary>
    public static ValueShape ShapeOf(ITypeSymbol type)
    {
        // Settled before TypeKind, by which a string is just a class and an int just a struct, so
        // they would end as Reference and Structure.
        switch (type.SpecialType)
        {
            case SpecialType.System_String:
                return ValueShape.String;
            case SpecialType.System_Int32:
                return ValueShape.Int32;
            case SpecialType.System_UInt32:
                return ValueShape.UInt32;
            case SpecialType.System_Int64:
                return ValueShape.Int64;
            // These four share one shape because each fits in an int: Reader emits GetInt32 with a
            // cast back, as in (byte)info.GetInt32(0), and Result passes the value to SetNumber
            // without a cast.
            case SpecialType.System_Byte:
            case SpecialType.System_SByte:
            case SpecialType.System_Int16:
            case SpecialType.System_UInt16:
                return ValueShape.SmallInteger;
            case SpecialType.System_Boolean:
                return ValueShape.Boolean;
            case SpecialType.System_Single:
                return ValueShape.Single;
            case SpecialType.System_Double:
                return ValueShape.Double;
            case SpecialType.System_Object:
                return ValueShape.Object;
            case SpecialType.System_Char:
                return ValueShape.Char;
            // Refused by name, since the numeric ones are structs and would otherwise pass as
            // Structure. CanReturn still admits ulong and void as results, and a ulong then
            // reaches the SetObject arm of Result.
            case SpecialType.System_UInt64:
            case SpecialType.System_Decimal:
            case SpecialType.System_IntPtr:
            case SpecialType.System_UIntPtr:
            case SpecialType.System_Void:
                return ValueShape.Unsupported;
        }

        // Must come before the ref-like test, which would refuse this span too. Only
        // ReadOnlySpan<char> matches; Span<char> and spans of other elements go on to be refused.
        if (IsSpanOf(type, "ReadOnlySpan") is { SpecialType: SpecialType.System_Char })
        {
            return ValueShape.TextSpan;
        }

        // Other ref-like types, pointers, dynamic, open type parameters and unresolved names stop
        // here.
        if (type.IsRefLikeType || type.TypeKind is TypeKind.Pointer or TypeKind.FunctionPointer or TypeKind.Dynamic
            or TypeKind.TypeParameter or TypeKind.Error)
        {
            return ValueShape.Unsupported;
        }

        // A T? is itself a struct, so it is caught before the TypeKind switch. It is only as
        // usable as its underlying type: int? gives Nullable, while decimal? gives Unsupported.
        if (NullableOf(type) is { } underlying)
        {
            return ShapeOf(underlying) == ValueShape.Unsupported ? ValueShape.Unsupported : ValueShape.Nullable;
        }

        return type.TypeKind switch
        {
            TypeKind.Enum => ValueShape.Enum,
            TypeKind.Delegate => ValueShape.Delegate,
            TypeKind.Class or TypeKind.Interface or TypeKind.Array => ValueShape.Reference,
            TypeKind.Struct => ValueShape.Structure,
            _ => ValueShape.Unsupported,
        };
    }

    /// <summary>The element type of a parameter array: a <c>T[]</c>, or a span of T, which the array converts to.</summary>
    public static ITypeSymbol? ParamsElement(ITypeSymbol type)
        => type is IArrayTypeSymbol { Rank: 1 } array ? array.ElementType : IsSpanOf(type, "ReadOnlySpan") ?? IsSpanOf(type, "Span");

    /// <summary>
    /// Gives the element type rather than a yes or no, and null when the type does not match. The
    /// namespace must be System directly under the global one, so a type named Span declared
    /// elsewhere is not taken for it.
    /// </summary>
    private static ITypeSymbol? IsSpanOf(ITypeSymbol type, string name)
        => type is INamedTypeSymbol { Name: var n, TypeArguments.Length: 1, ContainingNamespace: { Name: "System", ContainingNamespace.IsGlobalNamespace: true } } span
           && n == name
            ? span.TypeArguments[0]
            : null;

    /// <summary>The value type <c>T</c> of a <c>T?</c>, or null for any other type.</summary>
    public static ITypeSymbol? NullableOf(ITypeSymbol type)
        => type.OriginalDefinition.SpecialType == SpecialType.System_Nullable_T && type is INamedTypeSymbol { TypeArguments.Length: 1 } nullable
            ? nullable.TypeArguments[0]
            : null;

    /// <summary>The kind mask and expected type with which a checked member tests an argument of this type.</summary>
    public static string TestArguments(ITypeSymbol type) => ShapeOf(type) switch
    {
        ValueShape.String or ValueShape.TextSpan => Kind + "String | " + Kind + "NullOrUndefined, null",
        ValueShape.Char => Kind + "String, typeof(char)",
        ValueShape.Nullable => TestArguments(NullableOf(type)!) is var inner && inner.Contains(Kind + "NullOrUndefined")
            ? inner
            : Kind + "NullOrUndefined | " + inner,
        ValueShape.Int32 or ValueShape.UInt32 or ValueShape.SmallInteger or ValueShape.Single or ValueShape.Double
            or ValueShape.Enum => Kind + "Number, null",
        ValueShape.Int64 => Kind + "BigInt, null",
        ValueShape.Boolean => Kind + "Boolean, null",
        ValueShape.Delegate => Kind + "NullOrUndefined | " + Kind + "NativeObject | " + Kind + "Function, typeof(" + Name(type) + ")",
        ValueShape.Object => Kind + "Any, typeof(object)",
        _ => Kind + "NullOrUndefined | " + Kind + "NativeObject, typeof(" + Name(type) + ")",
    };

    /// <summary>The expression that reads argument <paramref name="index"/> (or its holder's value) as this type.</summary>
    public static string Reader(ITypeSymbol type, int index, bool byRef = false)
    {
        // The optional second argument asks the info call for a holder's value: index 2 becomes
        // "2" by value and "2, true" by reference.
        string at = byRef ? index + ", true" : index.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // The Nullable arm calls Reader again for the underlying type with the same index and
        // byRef. An int? at index 1 gives (info.IsNullOrUndefined(1) ? default(int?) :
        // (int?)info.GetInt32(1)), so null and undefined never reach GetInt32.
        return ShapeOf(type) switch
        {
            ValueShape.String or ValueShape.TextSpan => "info.GetString(" + at + ")",
            ValueShape.Int32 => "info.GetInt32(" + at + ")",
            ValueShape.UInt32 => "info.GetUInt32(" + at + ")",
            ValueShape.Int64 => "info.GetInt64(" + at + ")",
            ValueShape.SmallInteger or ValueShape.Enum => "(" + Name(type) + ")info.GetInt32(" + at + ")",
            ValueShape.Boolean => "info.GetBoolean(" + at + ")",
            ValueShape.Single => "info.GetSingle(" + at + ")",
            ValueShape.Double => "info.GetDouble(" + at + ")",
            ValueShape.Char => "info.GetChar(" + at + ")",
            ValueShape.Nullable => "(info.IsNullOrUndefined(" + at + ") ? default(" + Name(type) + ") : (" + Name(type) + ")"
                + Reader(NullableOf(type)!, index, byRef) + ")",
            ValueShape.Delegate => "info.GetDelegate<" + Name(type) + ">(" + at + ")",
            ValueShape.Object => "info.GetAny(" + at + ")",
            _ => "info.GetObject<" + Name(type) + ">(" + at + ")",
        };
    }

    /// <summary>Whether values of this type can be handed back to scripts as a result.</summary>
    public static bool CanReturn(ITypeSymbol type)
        => type.SpecialType is SpecialType.System_Void or SpecialType.System_UInt64
           || ShapeOf(type) is not (ValueShape.Unsupported or ValueShape.TextSpan);

    /// <summary>The statement that sets <paramref name="value"/>, of this type, as the call's result.</summary>
    public static string Result(ITypeSymbol type, string value)
    {
        // A character becomes a one-character string, an unsigned 64-bit integer a big integer, and a T? its
        // value or null: the general conversion of a boxed value, the last arm, does each.
        return ShapeOf(type) switch
        {
            ValueShape.String => "info.SetString(" + value + ");",
            ValueShape.Int32 or ValueShape.SmallInteger => "info.SetNumber(" + value + ");",
            ValueShape.UInt32 or ValueShape.Single or ValueShape.Double => "info.SetNumber((double)" + value + ");",
            ValueShape.Int64 => "info.SetBigInt(" + value + ");",
            ValueShape.Boolean => "info.SetBoolean(" + value + ");",
            ValueShape.Enum => "info.SetNumber((double)(" + Name(((INamedTypeSymbol)type).EnumUnderlyingType!) + ")" + value + ");",
            _ => "info.SetObject(" + value + ");",
        };
    }

    /// <summary>The C# literal of an optional parameter's declared default, typed so it binds to that parameter alone.</summary>
    public static string DefaultValue(IParameterSymbol parameter)
    {
        ITypeSymbol type = parameter.Type;
        // Null stands for three cases alike: no declared default, a default of null, and a
        // struct's default, which Roslyn also reports as null. Each is written as default(T).
        object? value = parameter.HasExplicitDefaultValue ? parameter.ExplicitDefaultValue : null;
        if (value is null)
        {
            return "default(" + Name(type) + ")";
        }

        string literal = value switch
        {
            // Values without a literal of their own are named by their constants.
            double d when double.IsNaN(d) => "double.NaN",
            double d when double.IsInfinity(d) => d > 0 ? "double.PositiveInfinity" : "double.NegativeInfinity",
            float f when float.IsNaN(f) => "float.NaN",
            float f when float.IsInfinity(f) => f > 0 ? "float.PositiveInfinity" : "float.NegativeInfinity",
            _ => Microsoft.CodeAnalysis.CSharp.SymbolDisplay.FormatPrimitive(value, quoteStrings: true, useHexadecimalNumbers: false),
        };
        // An enum's default arrives as its underlying number, so the cast restores the type: value
        // 2 of an enum E becomes (E)(2) with E fully qualified. The inner parentheses are needed
        // for negative values, because (E)-1 would parse as a subtraction.
        return "(" + Name(type) + ")(" + literal + ")";
    }
}
