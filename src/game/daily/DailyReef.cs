using System.Text.Json;
using System.Text.Json.Nodes;

namespace FinRush.Game.Daily;

/// <summary>
/// The day's course: a seed from the local date, the same for every player of a build, and a board of the
/// day's own best scores kept in the data folder ("daily/board-yyyymmdd.json"), one file per day.
/// </summary>
public class DailyReef : Behaviour
{
    public static DailyReef? instance { get => WorldSlots.Get<DailyReef>(); set => WorldSlots.Set(value); }

    /// <summary>Scores kept per day.</summary>
    public int boardSize = 20;
    /// <summary>The local clock (tests set another).</summary>
    public Func<DateTime> now = () => DateTime.Now;

    /// <summary>Rank (1-based) of the last daily run on its day's board; 0 before one or when it did not place.</summary>
    public int LastRank { get; private set; }
    /// <summary>The best score of the last daily run's day.</summary>
    public int LastDayBest { get; private set; }
    public int LastScore { get; private set; }
    public int LastDate { get; private set; }

    RunTally? tally;

    protected override void Awake() { instance = this; }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
        if (tally != null) tally.RunSettled -= OnRunSettled;
    }

    protected override void Start()
    {
        tally = RunTally.instance;
        if (tally != null) tally.RunSettled += OnRunSettled;
    }

    /// <summary>A date as yyyymmdd.</summary>
    public static int DateOf(DateTime local) => local.Year * 10000 + local.Month * 100 + local.Day;

    /// <summary>Today's local date (yyyymmdd).</summary>
    public static int Today() => instance != null && !instance.IsDestroyed ? DateOf(instance.now()) : DateOf(DateTime.Now);

    /// <summary>The course seed of a day: a hash of the date alone, so every host agrees.</summary>
    public static int SeedFor(int yyyymmdd)
    {
        uint h = 2166136261u;
        foreach (char c in "fin-rush daily reef " + yyyymmdd.ToString(System.Globalization.CultureInfo.InvariantCulture))
        {
            h ^= c;
            h *= 16777619u;
        }
        h ^= h >> 15;
        h *= 0x2c1b3c6du;
        h ^= h >> 12;
        return (int)(h & 0x7fffffff);
    }

    /// <summary>Starts a run on today's course.</summary>
    public void StartDaily() => GameManager.instance?.BeginRun(false, daily: true);

    void OnRunSettled(RunTally t)
    {
        if (!t.daily) return;
        int date = t.dailyDate;
        int score = DataManager.instance?.GetScore() ?? 0;
        var board = DailyBoard.Load(World!.DataFolder, date);
        LastRank = board.Add(score, boardSize);
        board.Save(World!.DataFolder, date);
        LastDayBest = board.Scores.Count > 0 ? board.Scores[0] : score;
        LastScore = score;
        LastDate = date;
    }
}

/// <summary>One day's local board: the best scores, highest first.</summary>
public sealed class DailyBoard
{
    public readonly List<int> Scores = new();

    public static string PathFor(string folder, int date) => Path.Combine(folder, "daily", $"board-{date}.json");

    /// <summary>Reads a day's board; a missing or unreadable file is an empty board. Without a folder, empty.</summary>
    public static DailyBoard Load(string? folder, int date)
    {
        var b = new DailyBoard();
        if (folder == null) return b;
        var path = PathFor(folder, date);
        if (!File.Exists(path)) return b;
        try
        {
            if (JsonNode.Parse(File.ReadAllText(path)) is JsonObject o && o["scores"] is JsonArray a)
                foreach (var s in a)
                    if (s is JsonValue v && v.TryGetValue<int>(out var n) && n >= 0) b.Scores.Add(n);
            b.Scores.Sort((x, y) => y.CompareTo(x));
        }
        catch (Exception ex) when (ex is JsonException or IOException or InvalidOperationException)
        {
            GameLog.Info($"Daily board {path} unreadable ({ex.Message}); starting it again.");
            b.Scores.Clear();
        }
        return b;
    }

    /// <summary>Adds a score; returns its rank (1-based), or 0 when it is below the kept scores.</summary>
    public int Add(int score, int keep)
    {
        int i = 0;
        while (i < Scores.Count && Scores[i] >= score) i++;
        Scores.Insert(i, score);
        if (Scores.Count > keep) Scores.RemoveRange(keep, Scores.Count - keep);
        return i < keep ? i + 1 : 0;
    }

    public void Save(string? folder, int date)
    {
        if (folder == null) return;
        var path = PathFor(folder, date);
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var o = new JsonObject { ["date"] = date, ["scores"] = new JsonArray(Scores.Select(s => (JsonNode?)s).ToArray()) };
            var tmp = path + ".tmp";
            File.WriteAllText(tmp, o.ToJsonString());
            File.Move(tmp, path, overwrite: true);
            DailyFiles.KeepRecent(Path.GetDirectoryName(path)!, "board-", ".json", date);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            GameLog.Info($"Daily board not saved: {ex.Message}");
        }
    }
}
