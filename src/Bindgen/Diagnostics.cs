/*
 * Holds the error descriptors BG001 to BG005, whose message placeholders are filled by position
 * from the arguments given to DiagnosticInfo.Create or Diagnostic.Create, so a changed message
 * must keep the order its callers use.
 */
using Microsoft.CodeAnalysis;

namespace Bindgen;

/// <summary>
/// Everything the generator refuses. Each is an error: a wrapper that guessed at a shape it does not know
/// would behave differently from the rest without anyone noticing.
/// </summary>
internal static class Diagnostics
{
    private const string Category = "ScriptBindings";

    /// <summary>
    /// Argument {1} is the reason returned by WrapperWriter.Refusal; a class refused there is
    /// neither registered nor given a wrapper.
    /// </summary>
    public static readonly DiagnosticDescriptor UnsupportedClass = new(
        "BG001",
        "Class cannot be exposed to scripts",
        "'{0}' cannot be exposed to scripts: {1}",
        Category,
        DiagnosticSeverity.Error,
        isEnabledByDefault: true);

    public static readonly DiagnosticDescriptor UnsupportedMember = new(
        "BG002",
        "Member cannot be exposed to scripts",
        "'{0}' cannot be exposed to scripts: {1}",
        Category,
        DiagnosticSeverity.Error,
        isEnabledByDefault: true);

    /// <summary>
    /// The first listing still takes effect; only the repeated one is skipped.
    /// </summary>
    public static readonly DiagnosticDescriptor DuplicateClass = new(
        "BG003",
        "Class listed twice",
        "'{0}' is listed more than once; an environment refuses a second registration of a class",
        Category,
        DiagnosticSeverity.Error,
        isEnabledByDefault: true);

    /// <summary>
    /// Reported in two cases: the registrar has the wrong form (nested, not static, generic or not
    /// partial), which ends generation before any file is made, or a second class carries the
    /// attribute, whose output is then dropped.
    /// </summary>
    public static readonly DiagnosticDescriptor BadRegistrar = new(
        "BG004",
        "Registrar cannot hold the generated registration",
        "'{0}' cannot hold the generated Register: {1}",
        Category,
        DiagnosticSeverity.Error,
        isEnabledByDefault: true);

    public static readonly DiagnosticDescriptor DuplicateName = new(
        "BG005",
        "Two members share a script name",
        "'{0}' declares two script members named '{1}'",
        Category,
        DiagnosticSeverity.Error,
        isEnabledByDefault: true);
}
