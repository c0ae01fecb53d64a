using Scripting;

namespace ScriptStaticWrap;

/// <summary>The registrar the environment finds by name; it records what each environment asked of it.</summary>
public static class AutoStaticCodeRegister
{
    /// <summary>Environments in the order Register was called with them.</summary>
    public static List<ScriptEnvironment> Calls { get; } = [];

    /// <summary>Member tables loaded, per environment, in load order.</summary>
    public static Dictionary<ScriptEnvironment, List<Type>> Loaded { get; } = [];

    /// <summary>Extra registrations a test makes after the regular ones.</summary>
    public static Action<ScriptEnvironment>? Extra { get; set; }

    /// <summary>The sample classes in the order of <see cref="Sample.SampleClasses"/>, with their wrappers' loaders recorded as they run.</summary>
    public static void Register(ScriptEnvironment environment)
    {
        Calls.Add(environment);
        Add(environment, typeof(Sample.WidgetBase), Sample_WidgetBase_Wrap.GetRegisterInfo);
        Add(environment, typeof(Sample.Widget), Sample_Widget_Wrap.GetRegisterInfo);
        Add(environment, typeof(Sample.Gadget), Sample_Gadget_Wrap.GetRegisterInfo);
        Add(environment, typeof(Sample.Probe), Sample_Probe_Wrap.GetRegisterInfo);
        Extra?.Invoke(environment);
    }

    private static void Add(ScriptEnvironment environment, Type type, Func<TypeBindingInfo> loader)
        => environment.AddClass(type, () =>
        {
            if (!Loaded.TryGetValue(environment, out List<Type>? list))
            {
                Loaded[environment] = list = [];
            }

            list.Add(type);
            return loader();
        });
}
