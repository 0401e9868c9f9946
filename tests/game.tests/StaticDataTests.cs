/*
 * Checks how a power-up and a level are turned into an index in the flat tables, first on small
 * tables filled by SessionRig and then on the values of the real game scene. Lengths hold one
 * entry more per power-up than prices, since level 0 has a length and the top level has no next
 * price. The scene test loads the whole scene, so the static instances it reads are those the
 * scene set up.
 */
using FinRush.Game.GameSession;
using FinRush.Game.Scenes;
using FinRush.Tests;

namespace FinRush.Game.Tests;

/// <summary>The flat price and level tables, and the designer values the game scene ships with.</summary>
public class StaticDataTests
{
    static StaticData SmallTables()
    {
        var t = new StaticData();
        SessionRig.FillSmallTables(t);
        return t;
    }

    [Fact]
    public void ACoinMagnetAtLevelTwoReadsLengthEntrySixAndCostEntryFive()
    {
        // CoinMagnet is power-up 1 and there are three upgrades: its length is at 1 × (3 + 1) + 2
        // = 6, its price at 1 × 3 + 2 = 5.
        var t = SmallTables();
        Assert.Equal(t.powerUpLength[6], t.GetPowerUpLength(PowerUpTypes.CoinMagnet, 2));
        Assert.Equal(t.powerUpCost[5], t.GetPowerUpCost(PowerUpTypes.CoinMagnet, 2));
    }

    [Fact]
    public void EveryLevelOfEveryPowerUpReadsItsOwnEntry()
    {
        var t = SmallTables();
        var lengths = new List<float>();
        var costs = new List<int>();
        for (int p = 0; p < 4; p++)
        {
            for (int level = 0; level <= 3; level++) lengths.Add(t.GetPowerUpLength((PowerUpTypes)p, level));
            for (int level = 0; level < 3; level++) costs.Add(t.GetPowerUpCost((PowerUpTypes)p, level));
        }
        // Walking power-ups then levels visits each flat table front to back, once.
        Assert.Equal(t.powerUpLength, lengths);
        Assert.Equal(t.powerUpCost, costs);
    }

    [Fact]
    public void TheTopLevelHasALengthButNoPrice()
    {
        var t = SmallTables();
        Assert.Equal(43f, t.GetPowerUpLength(PowerUpTypes.SpeedIncrease, 3));
        // SpeedIncrease is power-up 3, so its index is 3 × 3 + 3 = 12, just past the 12 prices.
        // For an earlier power-up the same sum lands on an entry of the next one.
        Assert.Throws<IndexOutOfRangeException>(() => t.GetPowerUpCost(PowerUpTypes.SpeedIncrease, 3));
    }

    [Fact]
    public void DefaultsAreThoseOfAnEmptyTable()
    {
        var t = new StaticData();
        Assert.Equal((2, 2, 0, 0), (t.reviveSecondaryCoinCost, t.revivePowerupTime, t.totalPowerUpLevels, t.characterCount));
        Assert.Null(t.GetChaseObjectPrefab());
    }

    [Fact]
    public void TheGameSceneShipsConsistentSessionValues()
    {
        // Static instances outlive a single test, so the clearing comes before the scene that
        // fills them.
        SessionRig.ClearSlots();
        using var host = new TestHost();
        host.World.Scenes.Register(MainGameScene.Name, MainGameScene.Build);
        host.World.Scenes.Load(MainGameScene.Name);

        var managers = host.World.FindNode("Managers")!;
        // The controller starts first so that erasing the store comes before anything reads it.
        Assert.NotNull(managers.GetChild(0).GetComponent<GameManager>());
        Assert.NotNull(GameManager.instance);
        Assert.NotNull(DataManager.instance);
        Assert.NotNull(PowerUpManager.instance);
        Assert.NotNull(LifeBarManager.instance);

        var t = StaticData.instance!;
        Assert.Same(t, MainGameScene.SessionTables(MainScene(host)));
        int n = t.totalPowerUpLevels;
        Assert.True(n > 0);
        // With n upgrades a power-up has n + 1 lengths but n prices; n = 3 would give 16 and 12.
        Assert.Equal(4 * (n + 1), t.powerUpLength.Length);
        Assert.Equal(4 * n, t.powerUpCost.Length);
        Assert.Equal(4, t.powerUpTitle.Length);
        Assert.Equal(4, t.powerUpDescription.Length);
        Assert.Equal(4, t.powerUpColor.Length);
        Assert.Equal(4, t.powerUpPrefab.Length);
        Assert.Equal(t.characterCount, t.characterPrefab.Length);
        Assert.Equal(t.characterCount, t.characterCost.Length);
        Assert.Equal(0, t.characterCost[0]);
        for (int p = 0; p < 4; p++)
            for (int level = 1; level <= n; level++)
            {
                // Each upgrade lasts longer, and the next one costs more.
                Assert.True(t.GetPowerUpLength((PowerUpTypes)p, level) > t.GetPowerUpLength((PowerUpTypes)p, level - 1));
                // The top level is left out because it has no price to read.
                if (level < n) Assert.True(t.GetPowerUpCost((PowerUpTypes)p, level) > t.GetPowerUpCost((PowerUpTypes)p, level - 1));
            }

        var gm = GameManager.instance!;
        // Designer values: a 45 s tank, 20 s back per air pickup (the component defaults are 10 and 1).
        Assert.Equal((45f, 20f, true), (gm.maxLifeBarValue, gm.additionalBarValue, gm.userLifeBar));
        Assert.False(gm.godMode || gm.testPurchaseMode || gm.clearData || gm.enableAllPowerUps);
        Assert.True(DataManager.instance!.scoreMult > 0f);
    }

    /// <summary>
    /// Gathers the scene's three root nodes by name for SessionTables. Context stays null, so
    /// whatever receives this must get by with the nodes alone.
    /// </summary>
    static MainScene MainScene(TestHost host) => new()
    {
        Context = null!,
        Managers = host.World.FindNode("Managers")!,
        Set = host.World.FindNode("Set")!,
        Interface = host.World.FindNode("Interface")!,
    };
}
