namespace Scripting.Tests;

/// <summary>Module files held in memory; counts reads so tests can tell a cached module from a re-read one.</summary>
internal sealed class MemoryLoader : ILoader
{
    public Dictionary<string, string> Files { get; } = new(StringComparer.Ordinal);

    public List<string> Reads { get; } = [];

    public bool FileExists(string fileName) => Files.ContainsKey(fileName);

    public string ReadFile(string filepath, out string debugpath)
    {
        debugpath = "/scripts/" + filepath;
        Reads.Add(filepath);
        return Files.TryGetValue(filepath, out string? text) ? text : throw new FileNotFoundException("no script file " + filepath);
    }
}
