using System.Security.Cryptography;
using System.Text.Json;

namespace FinRush.Online;

/// <summary>
/// Runs waiting to be sent, one file each in a folder, so they survive a crash or a restart. A file is
/// written completely (temp and rename) before it counts; the oldest goes first.
/// </summary>
public sealed class RunQueue
{
    const string Extension = ".run.json";
    /// <summary>The most runs kept waiting; beyond it the oldest are given up.</summary>
    public const int MaxPending = 200;

    readonly string folder;
    readonly Lock gate = new();
    long counter;

    /// <summary>
    /// A game killed between writing a run and renaming it leaves its temp file, under a name nothing writes
    /// again; one game plays a data folder at a time, so whatever temp file is there at the start is such a leftover.
    /// </summary>
    public RunQueue(string folder)
    {
        this.folder = folder;
        try
        {
            if (Directory.Exists(folder))
                foreach (var tmp in Directory.GetFiles(folder, "*" + Extension + ".tmp")) TryDelete(tmp);
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    public string Folder => folder;

    public int Count { get { lock (gate) return Files().Count; } }

    public void Add(RunSubmission run)
    {
        lock (gate)
        {
            Directory.CreateDirectory(folder);
            // Time first so names sort oldest first; a counter and a hash keep names apart.
            string hash = Convert.ToHexStringLower(SHA256.HashData(Convert.FromBase64String(run.Replay)))[..12];
            string name = $"{DateTime.UtcNow:yyyyMMddHHmmssfff}-{Interlocked.Increment(ref counter):D4}-{hash}{Extension}";
            string path = Path.Combine(folder, name), tmp = path + ".tmp";
            try
            {
                File.WriteAllBytes(tmp, JsonSerializer.SerializeToUtf8Bytes(run, OnlineApi.Json));
                File.Move(tmp, path, overwrite: true);
            }
            catch
            {
                // A full disk: the half-written run would stay under a name of its own.
                TryDelete(tmp);
                throw;
            }
            var files = Files();
            for (int i = 0; i < files.Count - MaxPending; i++) File.Delete(files[i]);
        }
    }

    /// <summary>The waiting runs, oldest first, each with the key that removes it. Unreadable files are dropped.</summary>
    public List<(string Key, RunSubmission Run)> Pending()
    {
        lock (gate)
        {
            var list = new List<(string, RunSubmission)>();
            foreach (var f in Files())
            {
                try
                {
                    var run = JsonSerializer.Deserialize<RunSubmission>(File.ReadAllBytes(f), OnlineApi.Json);
                    if (run?.Replay != null && run.BuildVersion != null) { list.Add((Path.GetFileName(f), run)); continue; }
                }
                catch (JsonException) { }
                catch (IOException) { continue; }
                TryDelete(f);
            }
            return list;
        }
    }

    public void Remove(string key)
    {
        lock (gate) TryDelete(Path.Combine(folder, Path.GetFileName(key)));
    }

    List<string> Files()
    {
        if (!Directory.Exists(folder)) return new List<string>();
        var files = Directory.GetFiles(folder, "*" + Extension).ToList();
        files.Sort(StringComparer.Ordinal);
        return files;
    }

    static void TryDelete(string path)
    {
        try { File.Delete(path); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
