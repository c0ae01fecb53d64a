/*
 * Compares a text description of each client class, made by ScriptSurface.Describe, with one
 * written out by hand. The table pairs a type with its expected text, and a single theory runs
 * once for each pair. A change to a listed class's constructors, methods, events, fields or
 * constants therefore has to be made in the table too, which turns a change of the script API into
 * a deliberate step.
 */
using Zendra.Client;

namespace Host.Tests.GameClient;

/// <summary>
/// The script wrappers are generated from each class's public declared members, so a member made public
/// by accident becomes script API and a reordered overload changes which form a script call selects.
/// </summary>
public class ScriptSurfaceTests
{
    /// <summary>
    /// Each text lists members in a fixed order with parameter types and names, and a result type
    /// after a colon, as in "connect(JsonObject user, Action`1 handshakeCallback): Boolean".
    /// Generic types appear under their reflection names, so Action`1 is an Action with one
    /// argument, whatever that argument is. Overloads must stay in the listed order: moving one
    /// connect above another fails the test even though C# callers would notice nothing.
    /// </summary>
    public static TheoryData<Type, string> Surfaces => new()
    {
        {
            typeof(ZendraClient),
            "new(); initClient(String host, Int32 port); connect(); connect(JsonObject user); connect(Action`1 handshakeCallback); "
            + "connect(JsonObject user, Action`1 handshakeCallback): Boolean; request(String route, JsonObject msg, Action`1 action); "
            + "request(String route, Action`1 action); notify(String route, JsonObject msg); on(String eventName, Action`1 action); "
            + "remove(String eventName); disconnect(); Dispose(); ProcessEvents(); event NetWorkStateChangedEvent; "
            + "field onConnect: Action; field onConnectError: Action`1"
        },
        {
            typeof(EventManager),
            "new(); AddCallBack(UInt32 id, Action`1 callback); InvokeCallBack(UInt32 id, JsonObject data); "
            + "AddOnEvent(String eventName, Action`1 callback); RemoveEvent(String eventName); InvokeOnEvent(String route, JsonObject msg); Dispose()"
        },
        { typeof(EventData), "new(); field type: EventType; field data: Byte[]" },
        { typeof(MsgQueue), "new(); field eventQueue: Queue`1; field eventLocker: Object" },
        { typeof(Protocol), "new(ZendraClient pc, Socket socket, MsgQueue queue); getZendraClient(): ZendraClient" },
        {
            typeof(HandShakeService),
            "new(Protocol protocol); request(Object user, Action`1 callback); ack(); const Version: String; const Type: String"
        },
        {
            typeof(HeartBeatService),
            "new(Int32 interval, Protocol protocol); sendHeartBeat(Object source, EventArgs e); start(); stop(); field timeout: Int32"
        },
        {
            typeof(MessageProtocol),
            "new(JsonObject routesDict, JsonObject serverProtos, JsonObject clientProtos); encode(String route, JsonObject msg): Byte[]; "
            + "encode(String route, UInt32 id, JsonObject msg): Byte[]; normalizeRoute(String route): String; decode(Byte[] buffer): Message; "
            + "const MSG_Route_Limit: Int32; const MSG_Route_Mask: Int32; const MSG_Type_Mask: Int32"
        },
        {
            typeof(Zendra.Client.Message),
            "new(MessageType type, UInt32 id, String route, JsonObject data); field type: MessageType; field route: String; field id: UInt32; field data: JsonObject"
        },
        {
            typeof(PackageProtocol),
            "new(); static encode(PackageType type): Byte[]; static encode(PackageType type, Byte[] body): Byte[]; static decode(Byte[] buf): Package; const HEADER_LENGTH: Int32"
        },
        { typeof(Package), "new(PackageType type, Byte[] body); field type: PackageType; field length: Int32; field body: Byte[]" },
        {
            typeof(Transporter),
            "new(Socket socket, Action`1 messageProcesser); start(); send(Byte[] buffer); receive(); processBytes(Byte[] bytes, Int32 offset, Int32 limit); const HeadLength: Int32"
        },
    };

    [Theory]
    [MemberData(nameof(Surfaces))]
    public void Public_declared_members_are_exactly_the_script_api_in_table_order(Type type, string expected)
    {
        // The comparison is exact, so a renamed parameter or a swapped pair of members fails just
        // as a missing method does.
        Assert.Equal(expected, Host.Tests.Bindings.ScriptSurface.Describe(type));
    }
}
