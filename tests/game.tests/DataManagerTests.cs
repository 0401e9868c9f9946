using System.Text.Json.Nodes;
using FinRush.Game.GameSession;
using FinRush.Platform;
using FinRush.Platform.Storage;

namespace FinRush.Game.Tests;

/// <summary>The progress store: run counters, settling, prices at the player's levels, and the saved keys.</summary>
public class DataManagerTests
{
    [Fact]
    public void FreshInstallStartsFromNothing()
    {
        using var r = new SessionRig();
        var d = r.Data;
        Assert.Equal((0, 0, 0, 0), (d.totalCoins, d.totalSecondaryCoins, d.GetHighScore(), d.GetPlayCount()));
        Assert.Equal(0, d.GetSelectedCharacter());
        // A cost of -1 means there is nothing left to buy: character 0 is already owned, while
        // character 1 still shows its price.
        Assert.Equal(-1, d.GetCharacterCost(0));
        Assert.Equal(1000, d.GetCharacterCost(1));
        foreach (var t in new[] { PowerUpTypes.DoubleCoin, PowerUpTypes.CoinMagnet, PowerUpTypes.Invincibility, PowerUpTypes.SpeedIncrease })
            Assert.Equal(0, d.GetPowerUpLevel(t));
        Assert.True(d.IsFirstTimePlay());
        Assert.True(d.firstTimePlay);
        // The revive count starts at 1 and not 0, since it sets the price of the next revive.
        Assert.Equal((0f, 0, 0, 0, 1), (d.score, d.levelCoins, d.levelSecondaryCoins, d.collisions, d.levelReviveCount));
        // Character 0 is owned in the store from the first launch on.
        Assert.Equal(1, r.World.Preferences.GetInt("CharacterPurchased0"));
    }

    [Fact]
    public void ProgressSurvivesARestartUnderTheExactKeyNames()
    {
        // The folder is shared by both rigs below, the second standing for the restarted game. The
        // random name keeps parallel runs apart.
        string dir = Path.Combine(Path.GetTempPath(), "finrush-session-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var r = new SessionRig(new RigOptions { dataFolder = dir }))
            {
                Assert.True(r.Data.IsFirstTimePlay());
                r.Data.RemoveFirstTimePlay();
                r.StartRun();
                // Settles as a high score of 123, since the stored score is a rounded integer.
                r.Data.AddToScore(123.4f);
                r.Gm.CoinCollected(7, true);
                r.Gm.CoinCollected(3, false);
                r.Crash();
                r.InFrame(() => r.Gm.GameOver(GameOverType.Quit, false, false));
                // The run is settled by now, so its 7 coins are already in the total. Adding 2000
                // covers the upgrade at 200 and the character at 1000, which leaves 807.
                r.Data.AdjustTotalCoins(2000, true);
                r.Gm.UpgradePowerUp(PowerUpTypes.CoinMagnet);
                r.Gm.PurchaseCharacter(1);
                r.Step(1);
            }

            // Reads the raw file and not the manager, so a renamed key fails here even if saving
            // and loading still agree with each other.
            var saved = JsonNode.Parse(File.ReadAllText(Path.Combine(dir, PreferenceStore.FileName)))!;
            var ints = saved["ints"]!.AsObject().ToDictionary(kv => kv.Key, kv => kv.Value!.GetValue<int>());
            var texts = saved["texts"]!.AsObject().ToDictionary(kv => kv.Key, kv => kv.Value!.GetValue<string>());
            // The whole dictionary is compared, so an unexpected extra key fails as well.
            // SelectedCharacter is 1 because buying a character also selects it.
            Assert.Equal(new Dictionary<string, int>
            {
                ["CharacterPurchased0"] = 1, ["CharacterPurchased1"] = 1, ["Coins"] = 7 + 2000 - 200 - 1000,
                ["HighScore"] = 123, ["PlayCount"] = 1, ["PowerUp1"] = 1, ["SecondaryCoins"] = 3, ["SelectedCharacter"] = 1,
            }, ints);
            Assert.Equal(new Dictionary<string, string> { ["FirstTimePlay"] = "no" }, texts);

            using (var r = new SessionRig(new RigOptions { dataFolder = dir }))
            {
                var d = r.Data;
                Assert.Equal((807, 3, 123, 1), (d.totalCoins, d.totalSecondaryCoins, d.GetHighScore(), d.GetPlayCount()));
                Assert.False(d.IsFirstTimePlay());
                Assert.Equal(1, d.GetPowerUpLevel(PowerUpTypes.CoinMagnet));
                // Level 1 has moved both figures up by one step: the length from 20 to 21 and the
                // next price from 200 to 201.
                Assert.Equal(21f, d.GetPowerUpLength(PowerUpTypes.CoinMagnet));
                Assert.Equal(201, d.GetPowerUpCost(PowerUpTypes.CoinMagnet));
                Assert.Equal(0, d.GetPowerUpLevel(PowerUpTypes.DoubleCoin));
                Assert.Equal(-1, d.GetCharacterCost(1));
                Assert.Equal(1, r.Gm.ActiveCharacter);
                // The bought character is the one in play after the restart, not merely the one
                // marked as selected in the store.
                Assert.Equal("player1", r.Player.tag);

                // A weaker second run counts but keeps the best score.
                r.StartRun();
                r.Data.AddToScore(50f);
                r.InFrame(() => r.Gm.GameOver(GameOverType.Quit, false, false));
                Assert.Equal((2, 123), (d.GetPlayCount(), d.GetHighScore()));
            }
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// The score is rounded before it is compared: 99.4 becomes 99 and loses to 100, while 100.6
    /// becomes 101 and replaces it.
    /// </summary>
    [Theory]
    [InlineData(100, 99.4f, 100)]
    [InlineData(100, 100f, 100)]
    [InlineData(100, 100.6f, 101)]
    [InlineData(0, 0f, 0)]
    public void SettlingKeepsTheBestScore(int stored, float runScore, int expected)
    {
        // For a stored value of 0 the key is left out, so that row also covers a store with no
        // high score yet.
        using var r = new SessionRig(new RigOptions { beforeStart = w => { if (stored > 0) w.Preferences.SetInt("HighScore", stored); } });
        r.Data.AddToScore(runScore);
        r.Data.GameOver();
        Assert.Equal(expected, r.Data.GetHighScore());
        // The run counts as played whether or not it beat the best, even with a score of 0.
        Assert.Equal(1, r.Data.GetPlayCount());
    }

    [Fact]
    public void SettlingBanksTheRunButLeavesItsCountersForTheEndScreen()
    {
        // The stored 10 and 4 grow by the run's 5 and 2 to 15 and 6, so settling adds to the
        // totals and does not replace them.
        using var r = new SessionRig(new RigOptions { beforeStart = w => { w.Preferences.SetInt("Coins", 10); w.Preferences.SetInt("SecondaryCoins", 4); } });
        r.Data.AddToCoins(5, true);
        r.Data.AddToCoins(2, false);
        r.Data.AddToScore(7f);
        r.Data.GameOver();
        Assert.Equal((15, 6), (r.Data.totalCoins, r.Data.totalSecondaryCoins));
        Assert.Equal((15, 6), (r.World.Preferences.GetInt("Coins"), r.World.Preferences.GetInt("SecondaryCoins")));
        // The run's own counters outlive GameOver; it takes the separate Reset call below to clear
        // them.
        Assert.Equal((5, 2, 7), (r.Data.levelCoins, r.Data.levelSecondaryCoins, r.Data.GetScore()));

        // Drops the display calls made so far, so that the last check sees just those of Reset, in
        // their order.
        r.Log.Clear();
        r.Data.Reset();
        Assert.Equal((0f, 0, 0, 0, 1), (r.Data.score, r.Data.levelCoins, r.Data.levelSecondaryCoins, r.Data.collisions, r.Data.levelReviveCount));
        Assert.Equal(new[] { "gui.SetInGameScore(0)", "gui.SetInGameCoinCount(0,True)", "gui.SetInGameCoinCount(0,False)" }, r.Log.Lines);
    }

    [Fact]
    public void ScoreGrowsByTheMultiplierAndTheDisplayShowsItRounded()
    {
        using var r = new SessionRig();
        r.Data.scoreMult = 2f;
        // Removes scores shown during start-up, leaving one entry for each call below.
        r.Gui.scores.Clear();
        r.Data.AddToScore(1.3f);
        r.Data.AddToScore(1.3f);
        r.Data.AddToScore(1.3f);
        // Each step adds 1.3 * 2 = 2.6, giving 2.6, 5.2 and 7.8, shown as 3, 5 and 8. The fraction
        // is kept between steps; summing rounded steps would end at 9.
        Assert.Equal(7.8f, r.Data.score, 4);
        Assert.Equal(new[] { 3, 5, 8 }, r.Gui.scores);
        Assert.Equal(8, r.Data.GetScore());
    }

    /// <summary>
    /// A revive takes 2 coins at count 1 and 4 at count 2. So 1 + 1 just covers the first, 3 + 0
    /// falls short of the second, and 0 + 4 shows that the run's coins alone are enough.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 1, true)]
    [InlineData(1, 0, 1, false)]
    [InlineData(3, 0, 2, false)]
    [InlineData(2, 2, 2, true)]
    [InlineData(0, 4, 2, true)]
    public void ReviveIsAffordableFromTheRunAndTheTotalTogether(int total, int run, int reviveCount, bool affordable)
    {
        using var r = new SessionRig(new RigOptions { beforeStart = w => w.Preferences.SetInt("SecondaryCoins", total) });
        r.Data.levelSecondaryCoins = run;
        r.Data.levelReviveCount = reviveCount;
        Assert.Equal(affordable, r.Data.CanPurchaseRevive());
        // GetReviveCost gives 2 in all rows, also where the count is 2 and the price charged is 4.
        Assert.Equal(2, r.Data.GetReviveCost());
    }

    [Fact]
    public void ReviveIsPaidFromTheRunFirstThenFromTheStore()
    {
        using var r = new SessionRig(new RigOptions { beforeStart = w => w.Preferences.SetInt("SecondaryCoins", 10) });
        r.Data.levelSecondaryCoins = 3;
        r.Data.levelReviveCount = 2; // costs 4
        r.Data.Revive();
        // The price of 4 takes all 3 coins of the run and the last one from the total, 10 down to
        // 9. The count goes up to 3, which makes the next revive dearer.
        Assert.Equal((0, 9, 3), (r.Data.levelSecondaryCoins, r.Data.totalSecondaryCoins, r.Data.GetLevelReviveCount()));
        Assert.Equal(9, r.World.Preferences.GetInt("SecondaryCoins"));
        // Only the run's secondary count is redrawn; the change to the saved total causes no
        // display call.
        Assert.Equal(new[] { "gui.SetInGameCoinCount(0,False)" }, r.Log.Lines);
    }

    [Fact]
    public void ReviveCoveredByTheRunWritesNothing()
    {
        using var r = new SessionRig(new RigOptions { beforeStart = w => w.Preferences.SetInt("SecondaryCoins", 10) });
        // Lets writes left over from start-up happen first, so the count taken next is a steady
        // baseline.
        r.Step(1);
        int writes = r.World.Preferences.WriteCount;
        r.Data.levelSecondaryCoins = 5;
        r.Data.Revive();
        // The price of 2 fits within the run's 5 coins, so the total stays at 10 and the store has
        // nothing to save.
        Assert.Equal((3, 10, 2), (r.Data.levelSecondaryCoins, r.Data.totalSecondaryCoins, r.Data.levelReviveCount));
        Assert.False(r.World.Preferences.IsDirty);
        // A pending write could come a frame later, so the count is compared again after a step.
        r.Step(1);
        Assert.Equal(writes, r.World.Preferences.WriteCount);
    }

    /// <summary>
    /// Prices exist for levels 0 to 2. At level 3 nothing more can be bought and the cost is -1,
    /// the same mark as for an owned character.
    /// </summary>
    [Theory]
    [InlineData(PowerUpTypes.Invincibility, 3, -1)]
    [InlineData(PowerUpTypes.Invincibility, 2, 302)] // the last price of the table
    [InlineData(PowerUpTypes.Invincibility, 0, 300)]
    [InlineData(PowerUpTypes.SpeedIncrease, 1, 401)]
    public void UpgradePriceFollowsTheLevelAndStopsAtTheTop(PowerUpTypes type, int level, int cost)
    {
        using var r = new SessionRig(new RigOptions { beforeStart = w => w.Preferences.SetInt("PowerUp" + (int)type, level) });
        Assert.Equal(cost, r.Data.GetPowerUpCost(type));
        // The rig's lengths follow a formula, so a wrong row or column shows up: SpeedIncrease has
        // value 3, and at level 1 it lasts 10 + 30 + 1 = 41.
        Assert.Equal(10 + 10 * (int)type + level, r.Data.GetPowerUpLength(type));
    }

    [Fact]
    public void UnlockingEverythingForATestIsNotSaved()
    {
        using var r = new SessionRig(new RigOptions
        {
            configure = g => g.enableAllPowerUps = true,
            beforeStart = w => w.Preferences.SetInt("PowerUp1", 3),
        });
        // The switch lifts a missing level to 1 but leaves a stored 3 alone, so it does not lower
        // what the player has.
        Assert.Equal(1, r.Data.GetPowerUpLevel(PowerUpTypes.SpeedIncrease));
        Assert.Equal(3, r.Data.GetPowerUpLevel(PowerUpTypes.CoinMagnet));
        Assert.Equal(41f, r.Data.GetPowerUpLength(PowerUpTypes.SpeedIncrease));
        // The granted level lives in memory only; the store has no key for it until an upgrade is
        // made.
        Assert.False(r.World.Preferences.HasKey("PowerUp3"));
        // The upgrade counts from the granted level 1, so 2 is what gets saved, although nothing
        // was stored before.
        r.Data.UpgradePowerUp(PowerUpTypes.SpeedIncrease);
        Assert.Equal(2, r.World.Preferences.GetInt("PowerUp3"));
        Assert.Equal(2, r.Data.GetPowerUpLevel(PowerUpTypes.SpeedIncrease));
    }

    /// <summary>
    /// Ownership is a comparison with exactly 1, not a test for non-zero, so 2 and -1 still leave
    /// the character at its price of 1000.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(2, false)]
    [InlineData(-1, false)]
    [InlineData(0, false)]
    public void OnlyAStoredOneMeansOwned(int stored, bool owned)
    {
        using var r = new SessionRig(new RigOptions { beforeStart = w => w.Preferences.SetInt("CharacterPurchased1", stored) });
        Assert.Equal(owned ? -1 : 1000, r.Data.GetCharacterCost(1));
    }

    [Fact]
    public void TestPurchaseModeGivesCoinsWithoutTouchingTheStore()
    {
        using var r = new SessionRig(new RigOptions
        {
            configure = g => g.testPurchaseMode = true,
            beforeStart = w => { w.Preferences.SetInt("Coins", 5); w.Preferences.SetInt("SecondaryCoins", 6); },
        });
        // The test amounts replace the stored 5 and 6 in memory and are not added to them.
        Assert.Equal((900000, 10000), (r.Data.totalCoins, r.Data.totalSecondaryCoins));
        // Gives a delayed save the chance to happen before the store is checked.
        r.Step(1);
        Assert.Equal((5, 6), (r.World.Preferences.GetInt("Coins"), r.World.Preferences.GetInt("SecondaryCoins")));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ClearDataErasesTheStoreBeforeItIsRead(bool clear)
    {
        // The same stored values are used with the switch on and off, so the second row proves
        // that they are read when nothing is erased.
        using var r = new SessionRig(new RigOptions
        {
            configure = g => g.clearData = clear,
            beforeStart = w =>
            {
                w.Preferences.SetInt("Coins", 50); w.Preferences.SetInt("HighScore", 9); w.Preferences.SetInt("PowerUp0", 2);
                w.Preferences.SetString("FirstTimePlay", "no"); w.Preferences.SetString("music", "disabled");
            },
        });
        Assert.Equal(clear ? 0 : 50, r.Data.totalCoins);
        Assert.Equal(clear ? 0 : 9, r.Data.GetHighScore());
        Assert.Equal(clear ? 0 : 2, r.Data.GetPowerUpLevel(PowerUpTypes.DoubleCoin));
        Assert.Equal(clear, r.Data.IsFirstTimePlay());
        // The music setting goes too: the switch clears the whole store and not just the progress
        // keys.
        Assert.Equal(!clear, r.World.Preferences.HasKey("music"));
        // Character 0 is owned in both cases, so its ownership must be granted after the erasing,
        // or a cleared store would leave the player without a character.
        Assert.Equal(-1, r.Data.GetCharacterCost(0));
    }

    [Fact]
    public void TotalsAreAdjustedAndSaved()
    {
        using var r = new SessionRig();
        r.Data.AdjustTotalCoins(30, true);
        // A negative amount spends coins: 30 - 12 leaves 18. The flag picks the kind, true for
        // coins and false for secondary coins.
        r.Data.AdjustTotalCoins(-12, true);
        r.Data.AdjustTotalCoins(4, false);
        Assert.Equal((18, 4), (r.Data.GetTotalCoins(true), r.Data.GetTotalCoins(false)));
        Assert.Equal((18, 4), (r.World.Preferences.GetInt("Coins"), r.World.Preferences.GetInt("SecondaryCoins")));
        // Adjusting totals leaves the in-game display alone, which shows the run's counters.
        Assert.Empty(r.Log.Lines);
    }

    [Fact]
    public void TableLookupsPassThrough()
    {
        using var r = new SessionRig();
        Assert.Equal(2, r.Data.GetCharacterCount());
        // Same compares references, so the lookup has to hand out the table's own prefab and not a
        // copy.
        Assert.Same(r.Tables.characterPrefab[1], r.Data.GetCharacterPrefab(1));
        Assert.Same(r.Tables.chaseObjectPrefab, r.Data.GetChaseObjectPrefab());
        Assert.Equal(Color.Red, r.Data.GetPowerUpColor(PowerUpTypes.CoinMagnet));
        Assert.Equal("Shield", r.Data.GetPowerUpTitle(PowerUpTypes.Invincibility));
        // The description index is the enum's value, here 3, so reordering the enum would shift
        // the table lookups and the PowerUp keys in saved data.
        Assert.Equal("d3", r.Data.GetPowerUpDescription(PowerUpTypes.SpeedIncrease));
        Assert.Same(r.Tables.powerUpPrefab[0], r.Data.GetPowerUpPrefab(PowerUpTypes.DoubleCoin));
    }
}
