/*
 * Runs the generator over Shapes.Source, then again from that same state after an unrelated edit
 * and after an edit to an exposed class, to check that cached outputs are reused and real changes
 * still get through.
 */
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;

namespace Bindgen.Tests;

/// <summary>An edit that changes no exposed class must not make the generator write its sources again.</summary>
public sealed class IncrementalTests
{
    [Fact]
    public void An_unrelated_edit_leaves_every_output_cached_and_an_exposed_member_changes_it()
    {
        CSharpCompilation compilation = CSharpCompilation.Create(
            "Incremental",
            [CSharpSyntaxTree.ParseText(Shapes.Source, new CSharpParseOptions(LanguageVersion.Latest))],
            GeneratorRun.References,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, nullableContextOptions: NullableContextOptions.Enable));
        // Step tracking must be on, or TrackedOutputSteps would hold nothing for the assertion to
        // check.
        GeneratorDriver driver = CSharpGeneratorDriver.Create(
            [new WrapperGenerator().AsSourceGenerator()],
            driverOptions: new GeneratorDriverOptions(IncrementalGeneratorOutputKind.None, trackIncrementalGeneratorSteps: true));
        // Drivers are immutable, so the returned one, which holds the cache, has to be kept. Both
        // later runs start from it.
        driver = driver.RunGenerators(compilation);

        CSharpCompilation unrelated = compilation.AddSyntaxTrees(CSharpSyntaxTree.ParseText("public class Elsewhere { public int X; }"));
        GeneratorRunResult again = driver.RunGenerators(unrelated).GetRunResult().Results.Single();

        // Cached means the inputs were the same; Unchanged means the step ran again but gave an
        // equal result.
        Assert.All(
            again.TrackedOutputSteps.SelectMany(step => step.Value).SelectMany(run => run.Outputs),
            output => Assert.True(output.Reason is IncrementalStepRunReason.Cached or IncrementalStepRunReason.Unchanged, output.Reason.ToString()));

        // The edit relies on the exact text "public char Letter()" in Shapes.Source; if that text
        // changes there, Replace alters nothing and M_Letter2 does not appear.
        SyntaxTree original = compilation.SyntaxTrees.Single();
        CSharpCompilation edited = compilation.ReplaceSyntaxTree(
            original,
            CSharpSyntaxTree.ParseText(Shapes.Source.Replace("public char Letter()", "public char Letter2()", StringComparison.Ordinal), new CSharpParseOptions(LanguageVersion.Latest)));
        GeneratorRunResult changed = driver.RunGenerators(edited).GetRunResult().Results.Single();

        Assert.Contains(changed.GeneratedSources, s => s.SourceText.ToString().Contains("M_Letter2", StringComparison.Ordinal));
    }
}
