using Microsoft.CodeAnalysis;

namespace Bindgen;

/// <summary>
/// Writes one callback per method name (all overloads behind it), instance methods as M_, static ones as F_.
/// Operators and conversions are static methods under their metadata names, and an indexer's accessors are the
/// instance methods get_Item and set_Item.
/// </summary>
internal static class MethodWriter
{
    public static void Write(WrapperContext context, IEnumerable<IMethodSymbol> all)
    {
        var groups = new List<(string Name, bool IsStatic, List<IMethodSymbol> Overloads)>();
        foreach (IMethodSymbol method in all)
        {
            if (!IsScriptMethod(context, method))
            {
                continue;
            }

            int at = groups.FindIndex(g => g.Name == method.Name && g.IsStatic == method.IsStatic);
            if (at < 0)
            {
                groups.Add((method.Name, method.IsStatic, [method]));
            }
            else
            {
                groups[at].Overloads.Add(method);
            }
        }

        foreach ((string name, bool isStatic, List<IMethodSymbol> overloads) in groups)
        {
            List<IMethodSymbol> carried = Carried(context, overloads);
            if (carried.Count == 0)
            {
                continue;
            }

            string callback = (isStatic ? "F_" : "M_") + name;
            context.BeginMember(callback);
            if (!isStatic)
            {
                context.Receiver();
            }

            string target = isStatic ? context.TypeName : "obj";
            FormWriter.Write(
                context,
                carried,
                "invalid arguments to " + name,
                (m, args) => Call(target, m, args),
                null);
            context.EndMember();
            context.Methods.Add((name, isStatic, callback));
        }
    }

    /// <summary>
    /// The overloads a wrapper carries. Every one is judged, so that each that cannot cross is named; a project
    /// class then gets none (its build fails), a library class the rest that scripts can tell apart.
    /// </summary>
    public static List<IMethodSymbol> Carried(WrapperContext context, List<IMethodSymbol> overloads)
    {
        List<IMethodSymbol> carried = overloads.Where(m => Supported(context, m)).ToList();
        if (!context.IsLibrary)
        {
            return carried.Count == overloads.Count ? carried : [];
        }

        return Distinguishable(context, carried);
    }

    /// <summary>Whether every parameter and the result of <paramref name="m"/> can cross; reports the first that cannot.</summary>
    private static bool Supported(WrapperContext context, IMethodSymbol m)
    {
        if (Withheld(m.AssociatedSymbol ?? m) is { } withheld)
        {
            context.Refuse(m, withheld);
            return false;
        }

        if (m.IsVararg)
        {
            context.Refuse(m, "variable argument lists have no script form");
            return false;
        }

        if (m.IsStatic && (m.IsAbstract || m.IsVirtual) && m.ContainingType.TypeKind == TypeKind.Interface)
        {
            context.Refuse(m, "static interface members are reached through a type argument");
            return false;
        }

        if (m.ReturnsByRef || m.ReturnsByRefReadonly)
        {
            context.Refuse(m, "methods that return a reference are not supported");
            return false;
        }

        if (!TypeRules.CanReturn(m.ReturnType))
        {
            context.Refuse(m, "results of type " + m.ReturnType.ToDisplayString() + " cannot cross to scripts");
            return false;
        }

        for (int i = 0; i < m.Parameters.Length; i++)
        {
            IParameterSymbol p = m.Parameters[i];
            if (Withheld(p.Type) is { } type)
            {
                context.Refuse(m, "parameter '" + p.Name + "' is of a type that " + type);
                return false;
            }

            if (p.IsParams)
            {
                if (TypeRules.ParamsElement(p.Type) is not { } element || TypeRules.ShapeOf(element) is ValueShape.Unsupported or ValueShape.TextSpan)
                {
                    context.Refuse(m, "parameter '" + p.Name + "' is a parameter collection of an unsupported type");
                    return false;
                }

                continue;
            }

            if (p.RefKind is RefKind.RefReadOnlyParameter || TypeRules.ShapeOf(p.Type) == ValueShape.Unsupported)
            {
                context.Refuse(m, "parameter '" + p.Name + "' of type " + p.Type.ToDisplayString() + " cannot be read from scripts");
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// Why generated code may not use a member or type at all: the compiler warns at every use of an obsolete one
    /// and refuses an experimental one unless the caller opts in, which a wrapper cannot do on a script's behalf.
    /// </summary>
    public static string? Withheld(ISymbol symbol)
    {
        foreach (AttributeData attribute in symbol.GetAttributes())
        {
            switch (attribute.AttributeClass?.ToDisplayString())
            {
                case "System.ObsoleteAttribute":
                    return "is obsolete";
                case "System.Diagnostics.CodeAnalysis.ExperimentalAttribute":
                    return "is experimental";
            }
        }

        return null;
    }

    private static bool IsScriptMethod(WrapperContext context, IMethodSymbol method)
    {
        switch (method.MethodKind)
        {
            case MethodKind.Ordinary:
                // Generic methods stay on the host side: a script has no type arguments to give.
                return !method.IsGenericMethod;
            case MethodKind.UserDefinedOperator or MethodKind.Conversion:
                if (OperatorSyntax.Expression(method, method.Parameters.Select(p => p.Name).ToList()) is null)
                {
                    context.Refuse(method, "this operator has no expression a static method could stand for");
                    return false;
                }

                return true;
            case MethodKind.PropertyGet or MethodKind.PropertySet:
                return method.AssociatedSymbol is IPropertySymbol { IsIndexer: true } && !method.IsInitOnly;
            default:
                return false;
        }
    }

    private static string Call(string target, IMethodSymbol m, IReadOnlyList<string> args) => m.MethodKind switch
    {
        MethodKind.UserDefinedOperator or MethodKind.Conversion => OperatorSyntax.Expression(m, args)!,
        MethodKind.PropertyGet => target + "[" + string.Join(", ", args) + "]",
        MethodKind.PropertySet => target + "[" + string.Join(", ", args.Take(args.Count - 1)) + "] = " + args[args.Count - 1],
        _ => target + "." + Syntax.Identifier(m.Name) + "(" + string.Join(", ", args) + ")",
    };

    /// <summary>
    /// Overloads that take the same argument counts with the same tests at every position cannot be told apart
    /// by a script: the first declared would always win. Of each such set a library class keeps the one whose
    /// parameters lose least of a script value (double before float before the integers, a text before a text
    /// span), and lists the rest.
    /// </summary>
    private static List<IMethodSymbol> Distinguishable(WrapperContext context, List<IMethodSymbol> overloads)
    {
        var kept = new List<IMethodSymbol>();
        foreach (IMethodSymbol m in overloads)
        {
            string tests = FormWriter.Tests(m);
            int same = kept.FindIndex(k => FormWriter.Tests(k) == tests);
            if (same < 0)
            {
                kept.Add(m);
                continue;
            }

            IMethodSymbol other = kept[same];
            (IMethodSymbol keep, IMethodSymbol drop) = Fidelity(m) > Fidelity(other) ? (m, other) : (other, m);
            kept[same] = keep;
            context.Refuse(drop, "scripts cannot tell it from " + keep.ToDisplayString() + ", which is kept");
        }

        return kept;
    }

    // A text parameter also ranks above a text span, whose null becomes an empty text.
    private static int Fidelity(IMethodSymbol m) => m.Parameters.Sum(p => TypeRules.ShapeOf(TypeRules.NullableOf(p.Type) ?? p.Type) switch
    {
        ValueShape.Double => 5,
        ValueShape.Single => 4,
        ValueShape.Int64 => 3,
        ValueShape.UInt32 => 2,
        ValueShape.Int32 or ValueShape.String => 1,
        _ => 0,
    });
}
