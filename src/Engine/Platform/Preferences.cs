/*
 * Keeps a key-value store in memory and mirrors it to one JSON object on disk. The first access
 * after a start, a Reload or a new FilePath loads the file through Values, and later reads come
 * from the dictionary. Setters go through Set, which changes the dictionary and has Save rewrite
 * the whole file. Gate guards this state; Values, Load and Save take no lock themselves, so their
 * callers must hold it.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Gale;

/// <summary>
/// Integer and string values by key, persisted under persistent data. Every change is written at once, to a
/// temporary file that then replaces the old one, so a crash leaves either the old or the new file whole.
/// </summary>
public static class Preferences
{
    private static readonly object Gate = new();
    /// <summary>
    /// Null means not loaded yet; an empty dictionary means loaded and holding no keys.
    /// </summary>
    private static Dictionary<string, JsonNode?>? values;
    private static string? filePath;

    /// <summary>The preferences file; persistent data + "/prefs.json" unless set.</summary>
    public static string FilePath
    {
        get => filePath ??= Application.PersistentDataPath + "/prefs.json";
        set
        {
            lock (Gate)
            {
                filePath = value;
                // Drops the previous file's values, so the next access loads from the new path.
                values = null;
            }
        }
    }

    public static int GetInt(string key, int defaultValue = 0)
    {
        lock (Gate)
        {
            // A missing key, a null or another type gives the default: after SetString("a", "5"),
            // GetInt("a", 1) returns 1.
            return Values.TryGetValue(key, out JsonNode? n) && n is JsonValue v && v.TryGetValue(out int i) ? i : defaultValue;
        }
    }

    public static void SetInt(string key, int value) => Set(key, JsonValue.Create(value));

    public static string GetString(string key, string defaultValue = "")
    {
        lock (Gate)
        {
            return Values.TryGetValue(key, out JsonNode? n) && n is JsonValue v && v.TryGetValue(out string? s) ? s : defaultValue;
        }
    }

    /// <summary>
    /// A null value is stored as a JSON null: HasKey then returns true, while GetString returns its
    /// default.
    /// </summary>
    public static void SetString(string key, string value) => Set(key, JsonValue.Create(value));

    public static bool HasKey(string key)
    {
        lock (Gate)
        {
            return Values.ContainsKey(key);
        }
    }

    public static void DeleteKey(string key)
    {
        lock (Gate)
        {
            // An absent key changes nothing, so the file is not rewritten.
            if (Values.Remove(key))
            {
                Save();
            }
        }
    }

    public static void DeleteAll()
    {
        lock (Gate)
        {
            Values.Clear();
            Save();
        }
    }

    /// <summary>Forgets what is in memory, so the next read loads the file again (as a restart would).</summary>
    public static void Reload()
    {
        lock (Gate)
        {
            values = null;
        }
    }

    private static Dictionary<string, JsonNode?> Values => values ??= Load();

    private static void Set(string key, JsonNode node)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate)
        {
            Values[key] = node;
            Save();
        }
    }

    private static Dictionary<string, JsonNode?> Load()
    {
        string path = FilePath;
        if (!File.Exists(path))
        {
            return [];
        }

        try
        {
            if (JsonNode.Parse(File.ReadAllText(path)) is JsonObject obj)
            {
                return obj.ToDictionary(p => p.Key, p => p.Value?.DeepClone());
            }

            Log.Error($"preferences file {path} does not hold an object; starting with no preferences");
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            Log.Error($"preferences file {path} is damaged ({e.Message}); starting with no preferences");
        }

        return [];
    }

    private static void Save()
    {
        string path = FilePath;
        var obj = new JsonObject();
        foreach ((string k, JsonNode? v) in Values)
        {
            // A JsonNode can have only one parent; attaching the stored node itself would make the
            // next Save throw.
            obj[k] = v?.DeepClone();
        }

        string? dir = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir))
        {
            Directory.CreateDirectory(dir);
        }

        // The temporary file sits in the same folder, so the move is a rename rather than a copy
        // across volumes.
        string temp = path + ".tmp";
        File.WriteAllText(temp, obj.ToJsonString());
        File.Move(temp, path, overwrite: true);
    }
}
