using System.Text.Json.Nodes;

namespace Zendra.Protobuf;

/// <summary>
/// A message type name looked up once in a descriptor set: the descriptor and its layout, none, or the error the
/// lookup raised, which is raised afresh each time it is needed.
/// </summary>
internal sealed class ResolvedType
{
    private readonly ProtobufException? error;

    private ResolvedType(JsonObject? descriptor, MessageLayout? layout, ProtobufException? error)
    {
        Descriptor = descriptor;
        Layout = layout;
        this.error = error;
    }

    public JsonObject? Descriptor { get; }

    public MessageLayout? Layout { get; }

    public bool Found => Descriptor is not null;

    public ResolvedType OrThrow => error is null ? this : throw error.Again();

    public static ResolvedType Find(Util util, JsonObject set, string name)
    {
        try
        {
            JsonObject? descriptor = util.GetProtoMessage(set, name);
            return new ResolvedType(descriptor, descriptor is null ? null : util.Layout(descriptor), null);
        }
        catch (ProtobufException e)
        {
            return new ResolvedType(null, null, e);
        }
    }
}
