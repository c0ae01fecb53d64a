using System.Reflection;

namespace Host.Tests.Bindings;

/// <summary>
/// A class's public declared members as one line of text, in declaration order. The script wrappers are generated
/// from exactly these, so a helper left public becomes script API, a lost default or parameter array changes the
/// argument forms a script may use, and a reordered overload changes which form a call selects.
/// </summary>
internal static class ScriptSurface
{
    private const BindingFlags Declared = BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    public static string Describe(Type type) => string.Join("; ", Members(type));

    // Metadata order is declaration order, which is the order of the member table.
    private static IEnumerable<string> Members(Type type)
    {
        foreach (ConstructorInfo c in type.GetConstructors(Declared).OrderBy(m => m.MetadataToken))
        {
            yield return "new(" + Parameters(c) + ")";
        }

        foreach (MethodInfo m in type.GetMethods(Declared).Where(m => !m.IsSpecialName).OrderBy(m => m.MetadataToken))
        {
            string result = m.ReturnType == typeof(void) ? "" : ": " + m.ReturnType.Name;
            string generic = m.IsGenericMethodDefinition ? "<>" : "";
            yield return (m.IsStatic ? "static " : "") + m.Name + generic + "(" + Parameters(m) + ")" + result;
        }

        foreach (EventInfo e in type.GetEvents(Declared).OrderBy(m => m.MetadataToken))
        {
            yield return "event " + e.Name;
        }

        foreach (PropertyInfo p in type.GetProperties(Declared).OrderBy(m => m.MetadataToken))
        {
            bool isStatic = (p.GetMethod ?? p.SetMethod)!.IsStatic;
            yield return (isStatic ? "static " : "") + "property " + p.Name + (p.SetMethod?.IsPublic == true ? " get/set" : " get");
        }

        foreach (FieldInfo f in type.GetFields(Declared).OrderBy(m => m.MetadataToken))
        {
            string kind = f.IsLiteral ? "const" : f.IsStatic ? "static field" : f.IsInitOnly ? "readonly field" : "field";
            yield return kind + " " + f.Name + ": " + f.FieldType.Name;
        }
    }

    private static string Parameters(MethodBase method) => string.Join(", ", method.GetParameters().Select(Parameter));

    private static string Parameter(ParameterInfo p)
    {
        string text = (p.IsDefined(typeof(ParamArrayAttribute)) ? "params " : "") + p.ParameterType.Name + " " + p.Name;
        return p.HasDefaultValue ? text + " = " + (p.DefaultValue ?? "null") : text;
    }
}
