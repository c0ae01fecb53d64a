using System.Text.Json.Nodes;

namespace Zendra.Protobuf;

/// <summary>
/// One entry of the decoder's value stack. A plain JsonNode array would check the type of every value stored in
/// it (arrays of a class type are covariant); an array of this struct needs no check, and has the same layout.
/// </summary>
internal struct NodeSlot
{
    public JsonNode? Node;
}
