namespace Scripting;

/// <summary>A property or field of a member table: its getter and, when it can be written, its setter.</summary>
public sealed class PropertyBinding(bool isStatic, MemberCallback getter, MemberCallback? setter)
{
    public bool IsStatic { get; } = isStatic;

    public MemberCallback Getter { get; } = getter ?? throw new ArgumentNullException(nameof(getter));

    public MemberCallback? Setter { get; } = setter;
}
