namespace Zendra.Protobuf;

/// <summary>
/// What the encoder does with a property of a field, decided once from the field's descriptor where that needs
/// no look at the value; a descriptor with an error takes every check in order, to fail as it always has.
/// </summary>
internal enum EncodePlan
{
    Check,
    Skip,
    Single,
    Repeated,
}
