using System.Collections.Concurrent;
using System.Text.Json.Nodes;

namespace Zendra.Protobuf;

/// <summary>
/// The message types of one codec's descriptor set, each looked up once: a route the first time a body of it is
/// encoded or decoded, a field's type the first time a value of it is. Descriptor sets do not change once a codec
/// holds them, so a lookup's outcome never does either.
/// </summary>
internal sealed class ResolvedTypes(Util util, JsonObject set)
{
    /// <summary>
    /// Found routes only: the names asked for come from the peer, and remembering every name that is not there
    /// would let it grow the table without bound. Concurrent, so that the codec stays as safe to share as it was
    /// before it remembered anything.
    /// </summary>
    private readonly ConcurrentDictionary<string, ResolvedType> routes = new(StringComparer.Ordinal);

    /// <summary>The descriptor named <paramref name="route"/>, or null; a broken set raises its error.</summary>
    public ResolvedType? Route(string route)
    {
        if (routes.TryGetValue(route, out ResolvedType? known))
        {
            return known;
        }

        ResolvedType found = ResolvedType.Find(util, set, route).OrThrow;
        if (!found.Found)
        {
            return null;
        }

        routes[route] = found;
        return found;
    }

    /// <summary>The message type of <paramref name="field"/>, whose type name must be known.</summary>
    public ResolvedType Of(FieldLayout field) => (field.Nested ??= ResolvedType.Find(util, set, field.Type!)).OrThrow;
}
