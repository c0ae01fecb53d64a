using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text.Json.Nodes;

namespace Zendra.Protobuf;

/// <summary>The decoder's value stacks and the values it makes, each counted against the body's limit.</summary>
public sealed partial class MsgDecoder
{
    /// <summary>Lets go of what a body left on the stacks, all of it when it failed half way.</summary>
    private void End()
    {
        properties.AsSpan(0, propertyTop).Clear();
        nodes.AsSpan(0, nodeTop).Clear();
        propertyTop = 0;
        nodeTop = 0;
        if (properties.Length > KeptStack)
        {
            properties = new KeyValuePair<string, JsonNode?>[32];
        }

        if (nodes.Length > KeptStack)
        {
            nodes = new NodeSlot[64];
        }
    }

    /// <summary>The message's properties gathered since <paramref name="start"/>, made into its object.</summary>
    private JsonObject Complete(JsonObject? target, int start)
    {
        int count = propertyTop - start;
        JsonObject result;
        if (target is not null)
        {
            foreach (KeyValuePair<string, JsonNode?> property in properties.AsSpan(start, count))
            {
                target.Add(property);
            }

            result = target;
        }
        else
        {
            result = count == 0 ? new JsonObject() : new JsonObject(new ArraySegment<KeyValuePair<string, JsonNode?>>(properties, start, count));
        }

        properties.AsSpan(start, count).Clear();
        propertyTop = start;
        return result;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private JsonValue Value(uint v)
    {
        Count();
        return JsonValue.Create(v);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private JsonValue Value(int v)
    {
        Count();
        return JsonValue.Create(v);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private JsonValue Value(ulong v)
    {
        Count();
        return JsonValue.Create(v);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private JsonValue Value(long v)
    {
        Count();
        return JsonValue.Create(v);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private JsonValue Value(bool v)
    {
        Count();
        return JsonValue.Create(v);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private JsonValue Value(string v)
    {
        Count();
        return JsonValue.Create(v);
    }

    /// <summary>
    /// A float as a number, or as the text NaN, Infinity or -Infinity: JSON has no number for those, and an object
    /// holding one could not be written as JSON text again.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private JsonValue Value(float v)
    {
        Count();
        return float.IsFinite(v) ? JsonValue.Create(v) : JsonValue.Create(NonFiniteText(v));
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private JsonValue Value(double v)
    {
        Count();
        return double.IsFinite(v) ? JsonValue.Create(v) : JsonValue.Create(NonFiniteText(v));
    }

    private static string NonFiniteText(double v) => double.IsNaN(v) ? "NaN" : v > 0 ? "Infinity" : "-Infinity";

    /// <summary>Counts one more value of the body against the limit.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Count()
    {
        if (++values > maxValues)
        {
            throw ProtobufException.TooManyValues(maxValues);
        }
    }

    private int PushProperty(string name, JsonNode value)
    {
        if (propertyTop == properties.Length)
        {
            Array.Resize(ref properties, properties.Length * 2);
        }

        properties[propertyTop] = new(name, value);
        return propertyTop++;
    }

    private void PushNode(JsonNode node)
    {
        if (nodeTop == nodes.Length)
        {
            Array.Resize(ref nodes, nodes.Length * 2);
        }

        nodes[nodeTop++].Node = node;
    }

    /// <summary>The values on the stack from <paramref name="mark"/> up, as the nodes they hold.</summary>
    private ReadOnlySpan<JsonNode?> Nodes(int mark)
        => nodeTop == mark
            ? []
            : MemoryMarshal.CreateReadOnlySpan(ref Unsafe.As<NodeSlot, JsonNode?>(ref nodes[mark]), nodeTop - mark);

    private void Pop(int mark)
    {
        nodes.AsSpan(mark, nodeTop - mark).Clear();
        nodeTop = mark;
    }
}
