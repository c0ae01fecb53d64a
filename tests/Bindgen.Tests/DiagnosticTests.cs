/*
 * Feeds small C# sources to the generator through GeneratorRun and checks the diagnostics and
 * sources that come back. BG001 marks a class that cannot be exposed, BG002 a member, BG003 a
 * duplicate listing, BG004 an unusable registrar and BG005 a method whose name clashes with an
 * event accessor. Member tests go through WithMember, which wraps a declaration in a Probe class;
 * tests that need another registrar spell out the whole source. Two tests check the opposite:
 * members skipped without a problem, and a handwritten wrapper registered in place of a generated
 * one.
 */
namespace Bindgen.Tests;

/// <summary>Shapes the generator refuses: each is an error naming what it refused, never a guessed wrapper.</summary>
public sealed class DiagnosticTests
{
    /// <summary>
    /// Lists typeof(Probe), so a source joined to it has to declare a type of that name. The blank
    /// first line belongs to the string and puts the namespace on a new line after the joined
    /// declaration.
    /// </summary>
    private const string Registrar = """

        namespace ScriptStaticWrap
        {
            [ExposedClasses(typeof(Probe))]
            public static partial class AutoStaticCodeRegister
            {
            }
        }
        """;

    /// <summary>
    /// The text may hold several members, as in the row that pairs a private field with the ref
    /// method returning it.
    /// </summary>
    private static GeneratorRun WithMember(string member) => GeneratorRun.Of("public class Probe\n{\n    " + member + "\n}\n" + Registrar);

    /// <summary>
    /// Each row gives the member, the signature the message must quote, a fragment of the reason
    /// and the number of errors. The count is 1 unless given; the operator true row needs 2, since
    /// C# demands operator false beside it and both are refused.
    /// </summary>
    [Theory]
    [InlineData("public void Take(ulong u) { }", "Probe.Take(ulong)", "'u' of type ulong")]
    [InlineData("public void Take(decimal? n) { }", "Probe.Take(decimal?)", "'n' of type decimal?")]
    [InlineData("public void Take(System.Span<int> s) { }", "Probe.Take(System.Span<int>)", "'s'")]
    [InlineData("public void Take(params System.Collections.Generic.List<string> b) { }", "Probe.Take(params System.Collections.Generic.List<string>)", "parameter collection")]
    [InlineData("public System.Span<int> Take() => default;", "Probe.Take()", "results of type System.Span<int>")]
    [InlineData("private int slot; public ref int Take() => ref slot;", "Probe.Take()", "return a reference")]
    [InlineData("public int Only { set { } }", "Probe.Only", "public getter")]
    [InlineData("public ulong Big { get; set; }", "Probe.Big", "cannot be read from scripts")]
    [InlineData("public static Probe operator ++(Probe a) => a;", "Probe.operator ++(Probe)", "no expression")]
    [InlineData("public static bool operator true(Probe a) => true; public static bool operator false(Probe a) => false;", "Probe.operator true(Probe)", "no expression", 2)]
    [InlineData("public string this[ulong i] => \"\";", "Probe.this[ulong].get", "'i' of type ulong")]
    [InlineData("[System.Obsolete(\"gone\")] public void Old() { }", "Probe.Old()", "obsolete")]
    [InlineData("[System.Obsolete(\"gone\")] public int Old { get; set; }", "Probe.Old", "obsolete")]
    public void An_unsupported_member_is_an_error_naming_it(string member, string named, string why, int errors = 1)
    {
        GeneratorRun run = WithMember(member);

        Assert.Equal(errors, run.GeneratorDiagnostics.Length);
        // The first error alone is inspected, so in the row with two errors operator true has to
        // be reported before operator false. The invariant culture keeps the text independent of
        // the machine's language.
        Diagnostic_ error = run.GeneratorDiagnostics.Select(d => new Diagnostic_(d.Id, d.GetMessage(System.Globalization.CultureInfo.InvariantCulture), d.Severity)).First();
        Assert.Equal("BG002", error.Id);
        Assert.Equal(Microsoft.CodeAnalysis.DiagnosticSeverity.Error, error.Severity);
        // The closing quote is part of the match, so the signature has to be exact: a message
        // quoting 'Probe.Take(ulong, int)' would not pass for 'Probe.Take(ulong)'.
        Assert.StartsWith("'" + named + "' cannot be exposed to scripts", error.Message);
        Assert.Contains(why, error.Message);
    }

    /// <summary>
    /// A public getter with a private setter still counts as a readable member, so the last two
    /// rows must pass without a complaint about the missing setter.
    /// </summary>
    [Theory]
    [InlineData("public T Same<T>(T value) => value;")] // generic methods stay on the host side
    [InlineData("internal void Helper() { }")]
    [InlineData("protected virtual void Awake() { }")]
    [InlineData("public string Read { get; private set; } = \"\";")] // a getter alone
    [InlineData("public string this[int i] { get => \"\"; private set { } }")] // get_Item alone
    public void Members_scripts_never_see_are_left_out_quietly(string member)
    {
        GeneratorRun run = WithMember(member);

        Assert.Empty(run.Problems);
    }

    /// <summary>
    /// The kind of type is what is refused, so a single BG001 is expected, with no further error
    /// for what the type contains, such as the enumeration's A.
    /// </summary>
    [Theory]
    [InlineData("public enum Probe { A }", "enumerations")]
    [InlineData("public ref struct Probe { }", "ref structure")]
    [InlineData("[System.Obsolete(\"gone\")] public class Probe { }", "obsolete")]
    [InlineData("public delegate void Probe();", "delegates")]
    public void A_class_that_cannot_have_a_table_is_an_error(string declaration, string why)
    {
        GeneratorRun run = GeneratorRun.Of(declaration + Registrar);

        var error = Assert.Single(run.GeneratorDiagnostics);
        Assert.Equal("BG001", error.Id);
        Assert.Contains(why, error.GetMessage(System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// The listed type is the closed Box&lt;int&gt;, which is refused even though its type argument
    /// is known. The shared registrar lists Probe, so this source brings its own.
    /// </summary>
    [Fact]
    public void A_generic_class_is_an_error()
    {
        GeneratorRun run = GeneratorRun.Of("""
            public class Box<T> { }

            namespace ScriptStaticWrap
            {
                [ExposedClasses(typeof(Box<int>))]
                public static partial class AutoStaticCodeRegister { }
            }
            """);

        Assert.Equal("BG001", Assert.Single(run.GeneratorDiagnostics).Id);
    }

    [Fact]
    public void A_class_listed_twice_is_an_error_and_registered_once()
    {
        GeneratorRun run = GeneratorRun.Of("""
            public class Probe { }

            namespace ScriptStaticWrap
            {
                [ExposedClasses(typeof(Probe))]
                [ExposedClasses(typeof(Probe))]
                public static partial class AutoStaticCodeRegister { }
            }
            """);

        Assert.Equal("BG003", Assert.Single(run.GeneratorDiagnostics).Id);
        // The error does not stop generation: the Register source still exists, and exactly one of
        // its lines may hold AddClass, so the second listing adds no call.
        Assert.Single(run.Source("AutoStaticCodeRegister.Register").Split('\n'), l => l.Contains("AddClass", StringComparison.Ordinal));
    }

    /// <summary>
    /// The first two rows lack one modifier each, and the nested registrar has both, so each row
    /// has a single reason to be refused.
    /// </summary>
    [Theory]
    [InlineData("public static class AutoStaticCodeRegister { }", "partial")]
    [InlineData("public partial class AutoStaticCodeRegister { }", "static")]
    [InlineData("public static partial class Outer { [ExposedClasses(typeof(Probe))] public static partial class AutoStaticCodeRegister { } }", "nested")]
    public void A_registrar_that_cannot_take_Register_is_an_error(string declaration, string why)
    {
        // The nested row already carries the attribute on its inner class; another one in front
        // would land on Outer and give that class a list as well.
        string attribute = declaration.Contains("Outer", StringComparison.Ordinal) ? string.Empty : "[ExposedClasses(typeof(Probe))] ";
        GeneratorRun run = GeneratorRun.Of("public class Probe { }\nnamespace ScriptStaticWrap { " + attribute + declaration + " }");

        var error = Assert.Single(run.GeneratorDiagnostics);
        Assert.Equal("BG004", error.Id);
        Assert.Contains(why, error.GetMessage(System.Globalization.CultureInfo.InvariantCulture));
    }

    [Fact]
    public void A_second_class_with_a_list_is_an_error()
    {
        GeneratorRun run = GeneratorRun.Of("""
            public class Probe { }

            namespace ScriptStaticWrap
            {
                [ExposedClasses(typeof(Probe))]
                public static partial class AutoStaticCodeRegister { }

                [ExposedClasses(typeof(Probe))]
                public static partial class OtherRegister { }
            }
            """);

        // One error in all: the first registrar draws none, and the message has to name
        // OtherRegister, the second in the source.
        var error = Assert.Single(run.GeneratorDiagnostics);
        Assert.Equal("BG004", error.Id);
        Assert.Contains("OtherRegister", error.GetMessage(System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// C# gives the event Done an accessor named add_Done, so the method claims a name already
    /// taken. The check is Contains and not Single, so other diagnostics beside BG005 do not fail
    /// the test.
    /// </summary>
    [Fact]
    public void A_method_named_like_an_event_accessor_is_an_error()
    {
        GeneratorRun run = WithMember("public event System.Action? Done; public void add_Done(System.Action a) { }");

        Assert.Contains(run.GeneratorDiagnostics, d => d.Id == "BG005");
    }

    private sealed record Diagnostic_(string Id, string Message, Microsoft.CodeAnalysis.DiagnosticSeverity Severity);

    /// <summary>
    /// Nothing in the registrar's list points at the handwritten class; the generator has to
    /// recognise it from its declaration, Probe_Wrap in the namespace ScriptStaticWrap.
    /// </summary>
    [Fact]
    public void A_class_with_a_wrapper_written_by_hand_is_registered_with_it_and_not_generated()
    {
        // The indexer alone would be refused, so a generated wrapper would show as an error.
        GeneratorRun run = GeneratorRun.Of("""
            public class Probe
            {
                public string this[int i] => "";
            }

            namespace ScriptStaticWrap
            {
                public static class Probe_Wrap
                {
                    public static Scripting.TypeBindingInfo GetRegisterInfo() => new();
                }

                [ExposedClasses(typeof(Probe))]
                public static partial class AutoStaticCodeRegister
                {
                }
            }
            """);

        Assert.Empty(run.Problems);
        Assert.DoesNotContain(run.Sources, s => s.HintName.StartsWith("Probe_Wrap", StringComparison.Ordinal));
        // GetRegisterInfo is passed as a method and not called here, which leaves the moment of
        // the call to AddClass.
        Assert.Contains("environment.AddClass(typeof(global::Probe), global::ScriptStaticWrap.Probe_Wrap.GetRegisterInfo);", run.Source("AutoStaticCodeRegister.Register"));
    }
}
