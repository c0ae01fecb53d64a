using System.Text.Json.Nodes;

namespace Zendra.Client;

/// <summary>The client's response callbacks (by request id) and push handlers (by route).</summary>
public class EventManager : IDisposable
{
    private readonly Dictionary<uint, Action<JsonObject>> callBackMap = new();
    private readonly Dictionary<string, Action<JsonObject>> eventMap = new(StringComparer.Ordinal);

    /// <summary>How many response callbacks are filed.</summary>
    internal int CallBackCount => callBackMap.Count;

    /// <summary>Files a response callback; id 0 and an empty callback file nothing.</summary>
    public void AddCallBack(uint id, Action<JsonObject>? callback)
    {
        if (id == 0 || callback == null)
        {
            return;
        }

        if (!callBackMap.TryAdd(id, callback))
        {
            throw new InvalidOperationException($"A response callback is already filed under request id {id}.");
        }
    }

    /// <summary>Runs the callback filed under the id and then removes it; one that throws stays filed.</summary>
    public void InvokeCallBack(uint id, JsonObject data)
    {
        if (callBackMap.TryGetValue(id, out Action<JsonObject>? callback))
        {
            callback(data);
            callBackMap.Remove(id);
        }
    }

    /// <summary>Removes the callback filed under the id, if any, without calling it.</summary>
    internal void RemoveCallBack(uint id) => callBackMap.Remove(id);

    /// <summary>Sets the route's push handler; an empty one leaves the route without handler.</summary>
    public void AddOnEvent(string eventName, Action<JsonObject>? callback)
    {
        ArgumentNullException.ThrowIfNull(eventName);
        if (callback == null)
        {
            eventMap.Remove(eventName);
        }
        else
        {
            eventMap[eventName] = callback;
        }
    }

    public void RemoveEvent(string eventName)
    {
        ArgumentNullException.ThrowIfNull(eventName);
        eventMap.Remove(eventName);
    }

    public void InvokeOnEvent(string route, JsonObject msg)
    {
        ArgumentNullException.ThrowIfNull(route);
        if (eventMap.TryGetValue(route, out Action<JsonObject>? handler))
        {
            handler(msg);
        }
    }

    public virtual void Dispose()
    {
        callBackMap.Clear();
        eventMap.Clear();
        GC.SuppressFinalize(this);
    }
}
