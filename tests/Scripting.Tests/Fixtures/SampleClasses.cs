namespace Sample;

/// <summary>
/// The sample classes the tests' scripts reach, in registration order. The generator writes their wrappers and
/// this class's <c>Register</c> the way it does the host's; <see cref="Probe"/> brings a wrapper of its own.
/// </summary>
[ScriptStaticWrap.ExposedClasses(typeof(WidgetBase), typeof(Widget), typeof(Gadget), typeof(Probe))]
public static partial class SampleClasses
{
}
