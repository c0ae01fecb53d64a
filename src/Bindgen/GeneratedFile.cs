using Microsoft.CodeAnalysis;

namespace Bindgen;

internal sealed record GeneratedFile(string HintName, string Source);
