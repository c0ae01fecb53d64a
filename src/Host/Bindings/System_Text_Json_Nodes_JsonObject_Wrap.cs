using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using Jint.Native;
using Scripting;

namespace ScriptStaticWrap;

/// <summary>
/// The JSON objects of the game-server client (user data, request bodies, responses and pushes) as scripts see
/// them. Scripts build one from text and read one back as text, so the script's own JSON.parse and JSON.stringify
/// do the rest; the library class itself has shapes scripts cannot call (indexers, key-value pairs, generics).
/// </summary>
public static class System_Text_Json_Nodes_JsonObject_Wrap
{
    // Text goes to scripts, not into a web page, so non-ASCII characters stay as they are instead of \u escapes.
    private static readonly JsonSerializerOptions Compact = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
    private static readonly JsonSerializerOptions Indented = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping, WriteIndented = true };

    public static ObjectHandle? Constructor(Jint.Engine engine, CallInfo info, int argumentCount, int envIndex)
    {
        try
        {
            return ScriptEnvironment.FromIndex(envIndex).GetHandle(new JsonObject());
        }
        catch (Exception e)
        {
            info.ThrowHostException(e);
            return null;
        }
    }

    /// <summary><c>JsonObject.Parse(text)</c>: the object a JSON text describes; any other JSON value is an error.</summary>
    public static void F_Parse(Jint.Engine engine, CallInfo info, JsValue self, int argumentCount, int envIndex)
    {
        try
        {
            string text = info.GetString(0) ?? throw new ArgumentException("JsonObject.Parse needs a JSON text");
            info.SetObject(JsonNode.Parse(text) as JsonObject
                ?? throw new FormatException("JsonObject.Parse expects the text of a JSON object, not: " + Excerpt(text)));
        }
        catch (Exception e)
        {
            info.ThrowHostException(e);
        }
    }

    /// <summary><c>obj.ToJsonString()</c>: the object as compact JSON text.</summary>
    public static void M_ToJsonString(Jint.Engine engine, CallInfo info, JsValue self, int argumentCount, int envIndex)
    {
        try
        {
            info.SetString(info.GetSelf<JsonObject>(self)!.ToJsonString(Compact));
        }
        catch (Exception e)
        {
            info.ThrowHostException(e);
        }
    }

    /// <summary><c>obj.ToString()</c>: the object as indented JSON text.</summary>
    public static void M_ToString(Jint.Engine engine, CallInfo info, JsValue self, int argumentCount, int envIndex)
    {
        try
        {
            info.SetString(info.GetSelf<JsonObject>(self)!.ToJsonString(Indented));
        }
        catch (Exception e)
        {
            info.ThrowHostException(e);
        }
    }

    public static TypeBindingInfo GetRegisterInfo() => new()
    {
        BlittableCopy = false,
        Constructor = Constructor,
        Methods = new()
        {
            { new MemberKey("ToJsonString", false), M_ToJsonString },
            { new MemberKey("ToString", false), M_ToString },
            { new MemberKey("Parse", true), F_Parse },
        },
        Properties = new(),
        LazyMethods = new(),
        LazyProperties = new(),
    };

    private static string Excerpt(string text) => text.Length <= 40 ? text : text[..40] + "…";
}
