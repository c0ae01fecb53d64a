using System.Diagnostics.CodeAnalysis;
using Jint.Native;
using Jint.Runtime.Descriptors;

namespace Scripting;

/// <summary>
/// Remembers the answers of an object's own-property probes. A member read names its property with the same
/// string value every time it runs, so the answer is kept by that value's identity, which is cheaper to test
/// than hashing the name again. The owner forgets everything whenever its set of own properties changes: every
/// addition or replacement of a descriptor passes through <c>SetOwnProperty</c> and every removal through
/// <c>RemoveOwnProperty</c>; a value written into an existing descriptor changes that same descriptor.
/// </summary>
internal struct OwnPropertyMemo
{
    private const int Slots = 16;

    private Entry[]? entries;

    public readonly bool TryGet(JsValue property, [NotNullWhen(true)] out PropertyDescriptor? descriptor)
    {
        // Only a plain string is immutable and names a property without running script code; strings built
        // lazily by concatenation or slicing, symbols and numbers take the ordinary path.
        if (entries is { } known && property.GetType() == typeof(JsString))
        {
            ref Entry entry = ref known[Slot(property.ToString())];
            if (ReferenceEquals(entry.Key, property))
            {
                descriptor = entry.Descriptor!;
                return true;
            }
        }

        descriptor = null;
        return false;
    }

    /// <summary>Keeps the answer of a probe and hands it back.</summary>
    public PropertyDescriptor Remember(JsValue property, PropertyDescriptor descriptor)
    {
        if (property.GetType() == typeof(JsString))
        {
            entries ??= new Entry[Slots];
            entries[Slot(property.ToString())] = new Entry((JsString)property, descriptor);
        }

        return descriptor;
    }

    public readonly void Forget()
    {
        if (entries is not null)
        {
            Array.Clear(entries);
        }
    }

    /// <summary>Makes a change to the owner's own properties and forgets every answer, even when the change fails.</summary>
    public readonly void Forget(Action change)
    {
        try
        {
            change();
        }
        finally
        {
            Forget();
        }
    }

    // A cheap spread of names over the slots; two values of one name share a slot and take turns.
    private static int Slot(string name)
        => name.Length == 0 ? 0 : (name.Length + name[0] + (name[^1] * 7)) & (Slots - 1);

    private readonly record struct Entry(JsString? Key, PropertyDescriptor? Descriptor);
}
