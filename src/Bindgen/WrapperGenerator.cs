using System.Collections.Immutable;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace Bindgen;

/// <summary>
/// Turns the ordered list of exposed classes on the registrar into one static wrapper per class and the
/// registrar's <c>Register</c>, which hands each class and its wrapper's <c>GetRegisterInfo</c> to the script
/// environment in list order. All of it is plain code, so nothing is reflected when scripts run.
/// </summary>
[Generator(LanguageNames.CSharp)]
public sealed class WrapperGenerator : IIncrementalGenerator
{
    public const string AttributeName = "ScriptStaticWrap.ExposedClassesAttribute";

    public void Initialize(IncrementalGeneratorInitializationContext context)
    {
        // The attribute itself is plain code in the scripting assembly, which every user of the generator references.
        IncrementalValuesProvider<GeneratorOutput> outputs = context.SyntaxProvider.ForAttributeWithMetadataName(
            AttributeName,
            static (node, _) => node is ClassDeclarationSyntax,
            static (ctx, ct) => Generate(ctx, ct));

        context.RegisterSourceOutput(outputs.Collect(), static (spc, all) =>
        {
            for (int i = 0; i < all.Length; i++)
            {
                GeneratorOutput output = all[i];
                if (i > 0)
                {
                    // One registrar per program: the environment looks it up by name and calls it once.
                    spc.ReportDiagnostic(Diagnostic.Create(
                        Diagnostics.BadRegistrar, output.Site, output.RegistrarName, "another class already lists the exposed classes"));
                    continue;
                }

                foreach (DiagnosticInfo diagnostic in output.Diagnostics)
                {
                    spc.ReportDiagnostic(diagnostic.ToDiagnostic());
                }

                foreach (GeneratedFile file in output.Files)
                {
                    spc.AddSource(file.HintName, file.Source);
                }
            }
        });
    }

    private static GeneratorOutput Generate(GeneratorAttributeSyntaxContext ctx, CancellationToken ct)
    {
        var registrar = (INamedTypeSymbol)ctx.TargetSymbol;
        var node = (ClassDeclarationSyntax)ctx.TargetNode;
        var diagnostics = new List<DiagnosticInfo>();
        var files = ImmutableArray.CreateBuilder<GeneratedFile>();
        Location site = node.Identifier.GetLocation();

        string? problem = registrar switch
        {
            { ContainingType: not null } => "it must not be nested in another class",
            { IsStatic: false } => "it must be static",
            { IsGenericType: true } => "it must not be generic",
            _ when !node.Modifiers.Any(m => m.ValueText == "partial") => "it must be partial",
            _ => null,
        };
        if (problem is not null)
        {
            diagnostics.Add(DiagnosticInfo.Create(Diagnostics.BadRegistrar, site, registrar.ToDisplayString(), problem));
            return Output(files, diagnostics, site, registrar);
        }

        Compilation compilation = ctx.SemanticModel.Compilation;
        var treeOrder = new Dictionary<SyntaxTree, int>();
        int index = 0;
        foreach (SyntaxTree tree in compilation.SyntaxTrees)
        {
            treeOrder[tree] = index++;
        }

        // Declaration order across the files of a partial class: file order first, then position in the file.
        (int, int) Order(ISymbol symbol)
        {
            Location? location = symbol.Locations.FirstOrDefault(l => l.IsInSource);
            return location?.SourceTree is { } tree && treeOrder.TryGetValue(tree, out int at)
                ? (at, location.SourceSpan.Start)
                : (int.MaxValue, 0);
        }

        var listed = new List<INamedTypeSymbol>();
        var generated = new List<INamedTypeSymbol>();
        var seen = new HashSet<ITypeSymbol>(SymbolEqualityComparer.Default);
        foreach (AttributeData attribute in ctx.Attributes)
        {
            Location? where = attribute.ApplicationSyntaxReference?.GetSyntax(ct).GetLocation() ?? site;
            foreach (TypedConstant argument in attribute.ConstructorArguments)
            {
                IEnumerable<TypedConstant> values = argument.Kind == TypedConstantKind.Array ? argument.Values : [argument];
                foreach (TypedConstant value in values)
                {
                    if (value.Value is not INamedTypeSymbol exposed)
                    {
                        // A missing or mistyped class is already a compiler error at the typeof.
                        continue;
                    }

                    if (!seen.Add(exposed))
                    {
                        diagnostics.Add(DiagnosticInfo.Create(Diagnostics.DuplicateClass, where, exposed.ToDisplayString()));
                        continue;
                    }

                    if (HandWritten(compilation, exposed))
                    {
                        listed.Add(exposed);
                        continue;
                    }

                    if (WrapperWriter.Refusal(exposed) is { } refusal)
                    {
                        diagnostics.Add(DiagnosticInfo.Create(Diagnostics.UnsupportedClass, where, exposed.ToDisplayString(), refusal));
                        continue;
                    }

                    listed.Add(exposed);
                    generated.Add(exposed);
                }
            }
        }

        var leftOut = new Dictionary<INamedTypeSymbol, List<(string Member, string Why)>>(SymbolEqualityComparer.Default);
        foreach (INamedTypeSymbol exposed in generated)
        {
            ct.ThrowIfCancellationRequested();
            bool isLibrary = IsLibrary(compilation, exposed);
            (string source, List<(string Member, string Why)> members) = WrapperWriter.Write(exposed, isLibrary, Order, diagnostics);
            files.Add(new GeneratedFile(WrapperWriter.WrapperName(exposed) + ".g.cs", source));
            if (isLibrary)
            {
                leftOut[exposed] = members;
            }
        }

        files.Add(new GeneratedFile(registrar.MetadataName + ".Register.g.cs", WriteRegistrar(registrar, listed)));

        // In registration order; a library class with no wrapper generated here has one written by hand.
        var entries = listed
            .Where(exposed => IsLibrary(compilation, exposed))
            .Select(exposed => (exposed, leftOut.TryGetValue(exposed, out List<(string Member, string Why)>? members) ? members : null))
            .ToList();
        if (entries.Count > 0)
        {
            files.Add(new GeneratedFile(registrar.MetadataName + ".LeftOut.g.cs", WriteLeftOut(registrar, entries)));
        }

        return Output(files, diagnostics, site, registrar);
    }

    // The project's own assemblies carry no strong name; the class library's and the packages' do. A class of the
    // project must be designed so that every public member crosses, while a library's is taken as it is.
    private static bool IsLibrary(Compilation compilation, INamedTypeSymbol exposed)
        => !SymbolEqualityComparer.Default.Equals(exposed.ContainingAssembly, compilation.Assembly)
           && exposed.ContainingAssembly.Identity.IsStrongName;

    /// <summary>A source of comments alone: what scripts cannot reach of each library class, and why.</summary>
    private static string WriteLeftOut(INamedTypeSymbol registrar, List<(INamedTypeSymbol Class, List<(string Member, string Why)>? Members)> leftOut)
    {
        var code = new CodeWriter();
        code.Line("// <auto-generated/>");
        code.Line("// Members of the library classes listed on " + registrar.ToDisplayString() + " that scripts cannot reach,");
        code.Line("// by class in registration order, each with the reason its wrapper leaves it out. Generic methods and");
        code.Line("// members that are not public are never reached and are not listed.");
        foreach ((INamedTypeSymbol exposed, List<(string Member, string Why)>? members) in leftOut)
        {
            code.Line("//");
            if (members is null)
            {
                code.Line("// " + exposed.ToDisplayString() + ": a wrapper written by hand (" + WrapperWriter.WrapperName(exposed) + ") gives what scripts reach");
                continue;
            }

            code.Line("// " + exposed.ToDisplayString() + (members.Count == 0 ? ": nothing left out" : ":"));
            foreach ((string member, string why) in members)
            {
                code.Line("//     " + member + ": " + why);
            }
        }

        return code.ToString();
    }

    // A class the generator cannot wrap from its own surface (a library type with shapes scripts cannot call) may
    // bring a wrapper written by hand under the same name; it is registered like any other and not generated.
    private static bool HandWritten(Compilation compilation, INamedTypeSymbol exposed)
        => compilation.GetTypeByMetadataName("ScriptStaticWrap." + WrapperWriter.WrapperName(exposed)) is { } wrapper
            && wrapper.Locations.Any(l => l.IsInSource);

    private static string WriteRegistrar(INamedTypeSymbol registrar, List<INamedTypeSymbol> listed)
    {
        var code = new CodeWriter();
        code.Line("// <auto-generated/>");
        code.Line("#nullable disable");
        code.Line();
        bool hasNamespace = !registrar.ContainingNamespace.IsGlobalNamespace;
        if (hasNamespace)
        {
            code.Open("namespace " + registrar.ContainingNamespace.ToDisplayString());
        }

        code.Open("static partial class " + registrar.Name);
        code.Line("/// <summary>Adds every exposed class with the loader of its member table, in list order; builds no table.</summary>");
        code.Open("public static void Register(global::Scripting.ScriptEnvironment environment)");
        foreach (INamedTypeSymbol exposed in listed)
        {
            code.Line("environment.AddClass(typeof(" + TypeRules.Name(exposed) + "), global::ScriptStaticWrap."
                + WrapperWriter.WrapperName(exposed) + ".GetRegisterInfo);");
        }

        code.Close();
        code.Close();
        if (hasNamespace)
        {
            code.Close();
        }

        return code.ToString();
    }

    private static GeneratorOutput Output(
        ImmutableArray<GeneratedFile>.Builder files, List<DiagnosticInfo> diagnostics, Location site, INamedTypeSymbol registrar)
        => new(
            new EquatableArray<GeneratedFile>(files.ToImmutable()),
            new EquatableArray<DiagnosticInfo>([.. diagnostics]),
            site,
            registrar.ToDisplayString());
}
