using Microsoft.CodeAnalysis;

namespace Bindgen;

/// <summary>
/// What the writers of one wrapper share: the class, the code being written, the entries of its member table
/// as they are made, and the diagnostics of members that cannot be carried.
/// </summary>
internal sealed class WrapperContext
{
    public const string Engine = "global::Jint.Engine engine";
    public const string Info = "global::Scripting.CallInfo info";
    public const string Self = "global::Jint.Native.JsValue self";
    public const string HostFailure = "info.ThrowHostException(e);";

    private readonly List<DiagnosticInfo> diagnostics;

    public WrapperContext(INamedTypeSymbol type, bool isLibrary, Func<ISymbol, (int, int)> order, List<DiagnosticInfo> diagnostics)
    {
        Type = type;
        IsLibrary = isLibrary;
        TypeName = TypeRules.Name(type);
        Order = order;
        this.diagnostics = diagnostics;
    }

    public INamedTypeSymbol Type { get; }

    /// <summary>
    /// A class from outside the project (the class library, a package): it is wrapped as it is, so a member that
    /// cannot cross is left out and listed instead of failing the build.
    /// </summary>
    public bool IsLibrary { get; }

    /// <summary>The members of a library class that were left out, with the reason for each.</summary>
    public List<(string Member, string Why)> LeftOut { get; } = [];

    public string TypeName { get; }

    /// <summary>Declaration order across the files of a partial class.</summary>
    public Func<ISymbol, (int Tree, int Position)> Order { get; }

    public CodeWriter Code { get; } = new();

    /// <summary>Methods entries of the member table, in the order they are written.</summary>
    public List<(string Name, bool IsStatic, string Callback)> Methods { get; } = [];

    /// <summary>Properties entries of the member table, in the order they are written.</summary>
    public List<(string Name, bool IsStatic, string Getter, string? Setter)> Properties { get; } = [];

    public void BeginMember(string callback)
    {
        Code.Open("public static void " + callback + "(" + Engine + ", " + Info + ", " + Self + ", int argumentCount, int envIndex)");
        Code.Open("try");
    }

    public void EndMember()
    {
        Code.Close();
        Code.Open("catch (global::System.Exception e)");
        Code.Line(HostFailure);
        Code.Close();
        Code.Close();
        Code.Line();
    }

    /// <summary>
    /// The line that takes the receiver as the class, for an instance member. A structure is taken by reference
    /// into the handle's boxed copy, so that a script's assignment changes the copy it holds and nothing else.
    /// </summary>
    public void Receiver() => Code.Line(Type.IsValueType
        ? "ref " + TypeName + " obj = ref info.GetSelfRef<" + TypeName + ">(self);"
        : TypeName + " obj = info.GetSelf<" + TypeName + ">(self);");

    public void Indent(Action body)
    {
        Code.Push();
        body();
        Code.Pop();
    }

    /// <summary>A member that cannot cross: an error for the project's own classes, a listed omission for a library's.</summary>
    public void Refuse(ISymbol member, string why)
    {
        if (IsLibrary)
        {
            LeftOut.Add((member.ToDisplayString(), why));
            return;
        }

        diagnostics.Add(DiagnosticInfo.Create(Diagnostics.UnsupportedMember, member, member.ToDisplayString(), why));
    }

    public void Report(DiagnosticInfo diagnostic) => diagnostics.Add(diagnostic);
}
