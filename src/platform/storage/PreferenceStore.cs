
namespace FinRush.Platform.Storage;

/// <summary>
/// Int and text values by key, kept in one JSON file in the data folder. Changes are written
/// atomically (temp file, flush, rename) at the end of the frame that made them and on quit.
/// The file is read key by key (<see cref="PreferenceFile"/>): good keys are kept, bad ones read
/// as their defaults, and a file with anything wrong in it is kept aside unchanged under a new
/// name with one error line. A store that cannot be written plays on in memory (<see cref="WriteRetry"/>).
/// </summary>
public sealed class PreferenceStore
{
    public const string FileName = "prefs.json";
    readonly Dictionary<string, int> ints = new();
    readonly Dictionary<string, string> texts = new();
    readonly string? path;
    readonly Log log;
    readonly Func<double> clock;
    readonly WriteRetry retry;
    bool dirty;
    /// <summary>An unusable file could not be moved aside: it must not be written over.</summary>
    bool asidePending;

    /// <summary>Test seam: runs after the temp file is written and before it replaces the save.</summary>
    internal Action? BeforeReplace;

    public int WriteCount { get; private set; }
    public string? FilePath => path;

    /// <summary>Why the store cannot be written at the moment (it plays on in memory), or null.</summary>
    public string? WriteProblem => retry.Problem;

    /// <param name="clock">Seconds for the write back-off (the world's game time).</param>
    internal PreferenceStore(string? folder, Log log, Func<double>? clock = null)
    {
        this.log = log;
        this.clock = clock ?? (() => 0);
        retry = new WriteRetry("preferences", log);
        if (folder == null) return;
        path = Path.Combine(folder, FileName);
        SaveFile.RemoveLeftoverTemp(path, log);
        Load();
    }

    void Load()
    {
        if (path == null) return;
        var outcome = SaveFile.TryRead(path, out var bytes, out var problem);
        if (outcome == SaveFile.Outcome.Missing) return;
        PreferenceFile? file = null;
        if (outcome == SaveFile.Outcome.Read)
        {
            file = PreferenceFile.Parse(bytes);
            if (file.Clean) { Take(file); return; }
            problem = file.Describe();
        }
        string aside = SetAside();
        if (file != null && file.KeyCount > 0)
        {
            Take(file);
            dirty = true; // the good keys make the new file
            log.Error($"Preference file {path} could not be read in full ({problem}); kept the original as {aside}, kept {file.KeyCount} good keys and started the rest from defaults.");
        }
        else log.Error($"Preference file {path} could not be read ({problem}); kept it as {aside} and started from defaults.");
    }

    void Take(PreferenceFile file)
    {
        foreach (var kv in file.Ints) ints[kv.Key] = kv.Value;
        foreach (var kv in file.Texts) texts[kv.Key] = kv.Value;
    }

    DateTime? asideTried;

    string SetAside()
    {
        try { return SaveFile.SetAside(path!, ref asideTried); }
        catch (Exception ex) when (SaveFile.IsFileSystemError(ex))
        {
            asidePending = true;
            return $"(it could not be moved aside: {ex.Message}; it will not be written over)";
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

    /// <summary>The end-of-frame write: only when something changed and the back-off allows.</summary>
    internal void FlushIfDirty()
    {
        if (dirty && retry.MayTry(clock())) Flush();
    }

    /// <summary>Writes the store now if anything changed (on quit whatever the back-off says).</summary>
    public void Flush()
    {
        if (!dirty) return;
        if (path == null) { dirty = false; return; }
        try
        {
            if (asidePending)
            {
                SaveFile.SetAside(path, ref asideTried);
                asidePending = false;
            }
            var bytes = PreferenceFile.Write(ints, texts);
            string tmp = path + ".tmp";
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            try
            {
                using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
                {
                    fs.Write(bytes);
                    fs.Flush(true);
                }
                BeforeReplace?.Invoke();
                File.Move(tmp, path, true);
            }
            catch
            {
                try { File.Delete(tmp); } catch (Exception dex) when (SaveFile.IsFileSystemError(dex)) { }
                throw;
            }
            dirty = false;
            WriteCount++;
            retry.Succeeded(path);
        }
        catch (Exception ex) when (SaveFile.IsFileSystemError(ex))
        {
            // Still dirty: the values stay in memory and are written at a later try.
            retry.Failed(clock(), path, asidePending ? "the unreadable file in its place could not be moved aside: " + ex.Message : ex.Message);
        }
    }
}

/// <summary>The running world's preference store, for game code.</summary>
public static class Preferences
{
    static PreferenceStore S => World.Current.Preferences;
    public static bool HasKey(string key) => S.HasKey(key);
    public static int GetInt(string key, int defaultValue = 0) => S.GetInt(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => S.GetString(key, defaultValue);
    public static void SetInt(string key, int value) => S.SetInt(key, value);
    public static void SetString(string key, string value) => S.SetString(key, value);
    public static void DeleteKey(string key) => S.DeleteKey(key);
    public static void DeleteAll() => S.DeleteAll();
    public static void Save() => S.Flush();
}
