/*
 * Checks how one message is turned into bytes and back by building a MessageProtocol from three
 * JSON objects and comparing its output with hex written out by hand. A message is a flag byte,
 * then an id for requests and responses, then a route for all but responses, then the body.
 * Encoding a request files its route under its id, and decoding the response takes that route out
 * again, so several tests must encode before they decode on the same layer. The last tests feed
 * unreadable dictionaries and descriptors and watch the shared log through a sink of their own.
 */
using System.Collections.Concurrent;
using System.Text;
using System.Text.Json.Nodes;
using Gale;
using Zendra.Client;
using ClientMessage = Zendra.Client.Message;

namespace Host.Tests.GameClient;

/// <summary>
/// The flag byte holds the message type in bits 1 to 3 and the coded-route mark in bit 0. A request
/// is thus 00 or 01, a notify 02 or 03, a response 04 and a push 06 or 07.
/// </summary>
public class MessageProtocolTests
{
    /// <summary>
    /// The cast makes a test fail at once when its text is valid JSON but an array or a plain
    /// value.
    /// </summary>
    private static JsonObject Json(string text) => (JsonObject)JsonNode.Parse(text)!;

    /// <summary>
    /// Server descriptors come before client descriptors here, as in the constructor, so callers
    /// name the argument they set. With the defaults, routes go out as text and bodies as JSON.
    /// </summary>
    private static MessageProtocol Layer(string dict = "{}", string server = "{}", string client = "{}")
        => new(Json(dict), Json(server), Json(client));

    /// <summary>
    /// Gives upper-case hex without separators, the same form as the Convert.ToHexString results it
    /// is compared with.
    /// </summary>
    private static string Hex(string text) => Convert.ToHexString(Encoding.UTF8.GetBytes(text));

    // A descriptor set with one message "ab" of one string field "s" (field 1).
    private const string AbProtos = """{"ab":{"fields":{"s":{"type":"string","id":1}}}}""";

    /// <summary>
    /// Id 0 selects a notify, which carries no id bytes. Id 300 takes two varint bytes: its low
    /// seven bits, 2C, with the continuation bit make AC, and 300 &gt;&gt; 7 gives 02. A coded
    /// route is two big-endian bytes, so 258 becomes 0102, while a text route is a length byte and
    /// its UTF-8 bytes.
    /// </summary>
    [Theory]
    [InlineData("{}", "a.b", 2u, "{}", "0002" + "03612E62" + "7B7D")]       // request, text route
    [InlineData("""{"r":258}""", "r", 0u, "{}", "03" + "0102" + "7B7D")]    // notify, coded route
    [InlineData("{}", "x", 300u, "{}", "00" + "AC02" + "0178" + "7B7D")]    // a two-byte id varint
    [InlineData("""{"x":1}""", "x", 300u, "{}", "01" + "AC02" + "0001" + "7B7D")]
    [InlineData("{}", "", 0u, "{}", "02" + "00" + "7B7D")]                  // the empty route
    public void Encode_writes_flag_id_route_and_body(string dict, string route, uint id, string body, string expected)
        => Assert.Equal(expected, Convert.ToHexString(Layer(dict).encode(route, id, Json(body))));

    [Fact]
    public void The_json_body_is_the_indented_form_with_line_feeds()
    {
        // The notify's head is three bytes, namely flag, route length 1 and "q", so the JSON
        // starts at offset 3.
        byte[] encoded = Layer().encode("q", Json("""{"a":1,"b":[1,"x"],"c":{"d":null},"e":{}}"""));
        Assert.Equal("{\n  \"a\": 1,\n  \"b\": [\n    1,\n    \"x\"\n  ],\n  \"c\": {\n    \"d\": null\n  },\n  \"e\": {}\n}",
            Encoding.UTF8.GetString(encoded, 3, encoded.Length - 3));
    }

    [Theory]
    [InlineData(255, 1, true)]    // exactly the limit: length byte FF
    [InlineData(256, 1, false)]
    [InlineData(100, 3, false)]   // 100 characters of three UTF-8 bytes: the limit counts bytes
    [InlineData(85, 3, true)]
    public void Routes_are_limited_to_255_utf8_bytes(int characters, int bytesEach, bool accepted)
    {
        // The chosen Chinese character takes three UTF-8 bytes, so 85 of them make exactly 255 and
        // 100 make 300.
        string route = new(bytesEach == 1 ? 'r' : '中', characters);
        MessageProtocol layer = Layer();
        if (accepted)
        {
            byte[] encoded = layer.encode(route, 2, new JsonObject());
            // With the one-byte id 2, the route's length byte follows the flag and the id at index
            // 2.
            Assert.Equal(characters * bytesEach, encoded[2]);
        }
        else
        {
            var e = Assert.ThrowsAny<Exception>(() => layer.encode(route, 2, new JsonObject()));
            Assert.Equal("Route is too long!", e.Message);

            // Nothing was filed: the same id is free for the next request.
            layer.encode("ok", 2, new JsonObject());
        }
    }

    [Fact]
    public void A_response_decodes_once_to_the_route_of_its_request()
    {
        MessageProtocol layer = Layer();
        layer.encode("a.b", 2, new JsonObject());
        ClientMessage? message = layer.decode(Convert.FromHexString("04027B7D"));
        Assert.NotNull(message);
        Assert.Equal(MessageType.MSG_RESPONSE, message.type);
        Assert.Equal(2u, message.id);
        Assert.Equal("a.b", message.route);
        Assert.Equal("{}", message.data.ToJsonString());
        // The first decode removed the route filed under id 2, so the same bytes now yield null
        // instead of a second answer.
        Assert.Null(layer.decode(Convert.FromHexString("04027B7D")));
    }

    [Theory]
    [InlineData("06007B7D", "", "{}")]                                        // the empty text route
    [InlineData("0601" + "72" + "7B2261223A317D", "r", """{"a":1}""")]
    [InlineData("070102" + "7B7D", "later", "{}")]                            // code 258: the later of two routes
    [InlineData("07FFFF" + "7B7D", "max", "{}")]
    [InlineData("F6007B7D", "", "{}")]                                        // bits 4 to 7 are ignored
    public void A_push_decodes_by_text_or_coded_route(string hex, string route, string data)
    {
        // Both names map to 258, and the reverse lookup keeps the one read last, so code 0102
        // decodes to "later". F6 has the same low four bits as 06 and therefore reads as a push
        // with a text route.
        MessageProtocol layer = Layer("""{"earlier":258,"later":258,"max":65535}""");
        ClientMessage message = layer.decode(Convert.FromHexString(hex))!;
        Assert.Equal(MessageType.MSG_PUSH, message.type);
        Assert.Equal(0u, message.id);
        Assert.Equal(route, message.route);
        Assert.Equal(data, message.data.ToJsonString());
    }

    [Fact]
    public void Two_routes_with_one_code_both_encode_to_it()
    {
        MessageProtocol layer = Layer("""{"earlier":258,"later":258}""");
        Assert.Equal("030102" + "7B7D", Convert.ToHexString(layer.encode("earlier", new JsonObject())));
        Assert.Equal("030102" + "7B7D", Convert.ToHexString(layer.encode("later", new JsonObject())));
    }

    /// <summary>
    /// The type is the flag shifted right by one, so 08 gives 4 and 0E gives 7. These inputs return
    /// null without throwing, unlike the malformed pushes in the next test.
    /// </summary>
    [Theory]
    [InlineData("00027B7D")]   // request
    [InlineData("02007B7D")]   // notify
    [InlineData("08007B7D")]   // type 4
    [InlineData("0E007B7D")]   // type 7
    [InlineData("04007B7D")]   // response id 0
    [InlineData("04")]         // response without id: id 0
    public void Messages_that_are_none_for_a_client_decode_to_nothing(string hex)
        => Assert.Null(Layer().decode(Convert.FromHexString(hex)));

    [Theory]
    [InlineData("070103" + "7B7D")]         // a code the dictionary does not hold
    [InlineData("0603" + "72")]             // a route longer than the message
    [InlineData("0601" + "72" + "5B5D")]    // JSON, but no object
    [InlineData("0601" + "72")]             // no body at all is no JSON object
    [InlineData("")]
    public void A_bad_push_fails(string hex)
        => Assert.ThrowsAny<Exception>(() => Layer("""{"r":258}""").decode(Convert.FromHexString(hex)));

    [Fact]
    public void A_second_request_under_a_pending_id_fails()
    {
        MessageProtocol layer = Layer();
        layer.encode("a", 7, new JsonObject());
        Assert.Throws<InvalidOperationException>(() => layer.encode("b", 7, new JsonObject()));
        // The refused request must not overwrite the first one: id 7 still resolves to "a".
        Assert.Equal("a", layer.decode(Convert.FromHexString("04077B7D"))!.route);
    }

    [Fact]
    public void A_null_body_fails()
        => Assert.ThrowsAny<ArgumentException>(() => Layer().encode("a", 2, null!));

    [Fact]
    public void Normalising_removes_every_dot()
        => Assert.Equal("abc", Layer().normalizeRoute("a.b.c"));

    [Fact]
    public void A_client_descriptor_codes_the_request_and_a_server_descriptor_the_response()
    {
        // Descriptors are looked up by the route without its dots, so "a.b" finds "ab". In the
        // body, 0A is field 1 with a length-delimited value, 02 is the length and 6869 is "hi".
        MessageProtocol clientSide = Layer(client: AbProtos);
        Assert.Equal("0002" + "03612E62" + "0A026869", Convert.ToHexString(clientSide.encode("a.b", 2, Json("""{"s":"hi"}"""))));

        // A server descriptor alone leaves the request body as JSON and applies only to what is
        // decoded. Wrapping the set in "nested" shows that this outer level is unpacked first.
        MessageProtocol serverSide = Layer(server: """{"nested":""" + AbProtos + "}");
        Assert.Equal("0002" + "03612E62" + Hex("{\n  \"s\": \"hi\"\n}"), Convert.ToHexString(serverSide.encode("a.b", 2, Json("""{"s":"hi"}"""))));
        Assert.Equal("""{"s":"hi"}""", serverSide.decode(Convert.FromHexString("0402" + "0A026869"))!.data.ToJsonString());
    }

    [Fact]
    public void An_unreadable_dictionary_is_logged_and_leaves_json_bodies_and_no_requests()
    {
        var lines = new ConcurrentQueue<string>();
        var sink = new ListSink(lines);
        Log.AddSink(sink);
        try
        {
            // Entries are read in order and 70000 does not fit a two-byte code, so reading stops
            // there: "first" keeps its code and "after" goes out as text.
            MessageProtocol layer = Layer("""{"first":1,"big":70000,"after":3}""", client: AbProtos, server: AbProtos);

            Assert.Contains(lines, l => l.StartsWith("消息处理出现异常:", StringComparison.Ordinal) && l.Length > "消息处理出现异常:".Length);
            Assert.Equal("03" + "0001" + "7B7D", Convert.ToHexString(layer.encode("first", new JsonObject())));   // read before the failure
            Assert.Equal("02" + "05" + Hex("after") + "7B7D", Convert.ToHexString(layer.encode("after", new JsonObject())));   // never read
            // The client descriptor for "ab" was passed in, yet the body is JSON, because the
            // failed dictionary also keeps the descriptors from being used.
            Assert.Equal("02" + "03612E62" + Hex("{\n  \"s\": \"x\"\n}"), Convert.ToHexString(layer.encode("a.b", Json("""{"s":"x"}"""))));
            Assert.Equal("""{"s":"x"}""", layer.decode(Convert.FromHexString("0601" + "61" + Hex("""{"s":"x"}""")))!.data.ToJsonString());
            Assert.ThrowsAny<Exception>(() => layer.encode("first", 2, new JsonObject()));
            Assert.ThrowsAny<Exception>(() => layer.decode(Convert.FromHexString("04027B7D")));
        }
        finally
        {
            // The log is shared by the whole process, so the sink has to come off even when an
            // assertion fails.
            Log.RemoveSink(sink);
        }
    }

    [Theory]
    [InlineData("""{"nested":5}""", "{}")]   // a "nested" that is no object
    [InlineData("{}", """{"nested":[]}""")]
    public void Unreadable_descriptors_are_logged_likewise(string server, string client)
    {
        var lines = new ConcurrentQueue<string>();
        var sink = new ListSink(lines);
        Log.AddSink(sink);
        try
        {
            // The dictionary is read before the descriptors, so "r" still has code 1 when they
            // fail, while requests throw.
            MessageProtocol layer = Layer("""{"r":1}""", server, client);
            Assert.Contains(lines, l => l.StartsWith("消息处理出现异常:", StringComparison.Ordinal));
            Assert.Equal("030001" + "7B7D", Convert.ToHexString(layer.encode("r", new JsonObject())));
            Assert.ThrowsAny<Exception>(() => layer.encode("r", 2, new JsonObject()));
        }
        finally
        {
            Log.RemoveSink(sink);
        }
    }

    /// <summary>
    /// Copies error messages into the queue the test holds, which is a concurrent one so that
    /// writes from other threads cannot corrupt it.
    /// </summary>
    private sealed class ListSink(ConcurrentQueue<string> lines) : ILogSink
    {
        public void Write(LogType type, string message, string stackTrace)
        {
            if (type == LogType.Error)
            {
                lines.Enqueue(message);
            }
        }
    }
}
