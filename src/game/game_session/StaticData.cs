namespace FinRush.Game.GameSession;

/// <summary>
/// The designer's price and level tables: power-up lengths and upgrade prices per level,
/// characters and their prices, the chaser template and the revive constants. Read-only at run time.
/// </summary>
/// <remarks>
/// The per-level tables are flat, power-up first then level, in <see cref="PowerUpTypes"/> order.
/// The length table has one more entry per power-up than the cost table: the top level lasts
/// for some time but has no further price.
/// </remarks>
public class StaticData : Behaviour
{
    public static StaticData? instance { get => WorldSlots.Get<StaticData>(); set => WorldSlots.Set(value); }

    /// <summary>The n-th revive of a run costs n times this many secondary coins.</summary>
    public int reviveSecondaryCoinCost = 2;
    /// <summary>Seconds of invincibility after a revive.</summary>
    public int revivePowerupTime = 2;
    /// <summary>Purchasable upgrade steps per power-up; levels run 0..totalPowerUpLevels.</summary>
    public int totalPowerUpLevels = 0;
    public string[] powerUpTitle = Array.Empty<string>();
    public string[] powerUpDescription = Array.Empty<string>();
    public Node[] powerUpPrefab = Array.Empty<Node>();
    public Color[] powerUpColor = Array.Empty<Color>();
    /// <summary>totalPowerUpLevels + 1 entries per power-up.</summary>
    public float[] powerUpLength = Array.Empty<float>();
    /// <summary>totalPowerUpLevels entries per power-up: the price of going from a level to the next.</summary>
    public int[] powerUpCost = Array.Empty<int>();
    public int characterCount = 0;
    public Node[] characterPrefab = Array.Empty<Node>();
    public int[] characterCost = Array.Empty<int>();
    /// <summary>The names the store and the leaderboard give the fish.</summary>
    public string[] characterName = Array.Empty<string>();
    /// <summary>Null for a game without a chasing creature.</summary>
    public Node? chaseObjectPrefab;

    protected override void Awake() { instance = this; }

    protected override void OnDestroy() { if (instance == this) instance = null; }

    public Node GetPowerUpPrefab(PowerUpTypes powerUpType) => powerUpPrefab[(int)powerUpType];

    public float GetPowerUpLength(PowerUpTypes powerUpType, int level) =>
        powerUpLength[(int)powerUpType * (totalPowerUpLevels + 1) + level];

    public int GetPowerUpCost(PowerUpTypes powerUpType, int level) =>
        powerUpCost[(int)powerUpType * totalPowerUpLevels + level];

    public int GetTotalPowerUpLevels() => totalPowerUpLevels;

    public Color GetPowerUpColor(PowerUpTypes powerUpType) => powerUpColor[(int)powerUpType];

    public string GetPowerUpTitle(PowerUpTypes powerUpType) => powerUpTitle[(int)powerUpType];

    public string GetPowerUpDescription(PowerUpTypes powerUpType) => powerUpDescription[(int)powerUpType];

    public Node GetCharacterPrefab(int character) => characterPrefab[character];

    public int GetCharacterCost(int character) => characterCost[character];

    /// <summary>The fish's own name; a fish the table has no name for is numbered.</summary>
    public string GetCharacterName(int character) =>
        character >= 0 && character < characterName.Length && !string.IsNullOrEmpty(characterName[character])
            ? characterName[character] : "FISH " + (character + 1);

    public Node? GetChaseObjectPrefab() => chaseObjectPrefab;
}
