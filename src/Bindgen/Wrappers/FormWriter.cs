using System.Globalization;
using Microsoft.CodeAnalysis;

namespace Bindgen;

/// <summary>
/// The body shared by methods and constructors: one signature without optional parameters or a parameter
/// array reads its arguments unchecked; anything else tries each form, by argument count and then in
/// declaration order, and raises the failure text when none fits.
/// </summary>
internal static class FormWriter
{
    public static void Write(
        WrapperContext context,
        List<IMethodSymbol> overloads,
        string failure,
        Func<IMethodSymbol, IReadOnlyList<string>, string> call,
        Func<string, string>? finish)
    {
        CodeWriter code = context.Code;
        bool isChecked = overloads.Count > 1
            || overloads[0].Parameters.Any(p => p.IsOptional || p.IsParams);
        if (!isChecked)
        {
            WriteCall(code, overloads[0], overloads[0].Parameters.Length, call, finish);
            return;
        }

        foreach (IMethodSymbol m in overloads)
        {
            foreach ((int supplied, bool rest) in Forms(m))
            {
                List<string> conditions = Conditions(m, supplied, rest);
                code.Line("if (" + conditions[0] + (conditions.Count == 1 ? ")" : string.Empty));
                for (int i = 1; i < conditions.Count; i++)
                {
                    code.Line("    && " + conditions[i] + (i == conditions.Count - 1 ? ")" : string.Empty));
                }

                code.Line("{");
                context.Indent(() =>
                {
                    WriteCall(code, m, supplied, call, finish);
                    if (finish is null)
                    {
                        code.Line("return;");
                    }
                });
                code.Line("}");
                code.Line();
            }
        }

        code.Line("info.ThrowException(" + Syntax.Literal(failure) + ");");

        // Only a constructor has a finish; it returns a handle, so its failure returns null.
        if (finish is not null)
        {
            code.Line("return null;");
        }
    }

    /// <summary>Every test a signature's forms make, as one text: two signatures with the same text take the same arguments.</summary>
    public static string Tests(IMethodSymbol m)
        => string.Join(" || ", Forms(m).Select(f => string.Join(" && ", Conditions(m, f.Supplied, f.HasRest))));

    /// <summary>The argument count and the kind tests of one form.</summary>
    private static List<string> Conditions(IMethodSymbol m, int supplied, bool rest)
    {
        var conditions = new List<string>();
        if (!rest || supplied > 0)
        {
            conditions.Add(rest ? "argumentCount >= " + supplied : "argumentCount == " + supplied);
        }

        for (int i = 0; i < supplied; i++)
        {
            IParameterSymbol p = m.Parameters[i];
            string byRef = p.RefKind is RefKind.Ref or RefKind.Out
                ? ", true, " + (p.RefKind == RefKind.Out ? "true" : "false")
                : string.Empty;
            conditions.Add("info.Test(" + i + ", " + TypeRules.TestArguments(p.Type) + byRef + ")");
        }

        if (rest)
        {
            ITypeSymbol element = TypeRules.ParamsElement(m.Parameters[supplied].Type)!;
            conditions.Add("info.TestParams(" + supplied + ", " + TypeRules.TestArguments(element) + ")");
        }

        return conditions;
    }

    /// <summary>
    /// The argument counts a signature answers to: each length from its required parameters to all of them
    /// (omitted optional parameters take their declared defaults). With a parameter array, arguments fill the
    /// fixed parameters first, as in C#: the shorter forms pass an empty array, and only the form with every fixed
    /// parameter takes anything after them.
    /// </summary>
    private static IEnumerable<(int Supplied, bool HasRest)> Forms(IMethodSymbol m)
    {
        int count = m.Parameters.Length;
        bool hasRest = count > 0 && m.Parameters[count - 1].IsParams;
        int fixedCount = hasRest ? count - 1 : count;
        int required = m.Parameters.Count(p => !p.IsOptional && !p.IsParams);
        for (int supplied = required; supplied < fixedCount; supplied++)
        {
            yield return (supplied, false);
        }

        yield return (fixedCount, hasRest);
    }

    /// <summary>Reads the first <paramref name="supplied"/> parameters from the arguments, calls, writes holders back, then sets the result.</summary>
    private static void WriteCall(CodeWriter code, IMethodSymbol m, int supplied, Func<IMethodSymbol, IReadOnlyList<string>, string> call, Func<string, string>? finish)
    {
        var args = new List<string>();
        var holders = new List<string>();
        int byRefAt = -1;
        for (int i = 0; i < supplied && i < m.Parameters.Length; i++)
        {
            if (m.Parameters[i].RefKind is RefKind.Ref or RefKind.Out)
            {
                byRefAt = i;
                break;
            }
        }

        for (int i = 0; i < m.Parameters.Length; i++)
        {
            IParameterSymbol p = m.Parameters[i];
            if (p.IsParams)
            {
                ITypeSymbol element = TypeRules.ParamsElement(p.Type)!;
                args.Add("info.GetParams<" + TypeRules.Name(element) + ">(" + i + ")");
            }
            else if (i >= supplied)
            {
                args.Add(TypeRules.DefaultValue(p));
            }
            else if (p.RefKind is RefKind.Ref or RefKind.Out)
            {
                string local = "a" + i.ToString(CultureInfo.InvariantCulture);
                code.Line(TypeRules.Name(p.Type) + " " + local + " = " + TypeRules.Reader(p.Type, i, byRef: true) + ";");
                args.Add((p.RefKind == RefKind.Out ? "out " : "ref ") + local);
                holders.Add("info.SetHolderValue(" + i + ", " + local + ");");
            }
            else if (byRefAt >= 0)
            {
                // Arguments convert in parameter order, so with a holder among them every one goes through a local.
                string local = "a" + i.ToString(CultureInfo.InvariantCulture);
                code.Line(TypeRules.Name(p.Type) + " " + local + " = " + TypeRules.Reader(p.Type, i) + ";");
                args.Add(local);
            }
            else
            {
                args.Add(TypeRules.Reader(p.Type, i));
            }
        }

        string expression = call(m, args);
        if (finish is not null)
        {
            // A constructor's result is the new object's handle, set only after every holder is written.
            if (holders.Count == 0)
            {
                code.Line(finish(expression));
                return;
            }

            code.Line("var created = " + expression + ";");
            holders.ForEach(h => code.Line(h));
            code.Line(finish("created"));
            return;
        }

        if (m.ReturnsVoid)
        {
            code.Line(expression + ";");
            holders.ForEach(h => code.Line(h));
            return;
        }

        if (holders.Count == 0)
        {
            code.Line(TypeRules.Result(m.ReturnType, expression));
            return;
        }

        code.Line("var result = " + expression + ";");
        holders.ForEach(h => code.Line(h));
        code.Line(TypeRules.Result(m.ReturnType, "result"));
    }
}
