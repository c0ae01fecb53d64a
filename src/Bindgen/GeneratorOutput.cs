using Microsoft.CodeAnalysis;

namespace Bindgen;

/// <summary>What one exposed-class list turns into: the sources to add and the diagnostics to report.</summary>
internal sealed record GeneratorOutput(
    EquatableArray<GeneratedFile> Files,
    EquatableArray<DiagnosticInfo> Diagnostics,
    Location Site,
    string RegistrarName);
