using FinRush.Game.Course;
using FinRush.Game.GameSession;
using FinRush.Game.Hazards;
using FinRush.Game.Player;
using FinRush.Game.Scenes;
using FinRush.Platform;
using FinRush.Tests;
using Xunit.Abstractions;

namespace FinRush.Game.Tests;

/// <summary>
/// The real scenes played headless by the bot for minutes of game time, with what the course offered
/// watched from outside: what it takes, banks and settles must add up.
/// </summary>
public sealed class WholeGameRun : IDisposable
{
    public readonly TestHost T;
    public readonly AutoplayBot Bot;
    public GameManager Gm => GameManager.instance!;
    public DataManager Data => DataManager.instance!;
    public RunRecords Records => Gm.Records;
    public readonly int StartCoins, StartKeys;

    /// <summary>Pickup kinds seen laid on the course ahead of the fish.</summary>
    public readonly HashSet<string> KindsPlaced = new();
    /// <summary>Per run (1-based index): refills that passed the fish while its tank had room for one.</summary>
    public readonly Dictionary<int, int> RefillsOfferedInReach = new();
    /// <summary>Coins that came within reach of the fish without spinning, with where they sat.</summary>
    public readonly List<string> StillCoins = new();

    readonly List<CoinObject> coins = new();
    readonly List<PowerUpObject> powerUps = new();
    readonly List<LifeObject> refills = new();
    readonly Dictionary<LifeObject, float> refillAhead = new();
    readonly HashSet<CoinObject> stillSeen = new();

    public WholeGameRun(int seed, bool unlockAll)
    {
        SessionRig.ClearSlots();
        TaskManager.singleton = null;
        T = new TestHost(seed, tempData: true);
        var prefs = T.World.Preferences;
        if (unlockAll)
        {
            for (int i = 0; i < 4; i++) prefs.SetInt(DataManager.PowerUpKey(i), 1);
            // A save that has played before: keys to revive with, the first-play help seen.
            prefs.SetInt(DataManager.SecondaryCoinsKey, 2);
            prefs.SetInt(DataManager.CoinsKey, 100);
        }
        StartCoins = prefs.GetInt(DataManager.CoinsKey);
        StartKeys = prefs.GetInt(DataManager.SecondaryCoinsKey);
        T.World.Scenes.Register(MainGameScene.Name, MainGameScene.Build);
        T.World.Scenes.Load(MainGameScene.Name);
        Bot = AutoplayBot.Install(T.World);
    }

    static string KindOf(Component c) => c switch
    {
        CoinObject coin => coin.coinType == CoinType.Primary ? "diamond" : "key",
        PowerUpObject p => p.powerUpType.ToString(),
        LifeObject => "air refill",
        _ => "?",
    };

    void FindCopies()
    {
        var w = T.World;
        coins.Clear(); coins.AddRange(w.FindAll<CoinObject>(true).Where(c => !c.Node.IsTemplate));
        powerUps.Clear(); powerUps.AddRange(w.FindAll<PowerUpObject>(true).Where(c => !c.Node.IsTemplate));
        refills.Clear(); refills.AddRange(w.FindAll<LifeObject>(true).Where(c => !c.Node.IsTemplate));
    }

    static bool Laid(Component c, float fishZ, out float ahead)
    {
        ahead = c.Node.Position.Z - fishZ;
        return c.Node.ActiveInHierarchy && c.Node.Position.Y > -100f;
    }

    /// <summary>Seconds of air a refill gives in these checks.</summary>
    public const float ShortRefill = 8f;

    /// <summary>
    /// Plays frames of 1/60 s, looking at the course every few: <paramref name="frames"/> of them, or on to
    /// <paramref name="maxFrames"/> until <paramref name="settledRuns"/> runs are settled.
    /// </summary>
    public int Play(int frames, int maxFrames, int settledRuns)
    {
        int f = 0;
        for (; f < maxFrames && (f < frames || Records.Runs.Count(r => r.Settled) < settledRuns); f++)
        {
            T.Step();
            // The shipped refills keep the expert swimming far past these minutes; the refill of an
            // shorter refill makes its runs end, so several are settled here.
            if (GameManager.instance is { } gm && gm.additionalBarValue != ShortRefill) gm.additionalBarValue = ShortRefill;
            if (f % 600 == 0) FindCopies();
            if (f % 3 == 0) Look();
        }
        return f;
    }

    void Look()
    {
        var gm = GameManager.instance;
        var fish = PlayerController.instance;
        if (gm == null || fish == null || !gm.GameActive || gm.GamePaused) return;
        float fishZ = fish.Node.Position.Z;
        foreach (var c in coins)
        {
            if (!Laid(c, fishZ, out float ahead) || ahead < 0f || ahead > 60f || c.IsCollecting) continue;
            KindsPlaced.Add(KindOf(c));
            // Laid and about to be reached: it has had its delay (a row's last waits 0.36 s) long before.
            if (ahead < 4f && c.rotationSpeed > 0f && !c.CanRotate && stillSeen.Add(c)) StillCoins.Add($"{c.Node.Parent?.Name}/{c.Name}");
        }
        foreach (var p in powerUps)
            if (Laid(p, fishZ, out float ahead) && ahead >= 0f && ahead < 60f) KindsPlaced.Add(KindOf(p));
        bool room = gm.currentLifeBarValue <= gm.maxLifeBarValue - gm.additionalBarValue;
        int run = gm.Records.Current?.index ?? 0;
        foreach (var l in refills)
        {
            if (!Laid(l, fishZ, out float ahead)) { refillAhead.Remove(l); continue; }
            if (ahead >= 0f && ahead < 60f) KindsPlaced.Add(KindOf(l));
            if (refillAhead.TryGetValue(l, out float before) && before > 0f && ahead <= 0f && room)
                RefillsOfferedInReach[run] = RefillsOfferedInReach.GetValueOrDefault(run) + 1;
            refillAhead[l] = ahead;
        }
    }

    public static string Taken(RunRecord r, string kind) => kind switch
    {
        "diamond" => r.diamondsTaken.ToString(),
        "key" => r.keysTaken.ToString(),
        "air refill" => r.refillsTaken.ToString(),
        _ => r.powerUpsTaken[(int)Enum.Parse<PowerUpTypes>(kind)].ToString(),
    };

    public int TakenOverall(string kind) => Records.Runs.Sum(r => int.Parse(Taken(r, kind)));

    public string Describe() => string.Join("\n", Records.Runs.Select(r =>
        $"run {r.index}: score {r.score}, {r.seconds:0}s, ended by {r.EndedBy} ({string.Join(",", r.crashes)}), hits {r.hits}, revives {r.revives}, " +
        $"diamonds {r.diamondsTaken}/{r.diamondValueTaken}, keys {r.keysTaken}, power-ups {string.Join("/", r.powerUpsTaken)}, refills {r.refillsTaken} " +
        $"(offered {RefillsOfferedInReach.GetValueOrDefault(r.index)}), magnet {r.magnetPulls}, settled {r.timesSettled}x, banked {r.diamondsBanked}/{r.keysBanked}"));

    public void Dispose() => T.Dispose();
}

public class WholeGameCheckTests
{
    readonly ITestOutputHelper output;
    public WholeGameCheckTests(ITestOutputHelper output) { this.output = output; }

    /// <summary>Game minutes per seed: long enough for several runs and every pickup, short enough for every submission.</summary>
    const int Frames = 60 * 60 * 4, MaxFrames = 60 * 60 * 8;

    [Theory]
    [InlineData(11, true)]
    [InlineData(101, false)]
    public void The_bot_plays_minutes_and_everything_taken_banked_and_settled_adds_up(int seed, bool unlockAll)
    {
        using var g = new WholeGameRun(seed, unlockAll);
        int played = g.Play(Frames, MaxFrames, settledRuns: 2);
        output.WriteLine($"{played / 3600f:0.0} minutes");
        output.WriteLine(g.Describe());
        output.WriteLine("placed: " + string.Join(", ", g.KindsPlaced));
        var runs = g.Records.Runs;
        var settled = runs.Where(r => r.Settled).ToList();
        var failures = new List<string>();
        void Check(bool ok, string what) { if (!ok) failures.Add(what); }

        // The bot's runs last minutes: at least one settled and the next one under way.
        Check(settled.Count >= 1 && runs.Count >= 2, $"{runs.Count} runs, {settled.Count} settled in {played / 3600f:0.0} minutes");
        // Every pickup kind the course laid was taken at least once.
        foreach (var kind in g.KindsPlaced) Check(g.TakenOverall(kind) > 0, $"{kind} laid but never taken");
        Check(g.KindsPlaced.Contains("air refill"), "no air refill laid");
        if (unlockAll)
            foreach (var type in new[] { PowerUpTypes.DoubleCoin, PowerUpTypes.CoinMagnet, PowerUpTypes.Invincibility, PowerUpTypes.SpeedIncrease })
                Check(g.KindsPlaced.Contains(type.ToString()), $"{type} never laid although unlocked");
        else Check(!g.KindsPlaced.Overlaps(new[] { "DoubleCoin", "CoinMagnet", "Invincibility", "SpeedIncrease" }), "a locked power-up was laid");

        // Each settled run was settled once, and banked exactly what it took (2 a diamond under double diamonds).
        foreach (var r in runs)
        {
            Check(r.timesSettled <= 1, $"run {r.index} settled {r.timesSettled} times");
            if (!r.Settled) continue;
            Check(r.diamondsBanked == r.diamondValueTaken, $"run {r.index} banked {r.diamondsBanked} diamonds of {r.diamondValueTaken} taken");
            Check(r.keysBanked == r.keyValueTaken - (r.keysSpentOnRevives - r.keysSpentFromStore), $"run {r.index} banked {r.keysBanked} keys, took {r.keyValueTaken}, revives took {r.keysSpentOnRevives}");
            Check(r.creditedAfterSettling == 0, $"run {r.index} credited {r.creditedAfterSettling} after it was settled");
            Check(r.diamondValueTaken >= r.diamondsTaken, $"run {r.index} took diamonds worth less than one each");
        }
        // The store holds what the settled runs banked and the missions paid, less what revives took from it; nothing is spent in the shop.
        int missionRewards = FinRush.Game.Missions.MissionManager.instance?.RewardsPaid ?? 0;
        Check(g.Data.GetTotalCoins(true) == g.StartCoins + settled.Sum(r => r.diamondsBanked) + missionRewards, $"store diamonds {g.Data.GetTotalCoins(true)}, banked {g.StartCoins}+{settled.Sum(r => r.diamondsBanked)}, missions paid {missionRewards}");
        Check(g.T.World.Preferences.GetInt(DataManager.CoinsKey) == g.Data.GetTotalCoins(true), "stored diamonds differ from the total");
        Check(g.Data.GetTotalCoins(false) == g.StartKeys + settled.Sum(r => r.keysBanked) - runs.Sum(r => r.keysSpentFromStore),
            $"store keys {g.Data.GetTotalCoins(false)}");
        Check(g.Data.GetPlayCount() == settled.Count, $"PlayCount {g.Data.GetPlayCount()} for {settled.Count} settled runs");
        int best = settled.Count == 0 ? 0 : settled.Max(r => r.score);
        Check(g.Data.GetHighScore() == best, $"high score {g.Data.GetHighScore()}, best settled {best}");

        // No run ran out of air while it took no refill its course offered in reach.
        foreach (var r in settled.Where(r => r.EndedBy == RunEndCause.EmptyTank && r.refillsTaken == 0))
            Check(g.RefillsOfferedInReach.GetValueOrDefault(r.index) == 0, $"run {r.index} ran out of air with {g.RefillsOfferedInReach[r.index]} refills passed by");

        // What the parts' own tests cannot see: laid coins spin, and a running magnet pulls coins in itself.
        Check(g.StillCoins.Count == 0, $"{g.StillCoins.Count} laid coins never spun, e.g. {string.Join(", ", g.StillCoins.Take(4))}");
        if (runs.Any(r => r.powerUpsTaken[(int)PowerUpTypes.CoinMagnet] > 0))
            Check(runs.Sum(r => r.magnetPulls) > 0, "the magnet ran but its volume pulled no coin");

        Assert.True(failures.Count == 0, string.Join("\n", failures) + "\n" + g.Describe());
    }
}
