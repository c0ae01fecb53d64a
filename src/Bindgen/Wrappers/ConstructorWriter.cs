using Microsoft.CodeAnalysis;

namespace Bindgen;

/// <summary>Writes the constructor callback: the failure text for classes scripts cannot build, else the public constructors' forms.</summary>
internal static class ConstructorWriter
{
    public static void Write(WrapperContext context)
    {
        INamedTypeSymbol type = context.Type;
        CodeWriter code = context.Code;
        code.Open("public static global::Scripting.ObjectHandle Constructor(" + WrapperContext.Engine + ", " + WrapperContext.Info + ", int argumentCount, int envIndex)");
        var constructors = type.InstanceConstructors
            .Where(c => c.DeclaredAccessibility == Accessibility.Public)
            .OrderBy(s => context.Order(s))
            .ToList();
        string failure = "invalid arguments to " + type.Name + " constructor";
        if (type.TypeKind == TypeKind.Interface || type.IsAbstract || type.IsStatic || constructors.Count == 0)
        {
            code.Line("info.ThrowException(" + Syntax.Literal(failure) + ");");
            code.Line("return null;");
            code.Close();
            code.Line();
            return;
        }

        if (!constructors.All(c => MethodWriter.Supported(context, c)))
        {
            code.Line("return null;");
            code.Close();
            code.Line();
            return;
        }

        string handle = "global::Scripting.ScriptEnvironment.FromIndex(envIndex).GetHandle(";
        code.Open("try");
        FormWriter.Write(
            context,
            constructors,
            failure,
            (m, args) => "new " + context.TypeName + "(" + args + ")",
            result => "return " + handle + result + ");",
            isConstructor: true);
        code.Close();
        code.Open("catch (global::System.Exception e)");
        code.Line(WrapperContext.HostFailure);
        code.Line("return null;");
        code.Close();
        code.Close();
        code.Line();
    }
}
