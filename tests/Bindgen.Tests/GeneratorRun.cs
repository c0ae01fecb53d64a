using System.Collections.Immutable;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;

namespace Bindgen.Tests;

/// <summary>
/// Compiles a source text with the generator the way the host project does (nullable on, warnings as errors)
/// and keeps what the generator reported, what it wrote and what the compiler then said.
/// </summary>
internal sealed class GeneratorRun
{
    public static readonly ImmutableArray<MetadataReference> References =
    [
        .. ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!)
            .Split(Path.PathSeparator)
            .Select(path => MetadataReference.CreateFromFile(path)),
        MetadataReference.CreateFromFile(typeof(Scripting.ScriptEnvironment).Assembly.Location),
        MetadataReference.CreateFromFile(typeof(Jint.Engine).Assembly.Location),
    ];

    private GeneratorRun(Compilation output, ImmutableArray<Diagnostic> generatorDiagnostics, ImmutableArray<GeneratedSourceResult> sources)
    {
        Output = output;
        GeneratorDiagnostics = generatorDiagnostics;
        Sources = sources;
        CompilerDiagnostics = output.GetDiagnostics().Where(d => d.Severity >= DiagnosticSeverity.Warning).ToImmutableArray();
    }

    public Compilation Output { get; }

    public ImmutableArray<Diagnostic> GeneratorDiagnostics { get; }

    public ImmutableArray<Diagnostic> CompilerDiagnostics { get; }

    public ImmutableArray<GeneratedSourceResult> Sources { get; }

    public static GeneratorRun Of(string source)
    {
        var options = new CSharpCompilationOptions(
            OutputKind.DynamicallyLinkedLibrary,
            nullableContextOptions: NullableContextOptions.Enable,
            generalDiagnosticOption: ReportDiagnostic.Error,
            warningLevel: 9999);
        CSharpCompilation compilation = CSharpCompilation.Create(
            "Exposed" + Guid.NewGuid().ToString("N"),
            [CSharpSyntaxTree.ParseText(source, new CSharpParseOptions(LanguageVersion.Latest), path: "Exposed.cs")],
            References,
            options);
        GeneratorDriver driver = CSharpGeneratorDriver.Create(new WrapperGenerator())
            .RunGeneratorsAndUpdateCompilation(compilation, out Compilation output, out _);
        GeneratorRunResult result = driver.GetRunResult().Results.Single();
        return new GeneratorRun(output, result.Diagnostics, result.GeneratedSources);
    }

    /// <summary>The text of the generated file whose name starts with <paramref name="name"/>.</summary>
    public string Source(string name) => Sources.Single(s => s.HintName.StartsWith(name + ".", StringComparison.Ordinal)).SourceText.ToString();

    /// <summary>Every problem, generator's and compiler's, as "id: message" lines for an assertion to show.</summary>
    public string[] Problems => GeneratorDiagnostics.Concat(CompilerDiagnostics)
        .Select(d => d.Id + ": " + d.GetMessage(System.Globalization.CultureInfo.InvariantCulture))
        .ToArray();

    /// <summary>Emits the compiled assembly and loads it into this process.</summary>
    public System.Reflection.Assembly Load()
    {
        using var image = new MemoryStream();
        Microsoft.CodeAnalysis.Emit.EmitResult emitted = Output.Emit(image);
        Assert.True(emitted.Success, string.Join("\n", emitted.Diagnostics));
        return System.Reflection.Assembly.Load(image.ToArray());
    }
}
