namespace Gale;

public record struct Vector3(float X, float Y, float Z);
