/*
 * Pairs a generated source with the hint name it is added under.
 */
namespace Bindgen;

internal sealed record GeneratedFile(string HintName, string Source);
