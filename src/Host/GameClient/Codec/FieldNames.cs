using System.Numerics;

namespace Zendra.Protobuf;

/// <summary>
/// Fields by name for the encoder, which looks up every property of every body: an open-addressed table keyed by a
/// hash of the name's length and three of its characters, which costs a fraction of a general string hash. A
/// descriptor whose names crowd the table (as a hostile one could make them) is looked up by dictionary instead.
/// </summary>
internal sealed class FieldNames
{
    /// <summary>The most slots a lookup probes; a name placed further away sends every lookup to the dictionary.</summary>
    private const int MaxProbes = 4;

    private readonly FieldLayout?[]? table;
    private readonly int shift;
    private readonly Dictionary<string, FieldLayout> byName;

    public FieldNames(Dictionary<string, FieldLayout> byName)
    {
        this.byName = byName;
        int bits = Math.Max(3, BitOperations.Log2((uint)Math.Max(1, byName.Count)) + 2);
        if (bits > 16)
        {
            return;
        }

        var slots = new FieldLayout?[1 << bits];
        shift = 32 - bits;
        foreach (FieldLayout field in byName.Values)
        {
            if (!Place(slots, field))
            {
                return;
            }
        }

        table = slots;
    }

    public FieldLayout? Find(string name)
    {
        if (table is null)
        {
            return byName.GetValueOrDefault(name);
        }

        int mask = table.Length - 1;
        int slot = Slot(name);
        for (int probe = 0; probe < MaxProbes; probe++)
        {
            FieldLayout? field = table[(slot + probe) & mask];
            if (field is null)
            {
                return null;
            }

            if (string.Equals(field.Name, name, StringComparison.Ordinal))
            {
                return field;
            }
        }

        return null;
    }

    private bool Place(FieldLayout?[] slots, FieldLayout field)
    {
        int mask = slots.Length - 1;
        int slot = Slot(field.Name);
        for (int probe = 0; probe < MaxProbes; probe++)
        {
            ref FieldLayout? entry = ref slots[(slot + probe) & mask];
            if (entry is null)
            {
                entry = field;
                return true;
            }
        }

        return false;
    }

    private int Slot(string name)
    {
        uint h = (uint)name.Length;
        if (name.Length > 0)
        {
            h = (h * 31 + name[0]) * 31 + name[^1];
            h = h * 31 + name[name.Length >> 1];
        }

        return (int)((h * 0x9E3779B1u) >> shift);
    }
}
