namespace FinRush.Game.Missions;

/// <summary>What a mission asks for, counted within one run.</summary>
public enum MissionKind
{
    Diamonds, Distance, CleanDistance, JumpPieces, DivePieces, Keys, PowerUp, LaneChanges, Refills, NoShark,
}

/// <summary>One goal of the pool: its kind, its target at level 1 and the diamonds it pays.</summary>
public sealed record MissionDef(int Id, MissionKind Kind, int BaseTarget, int Reward, PowerUpTypes PowerUp = PowerUpTypes.None, int Tier = 0)
{
    /// <summary>
    /// The first level at which this goal is drawn: the easiest of each kind come first, a harder one every
    /// third level, and the goals that ask for a skill (jumping, diving, weaving, not being hit) from the third set on.
    /// </summary>
    public int FirstLevel => 1 + 3 * Tier + (IsSkill ? 2 : 0);

    bool IsSkill => Kind is MissionKind.JumpPieces or MissionKind.DivePieces or MissionKind.LaneChanges
        or MissionKind.CleanDistance or MissionKind.NoShark;

    /// <summary>The target at a player level: a sixth more per level, so later sets ask for more.</summary>
    public int TargetAt(int level) =>
        Kind == MissionKind.LaneChanges
            ? BaseTarget + (Math.Max(1, level) - 1) / 3
            : (int)MathF.Round(BaseTarget * (1f + 0.15f * (Math.Max(1, level) - 1)));

    /// <summary>The player-facing text at a level.</summary>
    public string Text(int level)
    {
        int n = TargetAt(level);
        return Kind switch
        {
            MissionKind.Diamonds => $"Collect {n} diamonds in one run",
            MissionKind.Distance => $"Swim {n} m in one run",
            MissionKind.CleanDistance => $"Swim {n} m without a hit",
            MissionKind.JumpPieces => $"Jump over {n} obstacles in one run",
            MissionKind.DivePieces => $"Dive under {n} obstacles in one run",
            MissionKind.Keys => n == 1 ? "Take a key in one run" : $"Take {n} keys in one run",
            MissionKind.PowerUp => n == 1 ? $"Use {PowerUpName(PowerUp)} in a run" : $"Use {PowerUpName(PowerUp)} {n} times in one run",
            MissionKind.LaneChanges => $"Change lanes {n} times in 10 s",
            MissionKind.Refills => n == 1 ? "Take an air refill" : $"Take {n} air refills in one run",
            MissionKind.NoShark => $"Swim {n} m and never see the shark",
            _ => "?",
        };
    }

    static string PowerUpName(PowerUpTypes t) => t switch
    {
        PowerUpTypes.DoubleCoin => "Double Diamonds",
        PowerUpTypes.CoinMagnet => "the Diamond Magnet",
        PowerUpTypes.Invincibility => "the Shield Bubble",
        PowerUpTypes.SpeedIncrease => "Turbo Fins",
        _ => "a power-up",
    };

    /// <summary>How far the run has got toward the target (the tally's own figure for this kind).</summary>
    public int Progress(RunTally t) => Kind switch
    {
        MissionKind.Diamonds => t.coins,
        MissionKind.Distance => (int)t.distance,
        MissionKind.CleanDistance => (int)t.longestCleanStretch,
        MissionKind.JumpPieces => t.jumpedPieces,
        MissionKind.DivePieces => t.divedPieces,
        MissionKind.Keys => t.keys,
        MissionKind.PowerUp => PowerUp == PowerUpTypes.None ? t.powerUps : t.powerUpUses[(int)PowerUp],
        MissionKind.LaneChanges => t.laneChangesInWindow,
        MissionKind.Refills => t.refills,
        MissionKind.NoShark => t.sharkShown ? 0 : (int)t.distance,
        _ => 0,
    };

    /// <summary>A goal that only counts once the run is over (it could still be spoiled before).</summary>
    public bool AtRunEnd => Kind == MissionKind.NoShark;
}

/// <summary>The pool of goals missions are drawn from (designer values).</summary>
public static class MissionPool
{
    public static readonly MissionDef[] All = Build();

    static MissionDef[] Build()
    {
        var list = new List<MissionDef>();
        void Add(MissionKind k, int target, int reward, PowerUpTypes p = PowerUpTypes.None) =>
            list.Add(new MissionDef(list.Count, k, target, reward, p, list.Count(m => m.Kind == k && m.PowerUp == p)));
        foreach (var n in new[] { 30, 60, 100, 150 }) Add(MissionKind.Diamonds, n, n / 2 + 20);
        foreach (var n in new[] { 300, 600, 1000, 1500 }) Add(MissionKind.Distance, n, n / 10 + 20);
        foreach (var n in new[] { 200, 400, 700 }) Add(MissionKind.CleanDistance, n, n / 8 + 30);
        foreach (var n in new[] { 3, 6, 10 }) Add(MissionKind.JumpPieces, n, n * 8 + 20);
        foreach (var n in new[] { 3, 6, 10 }) Add(MissionKind.DivePieces, n, n * 8 + 20);
        foreach (var n in new[] { 1, 2, 3 }) Add(MissionKind.Keys, n, n * 30 + 20);
        foreach (var p in new[] { PowerUpTypes.DoubleCoin, PowerUpTypes.CoinMagnet, PowerUpTypes.Invincibility, PowerUpTypes.SpeedIncrease }) Add(MissionKind.PowerUp, 1, 60, p);
        foreach (var n in new[] { 6, 9, 12 }) Add(MissionKind.LaneChanges, n, n * 5 + 20);
        foreach (var n in new[] { 1, 2, 3 }) Add(MissionKind.Refills, n, n * 25 + 25);
        foreach (var n in new[] { 250, 500 }) Add(MissionKind.NoShark, n, n / 5 + 40);
        return list.ToArray();
    }

    public static MissionDef? ById(int id) => id >= 0 && id < All.Length ? All[id] : null;
}
