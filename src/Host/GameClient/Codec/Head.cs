namespace Zendra.Protobuf;

/// <summary>A field key: its wire type (lowest 3 bits) and field number (the rest).</summary>
public readonly record struct Head(int type, int id);
