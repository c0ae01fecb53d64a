using Microsoft.CodeAnalysis;

namespace Bindgen;

/// <summary>
/// The C# expression that applies a user-defined operator or conversion, which scripts call as a static method
/// under its metadata name (<c>op_Addition</c>, <c>op_Implicit</c>). Operators with no expression of their own
/// (increment, decrement, true and false) have none.
/// </summary>
internal static class OperatorSyntax
{
    private static readonly Dictionary<string, string> Binary = new(StringComparer.Ordinal)
    {
        ["op_Addition"] = "+",
        ["op_Subtraction"] = "-",
        ["op_Multiply"] = "*",
        ["op_Division"] = "/",
        ["op_Modulus"] = "%",
        ["op_BitwiseAnd"] = "&",
        ["op_BitwiseOr"] = "|",
        ["op_ExclusiveOr"] = "^",
        ["op_LeftShift"] = "<<",
        ["op_RightShift"] = ">>",
        ["op_UnsignedRightShift"] = ">>>",
        ["op_Equality"] = "==",
        ["op_Inequality"] = "!=",
        ["op_LessThan"] = "<",
        ["op_GreaterThan"] = ">",
        ["op_LessThanOrEqual"] = "<=",
        ["op_GreaterThanOrEqual"] = ">=",
    };

    private static readonly Dictionary<string, string> Unary = new(StringComparer.Ordinal)
    {
        ["op_UnaryNegation"] = "-",
        ["op_UnaryPlus"] = "+",
        ["op_LogicalNot"] = "!",
        ["op_OnesComplement"] = "~",
    };

    private const string Checked = "op_Checked";

    /// <summary>The expression, or null when the operator has none that a static method could stand for.</summary>
    public static string? Expression(IMethodSymbol op, IReadOnlyList<string> args)
    {
        if (!op.IsStatic)
        {
            // Compound assignments are instance operators that change their left operand in place.
            return null;
        }

        if (op.MethodKind == MethodKind.Conversion)
        {
            string cast = "(" + TypeRules.Name(op.ReturnType) + ")(" + args[0] + ")";
            return op.Name.StartsWith(Checked, StringComparison.Ordinal) ? "checked(" + cast + ")" : cast;
        }

        bool isChecked = op.Name.StartsWith(Checked, StringComparison.Ordinal);
        string name = isChecked ? "op_" + op.Name.Substring(Checked.Length) : op.Name;
        string? expression = args.Count switch
        {
            2 when Binary.TryGetValue(name, out string? symbol) => "(" + args[0] + " " + symbol + " " + args[1] + ")",
            1 when Unary.TryGetValue(name, out string? symbol) => "(" + symbol + "(" + args[0] + "))",
            _ => null,
        };
        return expression is not null && isChecked ? "checked" + expression : expression;
    }
}
