namespace Scripting;

/// <summary>Where the environment reads script modules from.</summary>
public interface ILoader
{
    /// <summary>Whether a module file of that name exists; never fails on a missing file.</summary>
    bool FileExists(string fileName);

    /// <summary>
    /// The text of the module file; <paramref name="debugpath"/> receives the name under which the debugger and
    /// error texts show the file.
    /// </summary>
    string ReadFile(string filepath, out string debugpath);
}
