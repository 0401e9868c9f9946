using FinRush.Platform.Storage;

namespace FinRush.Game.GameSession;

/// <summary>
/// The player's progress: the current run's score and coin counts, and what lasts between launches
/// (high score, play count, coin totals, power-up levels, owned and selected characters, first play),
/// kept in the preference store. Combines the price tables with the player's own levels and purchases.
/// </summary>
/// <remarks>
/// Stored totals (coins, secondary coins, high score, play count) are whole numbers from 0 to
/// <see cref="int.MaxValue"/>: a negative value in the store reads as 0 and additions stop at the top
/// instead of wrapping. Stored power-up levels are read within their tables.
/// The run counters and totals are public because the screens read them directly; change them only
/// through the operations, which keep the store and the heads-up display in step.
/// </remarks>
public class DataManager : Behaviour
{
    public static DataManager? instance { get => WorldSlots.Get<DataManager>(); set => WorldSlots.Set(value); }

    // Preference keys; the saves of earlier versions use exactly these names.
    public const string HighScoreKey = "HighScore";
    public const string PlayCountKey = "PlayCount";
    public const string CoinsKey = "Coins";
    public const string SecondaryCoinsKey = "SecondaryCoins";
    public const string PowerUpKeyFormat = "PowerUp{0}";
    public const string CharacterPurchasedKeyFormat = "CharacterPurchased{0}";
    public const string SelectedCharacterKey = "SelectedCharacter";
    public const string FirstTimePlayKey = "FirstTimePlay";
    public const string FirstTimePlayDone = "no";

    const int PowerUpCount = 4;
    const int TestPurchaseCoins = 900000, TestPurchaseSecondaryCoins = 10000;
    static readonly System.Text.CompositeFormat powerUpKeyFormat = System.Text.CompositeFormat.Parse(PowerUpKeyFormat);
    static readonly System.Text.CompositeFormat characterPurchasedKeyFormat = System.Text.CompositeFormat.Parse(CharacterPurchasedKeyFormat);
    static readonly string[] powerUpKeys = { PowerUpKey(0), PowerUpKey(1), PowerUpKey(2), PowerUpKey(3) };

    public static string PowerUpKey(int powerUpType) => string.Format(null, powerUpKeyFormat, powerUpType);
    public static string CharacterPurchasedKey(int character) => string.Format(null, characterPurchasedKeyFormat, character);

    /// <summary>Score per unit of distance swum.</summary>
    public float scoreMult = 0f;
    /// <summary>The missions' multiplier for the current run (1 plus the sets completed, set when a run starts).</summary>
    public float runScoreMultiplier = 1f;

    public float score;
    public int totalCoins;
    public int levelCoins;
    public int totalSecondaryCoins;
    public int levelSecondaryCoins;
    /// <summary>1 + revives bought in this run: the next revive costs this many price units.</summary>
    public int levelReviveCount = 1;
    public int collisions;
    int[] currentPowerupLevel = Array.Empty<int>();
    GUIManager guiManager = null!;
    StaticData? staticData;
    bool powerUpInit;
    public bool firstTimePlay = true;
    // A run goes into the store once; Reset starts the next one.
    bool runSettled;

    // Other components may ask before this one has started; the tables exist from creation on.
    StaticData Tables => staticData ??= StaticData.instance!;

    protected override void Awake() { instance = this; }

    protected override void OnDestroy() { if (instance == this) instance = null; }

    protected override void Start()
    {
        guiManager = GUIManager.instance!;
        score = 0f;
        levelCoins = 0;
        collisions = 0;
        levelReviveCount = 1;
        bool testPurchase = GameManager.instance?.testPurchaseMode == true;
        totalCoins = testPurchase ? TestPurchaseCoins : StoredTotal(CoinsKey);
        levelSecondaryCoins = 0;
        totalSecondaryCoins = testPurchase ? TestPurchaseSecondaryCoins : StoredTotal(SecondaryCoinsKey);
        firstTimePlay = Preferences.GetString(FirstTimePlayKey) != FirstTimePlayDone;
        if (!powerUpInit) InitPowerUpData();
        // The first character is always owned.
        PurchaseCharacter(0);
    }

    // ---------- run counters and score ----------

    static int StoredTotal(string key) => Math.Max(0, Preferences.GetInt(key));

    /// <summary>A total plus an amount, kept within 0 and <see cref="int.MaxValue"/>.</summary>
    public static int ClampedSum(int total, long amount) => (int)Math.Clamp(total + amount, 0L, int.MaxValue);

    /// <summary>Called by the course with the distance of every move.</summary>
    public void AddToScore(float amount)
    {
        score += scoreMult * runScoreMultiplier * amount;
        guiManager.SetInGameScore(GetScore());
    }

    public int GetScore() => (int)MathF.Round(score);

    public void ObstacleCollision() => collisions++;

    public int GetCollisionCount() => collisions;

    public void AddToCoins(int amount, bool primaryCoin)
    {
        ref int count = ref primaryCoin ? ref levelCoins : ref levelSecondaryCoins;
        count = ClampedSum(count, amount);
        guiManager.SetInGameCoinCount(count, primaryCoin);
    }

    public int GetLevelCoins(bool primaryCoin) => primaryCoin ? levelCoins : levelSecondaryCoins;

    /// <summary>Adds to (or, negative, spends from) a stored total.</summary>
    public void AdjustTotalCoins(int amount, bool primaryCoin)
    {
        ref int total = ref primaryCoin ? ref totalCoins : ref totalSecondaryCoins;
        total = ClampedSum(total, amount);
        Preferences.SetInt(primaryCoin ? CoinsKey : SecondaryCoinsKey, total);
    }

    public int GetTotalCoins(bool primaryCoin) => primaryCoin ? totalCoins : totalSecondaryCoins;

    public int GetHighScore() => StoredTotal(HighScoreKey);

    public int GetPlayCount() => StoredTotal(PlayCountKey);

    /// <summary>True once the current run is in the store, until the next <see cref="Reset"/>.</summary>
    public bool RunSettled => runSettled;

    /// <summary>
    /// Settles a run into the store; false (and nothing written) when this run was settled already.
    /// The run counters stay for the end screen.
    /// </summary>
    public bool GameOver()
    {
        if (runSettled) return false;
        runSettled = true;
        int runScore = GetScore();
        if (Preferences.GetInt(HighScoreKey) < runScore) Preferences.SetInt(HighScoreKey, Math.Max(0, runScore));
        totalCoins = ClampedSum(totalCoins, levelCoins);
        Preferences.SetInt(CoinsKey, totalCoins);
        totalSecondaryCoins = ClampedSum(totalSecondaryCoins, levelSecondaryCoins);
        Preferences.SetInt(SecondaryCoinsKey, totalSecondaryCoins);
        Preferences.SetInt(PlayCountKey, ClampedSum(StoredTotal(PlayCountKey), 1));
        return true;
    }

    public void Reset()
    {
        runSettled = false;
        score = 0f;
        levelCoins = 0;
        levelSecondaryCoins = 0;
        collisions = 0;
        levelReviveCount = 1;
        guiManager.SetInGameScore(0);
        guiManager.SetInGameCoinCount(0, true);
        guiManager.SetInGameCoinCount(0, false);
    }

    // ---------- power-ups ----------

    void InitPowerUpData()
    {
        currentPowerupLevel = new int[PowerUpCount];
        bool enableAll = GameManager.instance?.enableAllPowerUps == true;
        for (int i = 0; i < PowerUpCount; i++)
        {
            // A level the tables do not have would index past them.
            int level = Math.Max(0, Preferences.GetInt(powerUpKeys[i]));
            int top = Tables.GetTotalPowerUpLevels();
            if (top > 0) level = Math.Min(level, top);
            // Unlocked for a test session only: never written back.
            if (level == 0 && enableAll) level = 1;
            currentPowerupLevel[i] = level;
        }
        powerUpInit = true;
    }

    public int GetPowerUpLevel(PowerUpTypes powerUpTypes)
    {
        if (!powerUpInit) InitPowerUpData();
        return currentPowerupLevel[(int)powerUpTypes];
    }

    public float GetPowerUpLength(PowerUpTypes powerUpType) =>
        Tables.GetPowerUpLength(powerUpType, GetPowerUpLevel(powerUpType));

    /// <summary>The price of the next level; −1 at the top level.</summary>
    public int GetPowerUpCost(PowerUpTypes powerUpType)
    {
        int level = GetPowerUpLevel(powerUpType);
        return level < Tables.GetTotalPowerUpLevels() ? Tables.GetPowerUpCost(powerUpType, level) : -1;
    }

    public void UpgradePowerUp(PowerUpTypes powerUpType)
    {
        int level = GetPowerUpLevel(powerUpType) + 1;
        currentPowerupLevel[(int)powerUpType] = level;
        Preferences.SetInt(powerUpKeys[(int)powerUpType], level);
    }

    public Color GetPowerUpColor(PowerUpTypes powerUpType) => Tables.GetPowerUpColor(powerUpType);
    public string GetPowerUpTitle(PowerUpTypes powerUpType) => Tables.GetPowerUpTitle(powerUpType);
    public string GetPowerUpDescription(PowerUpTypes powerUpType) => Tables.GetPowerUpDescription(powerUpType);
    public Node GetPowerUpPrefab(PowerUpTypes powerUpType) => Tables.GetPowerUpPrefab(powerUpType);

    // ---------- characters ----------

    /// <summary>−1 once the character is owned, else its price.</summary>
    public int GetCharacterCost(int character) =>
        Preferences.GetInt(CharacterPurchasedKey(character)) == 1 ? -1 : Tables.GetCharacterCost(character);

    public void PurchaseCharacter(int character) => Preferences.SetInt(CharacterPurchasedKey(character), 1);

    public void SetSelectedCharacter(int character) => Preferences.SetInt(SelectedCharacterKey, character);

    public int GetSelectedCharacter() => Preferences.GetInt(SelectedCharacterKey);

    public Node GetCharacterPrefab(int character) => Tables.GetCharacterPrefab(character);

    public int GetCharacterCount() => Tables.characterCount;

    public Node? GetChaseObjectPrefab() => Tables.GetChaseObjectPrefab();

    // ---------- revive and first play ----------

    /// <summary>A settled run is over: its keys are in the total already and it cannot be revived.</summary>
    public bool CanPurchaseRevive() => !runSettled &&
        totalSecondaryCoins + levelSecondaryCoins >= levelReviveCount * Tables.reviveSecondaryCoinCost;

    /// <summary>The price unit; the n-th revive of a run costs n units.</summary>
    public int GetReviveCost() => Tables.reviveSecondaryCoinCost;

    public int GetLevelReviveCount() => levelReviveCount;

    /// <summary>Pays for one revive, from the run's own secondary coins first.</summary>
    public void Revive()
    {
        int cost = levelReviveCount * Tables.reviveSecondaryCoinCost;
        int taken = Math.Min(levelSecondaryCoins, cost);
        levelSecondaryCoins -= taken;
        if (cost - taken > 0)
        {
            totalSecondaryCoins = ClampedSum(totalSecondaryCoins, -(long)(cost - taken));
            Preferences.SetInt(SecondaryCoinsKey, totalSecondaryCoins);
        }
        levelReviveCount++;
        guiManager.SetInGameCoinCount(levelSecondaryCoins, false);
    }

    public bool IsFirstTimePlay() => firstTimePlay;

    public void RemoveFirstTimePlay()
    {
        Preferences.SetString(FirstTimePlayKey, FirstTimePlayDone);
        firstTimePlay = false;
    }
}
