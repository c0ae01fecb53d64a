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
        bool constructible = type.TypeKind != TypeKind.Interface && !type.IsAbstract && !type.IsStatic && constructors.Count > 0;
        List<IMethodSymbol> carried = constructible ? MethodWriter.Carried(context, constructors) : [];
        if (carried.Count == 0)
        {
            // A project class whose constructor cannot cross has failed the build already; a library class whose
            // constructors all stay behind cannot be built from a script, like a class without public constructors.
            if (!constructible || context.IsLibrary)
            {
                code.Line("info.ThrowException(" + Syntax.Literal(failure) + ");");
            }

            code.Line("return null;");
            code.Close();
            code.Line();
            return;
        }

        string handle = "global::Scripting.ScriptEnvironment.FromIndex(envIndex).GetHandle(";
        code.Open("try");
        FormWriter.Write(
            context,
            carried,
            failure,
            (m, args) => "new " + context.TypeName + "(" + string.Join(", ", args) + ")",
            result => "return " + handle + result + ");");
        code.Close();
        code.Open("catch (global::System.Exception e)");
        code.Line(WrapperContext.HostFailure);
        code.Line("return null;");
        code.Close();
        code.Close();
        code.Line();
    }
}
