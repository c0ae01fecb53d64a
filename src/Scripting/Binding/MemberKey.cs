namespace Scripting;

/// <summary>Key of a method in a member table: the script-visible name and whether it lives on the class or its instances.</summary>
public readonly record struct MemberKey(string Name, bool IsStatic, bool IsLazyMember = false, bool IsExtension = false);
