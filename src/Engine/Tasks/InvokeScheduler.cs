/*
 * Keeps a list of timed callbacks, each tied to an owner and a name, and lets RunFrame call the
 * due ones in the order they were added. Cancelled entries are marked before they are removed, so
 * a RunFrame in progress, which walks a snapshot, also skips those that a callback has just
 * cancelled. The sign of Period decides what follows a call: negative means once, positive repeats
 * at that interval, and zero repeats as soon as game time has moved on.
 */
namespace Gale;

/// <summary>Delayed and repeating calls on components, by scaled game time. Main thread only.</summary>
internal sealed class InvokeScheduler(Player player)
{
    private sealed class Entry
    {
        public required Behaviour Owner;
        public required string Name;
        public required Action Callback;
        public double Next;
        public float Period;
        public bool Cancelled;
    }

    private readonly List<Entry> entries = [];

    public void Add(Behaviour owner, string name, Action callback, float delay, float period)
    {
        ArgumentNullException.ThrowIfNull(callback);
        // A negative delay counts as zero. An entry added from inside a callback is not in the
        // current snapshot, so it waits for the next RunFrame.
        entries.Add(new Entry
        {
            Owner = owner,
            Name = name ?? string.Empty,
            Callback = callback,
            Next = player.Time + System.Math.Max(0f, delay),
            Period = period,
        });
    }

    public void Cancel(Behaviour owner, string? name)
    {
        foreach (Entry e in entries)
        {
            if (e.Owner == owner && (name is null || e.Name == name))
            {
                e.Cancelled = true;
            }
        }

        entries.RemoveAll(e => e.Cancelled);
    }

    public bool IsInvoking(Behaviour owner, string name) => entries.Exists(e => e.Owner == owner && e.Name == name && !e.Cancelled);

    /// <summary>Runs each due call once; a repeating call that fell behind runs again in the next frames.</summary>
    public void RunFrame()
    {
        if (entries.Count == 0)
        {
            return;
        }

        double now = player.Time;
        Entry[] snapshot = entries.ToArray();
        foreach (Entry e in snapshot)
        {
            if (e.Cancelled || now < e.Next || e.Owner.IsDestroyed)
            {
                continue;
            }

            if (e.Period < 0f)
            {
                // Marked before the callback runs, so IsInvoking is already false inside it.
                e.Cancelled = true;
            }
            else
            {
                // Counts from the scheduled time, not from now, so late frames cause no drift:
                // Next 2.0 with Period 0.5, run at 2.3, becomes 2.5.
                e.Next += e.Period > 0f ? e.Period : 0.0;
                if (e.Period == 0f)
                {
                    e.Next = now + 1e-9;
                }
            }

            Player.Guard(e.Callback);
        }

        entries.RemoveAll(e => e.Cancelled);
    }
}
