namespace FinRush.Game.Scenes;

public static partial class MainGameScene
{
    /// <summary>
    /// The playable fish, by index: shop name and price in diamonds; the one place that counts them
    /// (each has its look in FishArt.Looks). Character 0 is owned from the start; the second comes
    /// within about ten runs of a new player, each after it dearer.
    /// </summary>
    static readonly (string Name, int Cost)[] Characters =
    {
        ("FINN", 0),
        ("CORA", 200),
        ("ZIPPY", 600),
        ("NEON", 1200),
    };

    public static int CharacterCount => Characters.Length;
    /// <summary>Shop names of the characters, by index.</summary>
    public static readonly string[] CharacterNames = Array.ConvertAll(Characters, c => c.Name);
    public const int PowerUpLevels = 5;

    // The session controller comes first: its start-up may erase the store before the progress store reads it.
    static void BuildSession(MainScene s)
    {
        var gameNode = new Node("GameManager");
        var game = gameNode.AddComponent<GameManager>();
        // A tank of air lasts 45 s of swimming; each bubble pickup gives back 20 s, so a player who
        // takes the refills in reach swims on for as long as the course lets them.
        game.maxLifeBarValue = 45f;
        game.additionalBarValue = 20f;
        game.reviveGroundRetries = 5;
        game.reviveRayHeight = 10000f;
        game.reviveGroundClearance = 0.5f;
        s.Managers.AddChild(gameNode);

        var tablesNode = new Node("StaticData");
        var tables = tablesNode.AddComponent<StaticData>();
        FillTables(tables);
        s.Managers.AddChild(tablesNode);

        var dataNode = new Node("DataManager");
        dataNode.AddComponent<DataManager>().scoreMult = 1f;
        s.Managers.AddChild(dataNode);

        AddManager<PowerUpManager>(s, "PowerUpManager");
        AddManager<RunTally>(s, "RunTally");
        AddManager<RunRecorder>(s, "RunRecorder");
        AddManager<DailyReef>(s, "DailyReef");
        AddManager<GhostFish>(s, "Ghost");
        AddManager<MissionManager>(s, "MissionManager");
        AddManager<LifeBarManager>(s, "LifeBarManager");
    }

    /// <summary>A manager on a node of its own among the scene's managers.</summary>
    static T AddManager<T>(MainScene s, string name) where T : Component, new()
    {
        var node = new Node(name);
        var manager = node.AddComponent<T>();
        s.Managers.AddChild(node);
        return manager;
    }

    /// <summary>The scene's session tables, for the steps that add templates to them.</summary>
    public static StaticData SessionTables(MainScene s) => s.Managers.GetComponentInChildren<StaticData>(true)!;

    internal static void FillTables(StaticData t)
    {
        t.reviveSecondaryCoinCost = 2;
        t.revivePowerupTime = 2;
        t.totalPowerUpLevels = PowerUpLevels;
        t.powerUpTitle = new[] { "Double Diamonds", "Diamond Magnet", "Shield Bubble", "Turbo Fins" };
        t.powerUpDescription = new[]
        {
            "Every diamond counts twice.",
            "Diamonds swim to you from every lane.",
            "Swim through obstacles unharmed.",
            "Dash ahead, untouchable, at top speed.",
        };
        // Pickup templates come from the hazards step.
        t.powerUpPrefab = new Node[4];
        t.powerUpColor = new[]
        {
            new Color(1f, 0.84f, 0.2f),
            new Color(0.95f, 0.3f, 0.35f),
            new Color(0.45f, 0.8f, 1f),
            new Color(0.55f, 1f, 0.45f),
        };
        // Seconds per level 0..5, power-up by power-up. Level 0 is locked, so its length only shows
        // in a test session that unlocks everything.
        t.powerUpLength = new[]
        {
            5f, 6f, 8f, 10f, 12f, 15f,  // DoubleCoin
            5f, 6f, 8f, 10f, 12f, 15f,  // CoinMagnet
            4f, 5f, 6f, 7f, 8f, 10f,    // Invincibility
            3f, 4f, 5f, 6f, 7f, 8f,     // SpeedIncrease
        };
        // Diamonds to go from level L to L + 1, for L = 0..4; the first purchase unlocks the power-up.
        // Priced for a new player's runs: a first unlock after a run or two, each level twice the last.
        t.powerUpCost = new[]
        {
            30, 60, 120, 240, 480,   // DoubleCoin
            30, 60, 120, 240, 480,   // CoinMagnet
            50, 100, 200, 400, 800,  // Invincibility
            40, 80, 160, 320, 640,   // SpeedIncrease
        };
        t.characterCount = CharacterCount;
        // Character templates and the chaser template come from the player step.
        t.characterPrefab = new Node[CharacterCount];
        t.characterCost = Array.ConvertAll(Characters, c => c.Cost);
        t.characterName = CharacterNames;
        t.chaseObjectPrefab = null;
    }
}
