/*
 * Holds three integer coordinates as a mutable value, equal when all match.
 */
namespace Gale;

public record struct Vector3Int(int X, int Y, int Z);
