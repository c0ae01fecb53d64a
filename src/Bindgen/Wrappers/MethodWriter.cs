using Microsoft.CodeAnalysis;

namespace Bindgen;

/// <summary>Writes one callback per method name (all overloads behind it), instance methods as M_, static ones as F_.</summary>
internal static class MethodWriter
{
    public static void Write(WrapperContext context, IEnumerable<IMethodSymbol> all)
    {
        var groups = new List<(string Name, bool IsStatic, List<IMethodSymbol> Overloads)>();
        foreach (IMethodSymbol method in all)
        {
            if (method.MethodKind is MethodKind.UserDefinedOperator or MethodKind.Conversion)
            {
                context.Refuse(method, "operators have no script form");
                continue;
            }

            if (method.MethodKind != MethodKind.Ordinary || method.IsGenericMethod)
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
            if (!overloads.All(m => Supported(context, m)))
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
                overloads,
                "invalid arguments to " + name,
                (m, args) => target + "." + Syntax.Identifier(m.Name) + "(" + args + ")",
                null,
                isConstructor: false);
            context.EndMember();
            context.Methods.Add((name, isStatic, callback));
        }
    }

    /// <summary>Whether every parameter and the result of <paramref name="m"/> can cross; reports the first that cannot.</summary>
    public static bool Supported(WrapperContext context, IMethodSymbol m)
    {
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
            if (p.IsParams)
            {
                if (p.Type is not IArrayTypeSymbol { Rank: 1 } array || TypeRules.ShapeOf(array.ElementType) == ValueShape.Unsupported)
                {
                    context.Refuse(m, "parameter '" + p.Name + "' is a parameter collection of an unsupported type");
                    return false;
                }

                if (m.Parameters.Any(q => q.IsOptional))
                {
                    context.Refuse(m, "optional parameters before a parameter array are not supported");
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
}
