using FinRush.Platform.Storage;

namespace FinRush.Game.Missions;

/// <summary>
/// Three active missions drawn from <see cref="MissionPool"/>, scaled by the player's level when drawn (a set finished
/// meanwhile never moves a target the player has been chasing), counted during each
/// run from the <see cref="RunTally"/>. A finished mission pays its diamonds once and gives its place to a new
/// one when the next run starts; every third finished mission completes a set, which raises the level and the
/// score multiplier by one (at most 30). A mission can be skipped for diamonds. Everything is kept in the progress store, one key at a time: an old save without
/// these keys starts at level 1, and a bad mission key is replaced alone.
/// </summary>
public class MissionManager : Behaviour
{
    public static MissionManager? instance { get => WorldSlots.Get<MissionManager>(); set => WorldSlots.Set(value); }

    public const string LevelKey = "MissionLevel";
    /// <summary>Missions finished toward the current set (0..2).</summary>
    public const string SetProgressKey = "MissionSetDone";
    public const string MultiplierKey = "ScoreMultiplier";
    public const int MaxMultiplier = 30;
    public const int SlotCount = 3;

    /// <summary>Diamonds a skip costs per level.</summary>
    public int skipCostPerLevel = 40;

    readonly MissionDef?[] slots = new MissionDef?[SlotCount];
    readonly bool[] done = new bool[SlotCount];
    readonly int[] progress = new int[SlotCount];
    readonly int[] setAt = new int[SlotCount];
    bool loaded;
    RunTally? tally;

    static readonly string[] slotKeys = { "Mission0", "Mission1", "Mission2" };
    static readonly string[] doneKeys = { "Mission0Done", "Mission1Done", "Mission2Done" };
    static readonly string[] slotLevelKeys = { "Mission0Level", "Mission1Level", "Mission2Level" };
    public static string SlotKey(int i) => slotKeys[i];
    public static string DoneKey(int i) => doneKeys[i];

    /// <summary>A mission finished during a run (for the banner): slot, mission, level it was set at.</summary>
    public event Action<int, MissionDef, int>? Completed;
    /// <summary>A whole set was done: the new multiplier.</summary>
    public event Action<int>? SetCompleted;
    /// <summary>Anything shown changed (progress, a new set, a skip).</summary>
    public event Action? Changed;

    /// <summary>The player's level: 1 plus the sets completed.</summary>
    public int Level { get { EnsureLoaded(); return Math.Max(1, Preferences.GetInt(LevelKey, 1)); } }

    /// <summary>The score multiplier: 1 plus one per completed set, at most 30.</summary>
    public int Multiplier => Math.Clamp(Preferences.GetInt(MultiplierKey, 1), 1, MaxMultiplier);

    public MissionDef? Mission(int slot) { EnsureLoaded(); return slots[slot]; }
    /// <summary>The level a slot's mission was drawn at: its target stays the one the player was shown.</summary>
    public static string SlotLevelKey(int i) => slotLevelKeys[i];
    public int TargetOf(int slot) { EnsureLoaded(); return slots[slot]?.TargetAt(setAt[slot]) ?? 0; }
    public string TextOf(int slot) { EnsureLoaded(); return slots[slot]?.Text(setAt[slot]) ?? ""; }
    public bool IsDone(int slot) { EnsureLoaded(); return done[slot]; }
    /// <summary>Progress of the current run toward the slot's target (the target once done).</summary>
    public int ProgressOf(int slot) { EnsureLoaded(); return done[slot] && slots[slot] != null ? slots[slot]!.TargetAt(setAt[slot]) : progress[slot]; }
    public int SkipCost => skipCostPerLevel * Level;
    /// <summary>Diamonds paid for finished missions since the game started (less skips), for the accounts.</summary>
    public int RewardsPaid { get; private set; }
    /// <summary>Missions finished since the game started.</summary>
    public int CompletedCount { get; private set; }
    /// <summary>Settled runs since the game started, and those in which at least one mission was finished.</summary>
    public int RunsCounted { get; private set; }
    public int RunsWithACompletion { get; private set; }
    /// <summary>Missions finished in each settled run since the game started, in order.</summary>
    public readonly List<int> CompletedPerRun = new();
    int completedThisRun;

    protected override void Awake() { instance = this; }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
        if (tally != null) { tally.RunStarted -= OnRunStarted; tally.Progressed -= OnProgressed; tally.RunSettled -= OnRunSettled; }
    }

    protected override void Start()
    {
        EnsureLoaded();
        tally = RunTally.instance;
        if (tally == null) return;
        tally.RunStarted += OnRunStarted;
        tally.Progressed += OnProgressed;
        tally.RunSettled += OnRunSettled;
    }

    /// <summary>A replay's multiplier, written into the replay's own store.</summary>
    public static void ApplyReplayMultiplier(PreferenceStore prefs, int multiplier) =>
        prefs.SetInt(MultiplierKey, Math.Clamp(multiplier, 1, MaxMultiplier));

    void EnsureLoaded()
    {
        if (loaded) return;
        loaded = true;
        for (int i = 0; i < SlotCount; i++)
        {
            string raw = Preferences.GetString(SlotKey(i));
            MissionDef? def = null;
            if (raw.Length > 0 && int.TryParse(raw, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var id))
                def = MissionPool.ById(id);
            if (def == null || Array.IndexOf(slots, def) >= 0)
            {
                if (raw.Length > 0) GameLog.Info($"Mission key {SlotKey(i)} ('{raw}') is not a mission of this game; a new one is drawn for it.");
                slots[i] = Draw(i);
                done[i] = false;
                setAt[i] = StoredLevel;
                Save(i);
                continue;
            }
            slots[i] = def;
            done[i] = Preferences.GetInt(DoneKey(i)) == 1;
            setAt[i] = Preferences.GetInt(SlotLevelKey(i));
            // A save from before the key: the mission is set at the player's level from now on.
            if (setAt[i] < 1) { setAt[i] = StoredLevel; Preferences.SetInt(SlotLevelKey(i), setAt[i]); }
        }
    }

    int StoredLevel => Math.Max(1, Preferences.GetInt(LevelKey, 1));

    void Save(int i)
    {
        Preferences.SetString(SlotKey(i), slots[i]!.Id.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Preferences.SetInt(DoneKey(i), done[i] ? 1 : 0);
        Preferences.SetInt(SlotLevelKey(i), setAt[i]);
    }

    /// <summary>
    /// A goal unlike the other two, and one this player can reach (a power-up mission only for bought power-ups);
    /// never <paramref name="except"/>, the one that just left the slot, while there is another.
    /// </summary>
    MissionDef Draw(int slot, MissionDef? except = null)
    {
        var data = DataManager.instance;
        int level = Math.Max(1, Preferences.GetInt(LevelKey, 1));
        // A draw of its own, not the game's: missions never change how a course is laid.
        var rng = new Random(unchecked(level * 7919 + slot * 104729 + Preferences.GetInt(PlayCountKey) * 31 + drawCount++ * 613));
        var candidates = new List<MissionDef>();
        foreach (var m in MissionPool.All)
        {
            if (m.Kind == MissionKind.PowerUp && (data == null || data.GetPowerUpLevel(m.PowerUp) <= 0)) continue;
            // The harder goals of a kind wait for the levels that ask for them.
            if (m.FirstLevel > level) continue;
            bool clash = false;
            for (int k = 0; k < SlotCount; k++) if (k != slot && slots[k] is { } o && o.Kind == m.Kind) clash = true;
            if (!clash && m != except) candidates.Add(m);
        }
        if (candidates.Count == 0 && except != null) return except;
        return candidates[rng.Next(candidates.Count)];
    }

    int drawCount;
    const string PlayCountKey = DataManager.PlayCountKey;

    void OnRunStarted(RunTally t)
    {
        EnsureLoaded();
        completedThisRun = 0;
        Array.Clear(progress);
        // Finished missions make room for new ones at the level reached.
        for (int i = 0; i < SlotCount; i++)
        {
            if (!done[i]) continue;
            var finished = slots[i];
            slots[i] = null;
            slots[i] = Draw(i, finished);
            done[i] = false;
            setAt[i] = StoredLevel;
            Save(i);
        }
        // The multiplier of the run is the one it started with.
        var data = DataManager.instance;
        if (data != null) data.runScoreMultiplier = Multiplier;
        Changed?.Invoke();
    }

    void OnProgressed(RunTally t) => Count(t, runOver: false);

    void OnRunSettled(RunTally t)
    {
        Count(t, runOver: true);
        RunsCounted++;
        if (completedThisRun > 0) RunsWithACompletion++;
        CompletedPerRun.Add(completedThisRun);
        completedThisRun = 0;
    }

    /// <summary>Counts the run toward each open mission; finishing one pays it, finishing the set raises the multiplier.</summary>
    public void Count(RunTally t, bool runOver)
    {
        EnsureLoaded();
        bool changed = false;
        for (int i = 0; i < SlotCount; i++)
        {
            var m = slots[i];
            if (m == null || done[i]) continue;
            int p = m.Progress(t);
            if (p != progress[i]) { progress[i] = p; changed = true; }
            if (p < m.TargetAt(setAt[i]) || (m.AtRunEnd && !runOver)) continue;
            done[i] = true;
            Save(i);
            DataManager.instance?.AdjustTotalCoins(m.Reward, true);
            RewardsPaid += m.Reward;
            CompletedCount++;
            completedThisRun++;
            Completed?.Invoke(i, m, setAt[i]);
            changed = true;
            int toward = Math.Clamp(Preferences.GetInt(SetProgressKey), 0, SlotCount - 1) + 1;
            if (toward >= SlotCount) { Preferences.SetInt(SetProgressKey, 0); CompleteSet(); }
            else Preferences.SetInt(SetProgressKey, toward);
        }
        if (changed) Changed?.Invoke();
    }

    void CompleteSet()
    {
        int level = Level + 1;
        Preferences.SetInt(LevelKey, level);
        int mult = Math.Min(MaxMultiplier, Multiplier + 1);
        Preferences.SetInt(MultiplierKey, mult);
        SetCompleted?.Invoke(mult);
    }

    /// <summary>Puts a given mission in a slot, open (tests, and a designer's fixed first set).</summary>
    internal void SetSlot(int slot, MissionDef def)
    {
        EnsureLoaded();
        slots[slot] = def;
        done[slot] = false;
        progress[slot] = 0;
        setAt[slot] = StoredLevel;
        Save(slot);
    }

    /// <summary>Replaces an open mission with another for <see cref="SkipCost"/> diamonds; false when it cannot be paid or is done.</summary>
    public bool Skip(int slot)
    {
        EnsureLoaded();
        var data = DataManager.instance;
        if (data == null || done[slot] || data.GetTotalCoins(true) < SkipCost) return false;
        RewardsPaid -= SkipCost;
        data.AdjustTotalCoins(-SkipCost, true);
        var old = slots[slot];
        slots[slot] = null;
        slots[slot] = Draw(slot, old);
        progress[slot] = 0;
        setAt[slot] = StoredLevel;
        Save(slot);
        Changed?.Invoke();
        return true;
    }
}
