namespace Gale;

public record struct Vector3(float X, float Y, float Z);

public record struct Vector3Int(int X, int Y, int Z);
