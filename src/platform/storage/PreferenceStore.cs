using System.Text.Json;
using System.Text.Json.Nodes;

namespace FinRush.Platform.Storage;

/// <summary>
/// Int and text values by key, kept in one JSON file in the data folder. Changes are written
/// atomically (temp file, flush, rename) at the end of the frame that made them and on quit.
/// An unreadable file is kept aside under a new name and play starts from defaults.
/// </summary>
public sealed class PreferenceStore
{
    public const string FileName = "prefs.json";
    readonly Dictionary<string, int> ints = new();
    readonly Dictionary<string, string> texts = new();
    readonly string? path;
    readonly Log log;
    bool dirty;

    /// <summary>Test seam: runs after the temp file is written and before it replaces the save.</summary>
    internal Action? BeforeReplace;

    public int WriteCount { get; private set; }
    public string? FilePath => path;

    internal PreferenceStore(string? folder, Log log)
    {
        this.log = log;
        if (folder == null) return;
        path = Path.Combine(folder, FileName);
        Load();
    }

    void Load()
    {
        if (path == null || !File.Exists(path)) return;
        try
        {
            var root = JsonNode.Parse(File.ReadAllText(path)) as JsonObject
                       ?? throw new JsonException("the top level is not an object");
            if (root["ints"] is JsonObject io)
                foreach (var kv in io) ints[kv.Key] = kv.Value!.GetValue<int>();
            if (root["texts"] is JsonObject to)
                foreach (var kv in to) texts[kv.Key] = kv.Value!.GetValue<string>();
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or FormatException or IOException or NullReferenceException)
        {
            ints.Clear(); texts.Clear();
            string aside = path + ".unreadable-" + DateTime.UtcNow.ToString("yyyyMMdd-HHmmss");
            int n = 1;
            while (File.Exists(aside)) aside = path + ".unreadable-" + DateTime.UtcNow.ToString("yyyyMMdd-HHmmss") + "-" + n++;
            try { File.Move(path, aside); }
            catch (IOException) { }
            log.Error($"Preference file {path} could not be read ({ex.Message}); kept it as {aside} and started from defaults.");
        }
    }

    public bool HasKey(string key) => ints.ContainsKey(key) || texts.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0) => ints.TryGetValue(key, out var v) ? v : defaultValue;
    public string GetString(string key, string defaultValue = "") => texts.TryGetValue(key, out var v) ? v : defaultValue;

    public void SetInt(string key, int value)
    {
        texts.Remove(key);
        if (ints.TryGetValue(key, out var old) && old == value) return;
        ints[key] = value;
        dirty = true;
    }

    public void SetString(string key, string value)
    {
        ints.Remove(key);
        if (texts.TryGetValue(key, out var old) && old == value) return;
        texts[key] = value;
        dirty = true;
    }

    public void DeleteKey(string key)
    {
        if (ints.Remove(key) | texts.Remove(key)) dirty = true;
    }

    public void DeleteAll()
    {
        if (ints.Count == 0 && texts.Count == 0) return;
        ints.Clear(); texts.Clear();
        dirty = true;
    }

    public bool IsDirty => dirty;

    internal void FlushIfDirty() { if (dirty) Flush(); }

    /// <summary>Writes the store now if anything changed.</summary>
    public void Flush()
    {
        if (!dirty) return;
        dirty = false;
        if (path == null) return;
        var root = new JsonObject();
        var io = new JsonObject();
        foreach (var kv in ints.OrderBy(k => k.Key, StringComparer.Ordinal)) io[kv.Key] = kv.Value;
        var to = new JsonObject();
        foreach (var kv in texts.OrderBy(k => k.Key, StringComparer.Ordinal)) to[kv.Key] = kv.Value;
        root["version"] = 1;
        root["ints"] = io;
        root["texts"] = to;
        string tmp = path + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            using (var w = new StreamWriter(fs))
            {
                w.Write(root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
                w.Flush();
                fs.Flush(true);
            }
            BeforeReplace?.Invoke();
            File.Move(tmp, path, true);
            WriteCount++;
        }
        catch (IOException ex)
        {
            dirty = true; // try again at the next flush
            log.Error($"Could not save preferences to {path}: {ex.Message}");
        }
        catch (UnauthorizedAccessException ex)
        {
            dirty = true;
            log.Error($"Could not save preferences to {path}: {ex.Message}");
        }
    }
}

/// <summary>The running world's preference store, for game code.</summary>
public static class Prefs
{
    static PreferenceStore S => World.Current.Prefs;
    public static bool HasKey(string key) => S.HasKey(key);
    public static int GetInt(string key, int defaultValue = 0) => S.GetInt(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => S.GetString(key, defaultValue);
    public static void SetInt(string key, int value) => S.SetInt(key, value);
    public static void SetString(string key, string value) => S.SetString(key, value);
    public static void DeleteKey(string key) => S.DeleteKey(key);
    public static void DeleteAll() => S.DeleteAll();
    public static void Save() => S.Flush();
}
