using System.Text.Json.Nodes;

namespace DevServer;

/// <summary>
/// The game's state, in memory for the server's lifetime: who is online, and each name's best score. Sessions
/// run on I/O threads, so every member takes the one lock.
/// </summary>
public sealed class Lobby
{
    private readonly Lock sync = new();
    private readonly Dictionary<int, string> online = [];
    private readonly Dictionary<string, uint> best = new(StringComparer.Ordinal);
    private long rounds;

    /// <summary>Names may be anything a player types; the board shows at most this many characters.</summary>
    public const int MaxNameLength = 16;

    public int OnlineCount
    {
        get
        {
            lock (sync)
            {
                return online.Count;
            }
        }
    }

    /// <summary>Rounds submitted since the server started.</summary>
    public long Rounds => Interlocked.Read(ref rounds);

    /// <summary>Enters the session under the name; true when the number of players online changed.</summary>
    public bool Enter(int session, string name)
    {
        lock (sync)
        {
            bool added = !online.ContainsKey(session);
            online[session] = name;
            return added;
        }
    }

    /// <summary>True when the session was online.</summary>
    public bool Leave(int session)
    {
        lock (sync)
        {
            return online.Remove(session);
        }
    }

    public uint BestOf(string name)
    {
        lock (sync)
        {
            return best.GetValueOrDefault(name);
        }
    }

    /// <summary>Records a round; gives the round's rank among all best scores (1 = top) and the name's best.</summary>
    public (uint Rank, uint Best, uint Total) Submit(string name, uint score)
    {
        Interlocked.Increment(ref rounds);
        lock (sync)
        {
            uint previous = best.GetValueOrDefault(name);
            uint kept = Math.Max(previous, score);
            best[name] = kept;
            uint better = (uint)best.Count(e => e.Key != name && e.Value > score);
            return (better + 1, kept, (uint)best.Count);
        }
    }

    /// <summary>The best scores, highest first, ties by name.</summary>
    public JsonArray Board(int size = GameRoutes.BoardSize)
    {
        lock (sync)
        {
            return new JsonArray([.. best
                .OrderByDescending(e => e.Value)
                .ThenBy(e => e.Key, StringComparer.Ordinal)
                .Take(size)
                .Select(e => (JsonNode)new JsonObject { ["name"] = e.Key, ["score"] = e.Value })]);
        }
    }

    public static string CleanName(string? name)
    {
        string trimmed = (name ?? string.Empty).Trim();
        if (trimmed.Length == 0)
        {
            return "玩家";
        }

        return trimmed.Length > MaxNameLength ? trimmed[..MaxNameLength] : trimmed;
    }
}
