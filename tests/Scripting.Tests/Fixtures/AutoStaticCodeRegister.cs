using Scripting;

namespace ScriptStaticWrap;

/// <summary>The registrar the environment finds by name; it records which environments asked it.</summary>
public static class AutoStaticCodeRegister
{
    /// <summary>Environments in the order Register was called with them.</summary>
    public static List<ScriptEnvironment> Calls { get; } = [];

    /// <summary>Extra registrations a test makes after the regular ones.</summary>
    public static Action<ScriptEnvironment>? Extra { get; set; }

    public static void Register(ScriptEnvironment environment)
    {
        Calls.Add(environment);
        Sample.SampleClasses.Register(environment);
        Extra?.Invoke(environment);
    }
}
