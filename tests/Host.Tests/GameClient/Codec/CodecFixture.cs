using System.Text.Json.Nodes;

namespace Host.Tests.GameClient.Codec;

/// <summary>Small descriptor sets and hex helpers; JSON is written with single quotes to keep the tables readable.</summary>
internal static class CodecFixture
{
    /// <summary>A set with the message "M" whose one field "f" has the given type, plus "Inner" (one uint32 "x", id 1).</summary>
    public static JsonObject OneField(string type, string? rule = null, int id = 1)
    {
        string ruleText = rule is null ? "" : $",'rule':'{rule}'";
        return Json($"{{'M':{{'fields':{{'f':{{'type':'{type}','id':{id}{ruleText}}}}}}},'Inner':{{'fields':{{'x':{{'type':'uint32','id':1}}}}}}}}");
    }

    public static JsonObject Json(string singleQuoted) => JsonNode.Parse(singleQuoted.Replace('\'', '"'))!.AsObject();

    /// <summary>The body {"f": value}, the value given as JSON text.</summary>
    public static JsonObject Body(string valueJson) => Json($"{{'f':{valueJson}}}");

    public static byte[] Bytes(string hex) => Convert.FromHexString(hex.Replace(" ", ""));

    public static string Hex(byte[]? bytes) => bytes is null ? "<null>" : Convert.ToHexString(bytes).ToLowerInvariant();

    public static string Hex(string spaced) => spaced.Replace(" ", "").ToLowerInvariant();
}
