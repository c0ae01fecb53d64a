/*
 * Emits the generated method that ties script names to the callbacks written earlier. It reads
 * context.Methods and context.Properties, so it has to run after the method, event and accessor
 * writers have filled them. Repeated method keys are reported first, and the table is written
 * either way.
 */
namespace Bindgen;

/// <summary>Writes <c>GetRegisterInfo</c>, which builds the class's member table anew on each call.</summary>
internal static class MemberTableWriter
{
    private const string MethodMap = "global::System.Collections.Generic.Dictionary<global::Scripting.MemberKey, global::Scripting.MemberCallback>";
    private const string PropertyMap = "global::System.Collections.Generic.Dictionary<string, global::Scripting.PropertyBinding>";

    public static void Write(WrapperContext context)
    {
        // A static and an instance method may share a name, so the key holds both parts.
        // MethodWriter already merges overloads into one entry; a repeat can come from, say, a
        // method add_Changed(int) beside an event Changed. Equal keys would make the generated
        // dictionary initializer throw at run time.
        var keys = new HashSet<(string, bool)>();
        foreach ((string name, bool isStatic, _) in context.Methods)
        {
            if (!keys.Add((name, isStatic)))
            {
                context.Report(DiagnosticInfo.Create(Diagnostics.DuplicateName, context.Type, context.Type.ToDisplayString(), name));
            }
        }

        CodeWriter code = context.Code;
        code.Open("public static global::Scripting.TypeBindingInfo GetRegisterInfo()");
        code.Line("return new global::Scripting.TypeBindingInfo");
        code.Line("{");
        context.Indent(() =>
        {
            code.Line("BlittableCopy = false,");
            code.Line("Constructor = Constructor,");
            code.Line("Methods = new " + MethodMap);
            code.Line("{");
            context.Indent(() =>
            {
                foreach ((string name, bool isStatic, string callback) in context.Methods)
                {
                    code.Line("{ new global::Scripting.MemberKey(" + Syntax.Literal(name) + ", " + Syntax.Bool(isStatic) + "), " + callback + " },");
                }
            });
            code.Line("},");
            code.Line("Properties = new " + PropertyMap);
            code.Line("{");
            context.Indent(() =>
            {
                foreach ((string name, bool isStatic, string getter, string? setter) in context.Properties)
                {
                    // Properties are keyed by name alone, with staticness kept in the binding. A
                    // member without a setter gets the literal null in the setter's place.
                    code.Line("{ " + Syntax.Literal(name) + ", new global::Scripting.PropertyBinding(" + Syntax.Bool(isStatic) + ", " + getter + ", " + (setter ?? "null") + ") },");
                }
            });
            code.Line("},");
            code.Line("LazyMethods = new " + MethodMap + "(),");
            code.Line("LazyProperties = new " + PropertyMap + "(),");
        });
        code.Line("};");
        code.Close();
    }
}
