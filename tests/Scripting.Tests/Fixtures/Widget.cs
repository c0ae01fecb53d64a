/*
 * Gives script tests a host object whose members cover numbers, objects, byte arrays, an out
 * parameter, delegates, an event, overloads and statics. Make shares instances by name through a
 * static dictionary and Count is static too, so both outlive a single script environment.
 */
namespace Sample;

public sealed class Widget : WidgetBase
{
    private static readonly Dictionary<string, Widget> Made = [];

    public Widget(string name) => Name = name;

    // A second constructor makes construction choose among forms, so a wrong form has a failure text.
    public Widget(string name, long tick)
        : this(name)
        => Tick = tick;

    public static int Count { get; set; }

    public long Tick { get; set; }

    public Scripting.ArrayBuffer Bytes { get; } = new([1, 2, 3, 4]);

    public byte[]? Received { get; private set; }

    public event Action<string>? Changed;

    public static Widget Make(string name)
    {
        if (!Made.TryGetValue(name, out Widget? widget))
        {
            Made[name] = widget = new Widget(name);
        }

        return widget;
    }

    public int Add(int a, int b) => a + b;

    public object? Echo(object? value) => value;

    public void Receive(byte[] bytes) => Received = bytes;

    public void Fail() => throw new InvalidOperationException("boom");

    public bool TryRead(string key, out string value)
    {
        value = "value of " + key;
        // An empty key returns false, yet value is still set, to "value of ", since an out
        // parameter must be assigned.
        return key.Length > 0;
    }

    public string Get(string url, Action<string>? done)
    {
        done?.Invoke(url);
        return "got " + url;
    }

#pragma warning disable IDE0060 // the overload exists for its shape: chosen by argument count
    public string Get(string url, Action<string>? done, Dictionary<string, string>? headers) => "got " + url + " with headers";
#pragma warning restore IDE0060

    public int Raise(string text)
    {
        Changed?.Invoke(text);
        // The count is taken after the handlers have run; with no subscriber Changed is null and
        // the result is 0.
        return Changed?.GetInvocationList().Length ?? 0;
    }

    public static string TypeName(Type type) => type.FullName!;

    public static int CallBack(Func<string, int, string> callback, string text) => callback(text, 2).Length;
}
