namespace ScriptStaticWrap;

/// <summary>
/// Lists, in registration order, the host classes that scripts may use. Put it on a <c>static partial</c> class;
/// its <c>Register(ScriptEnvironment)</c> and one wrapper per class are generated. Several attributes on one class
/// register their lists one after another, in the order written.
/// </summary>
/// <remarks>
/// It lives here, beside the binding every generated wrapper needs, rather than being generated: tools that
/// compile without source generators (the code formatter among them) then still see what it names.
/// </remarks>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = true, Inherited = false)]
public sealed class ExposedClassesAttribute(params Type[] classes) : Attribute
{
    public Type[] Classes { get; } = classes;
}
