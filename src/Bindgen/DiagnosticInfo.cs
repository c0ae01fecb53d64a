/*
 * Carries a descriptor, a location and text arguments from the step that analyses the registrar to
 * the output step, where ToDiagnostic builds the real diagnostic; the arguments sit in an
 * EquatableArray so that records compare by content.
 */
using Microsoft.CodeAnalysis;

namespace Bindgen;

/// <summary>A diagnostic kept as plain data between pipeline steps.</summary>
internal sealed record DiagnosticInfo(DiagnosticDescriptor Descriptor, Location? Location, EquatableArray<string> Arguments)
{
    public Diagnostic ToDiagnostic() => Diagnostic.Create(Descriptor, Location, Arguments.Items.ToArray<object>());

    /// <summary>
    /// A null symbol, or one declared only in metadata, gives a diagnostic without a location.
    /// </summary>
    public static DiagnosticInfo Create(DiagnosticDescriptor descriptor, ISymbol? at, params string[] arguments)
        => new(descriptor, at?.Locations.FirstOrDefault(l => l.IsInSource), new EquatableArray<string>([.. arguments]));

    public static DiagnosticInfo Create(DiagnosticDescriptor descriptor, Location? at, params string[] arguments)
        => new(descriptor, at, new EquatableArray<string>([.. arguments]));
}
