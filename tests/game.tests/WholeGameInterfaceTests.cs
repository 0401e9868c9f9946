/*
 * Drives the menus the way a player does, by pressing buttons found by name, and reads back what
 * is shown, which sounds were logged and which pages were opened. The later tests end runs in
 * different ways and compare the revive title, the crash cause and the run's record. GuiRig serves
 * the tests that need real popups and SessionRig those about the session's bookkeeping. Both make
 * changes through InFrame, and some outcomes need a few more steps before they can be read. The
 * rig's log keeps growing, so tests that count sounds after other actions clear it first.
 */
using System.Numerics;
using FinRush.Game.GameSession;
using FinRush.Game.Interface;
using FinRush.Game.Scenes;
using FinRush.Game.Services;
using FinRush.Platform;
using FinRush.Platform.UI;

namespace FinRush.Game.Tests;

/// <summary>Interface faults found by playing the whole game: store tabs, social pages, the revive title, the leaderboard's names.</summary>
public class WholeGameInterfaceTests
{
    /// <summary>
    /// Asks for the whole hierarchy, so a panel that is on under a hidden popup counts as hidden,
    /// as does a missing one.
    /// </summary>
    static bool Shown(Node? n) => n != null && n.ActiveInHierarchy;

    static UIButton ButtonIn(Node parent, string name) => parent.FindDeep(name)!.GetComponent<UIButton>()!;

    [Fact]
    public void The_power_up_tab_reached_from_the_fish_tab_hides_the_stores_fish()
    {
        using var r = new GuiRig();
        var g = r.Gui;
        r.InFrame(() => g.OpenStorePopup(false));
        // The camera must be on here, or finding it off after the tab change would prove nothing.
        Assert.True(g.shopFishCamera!.Enabled);
        r.InFrame(() => ButtonIn(g.storePopup!, "PowerUpTab").Press());
        Assert.True(Shown(g.storePowerUp));
        Assert.False(Shown(g.storeCharacter));
        Assert.False(g.shopFishCamera.Enabled);
        // And back: the fish tab shows its models again.
        r.InFrame(() => ButtonIn(g.storePopup!, "FishTab").Press());
        Assert.True(g.shopFishCamera.Enabled);
    }

    [Fact]
    public void The_screens_stage_the_power_up_tab_the_way_a_player_reaches_it()
    {
        using var r = new GuiRig();
        var g = r.Gui;
        int index = Array.IndexOf(InterfaceScreens.Names, "09-store-power-ups");
        // The fish tab is opened first: its camera goes on, then the power-up tab takes it off.
        Assert.True(InterfaceScreens.Stage(r.World, index));
        Assert.True(Shown(g.storePowerUp));
        Assert.False(Shown(g.storeCharacter));
        Assert.False(g.shopFishCamera!.Enabled);
        // One tap for each of the two tabs: the staging goes through both instead of just
        // switching panels.
        Assert.Equal(2, r.Log.Count("audio.PlaySoundEffect(GUITapSoundEffect)"));
        // Comes last because the checks above read the staged screen.
        InterfaceScreens.Restore(r.World);
    }

    [Fact]
    public void The_credits_popup_opens_the_social_pages_with_the_tap_and_RANKS_taps_too()
    {
        using var r = new GuiRig();
        var g = r.Gui;
        r.InFrame(() => g.OpenCreditsPopup(true));
        foreach (var (button, url) in new[] { ("Facebook", GameServicesManager.FACEBOOK_URL), ("Twitter", GameServicesManager.TWITTER_URL) })
        {
            // Cleared on each pass, so the single tap counted below belongs to this button alone.
            r.Log.Clear();
            r.InFrame(() => ButtonIn(g.creditsPopup!, button).Press());
            // Opened addresses pile up over the passes, so the newest one is compared.
            Assert.Equal(url, r.Urls.Opened[^1]);
            Assert.Equal(1, r.Log.Count("audio.PlaySoundEffect(GUITapSoundEffect)"));
        }
        r.InFrame(() => g.OpenCreditsPopup(false));
        // Cleared after the popup is closed, so a sound made by closing it cannot be counted as
        // the RANKS tap.
        r.Log.Clear();
        r.InFrame(() => ButtonIn(g.uguiMainMenuUI!, "Leaderboard").Press());
        Assert.Equal(1, r.Log.Count("audio.PlaySoundEffect(GUITapSoundEffect)"));
    }

    /// <summary>
    /// The first value picks a branch of the switch in the test below, so a new row needs a branch
    /// of its own; otherwise nothing ends the run and no revive offer comes.
    /// </summary>
    public static TheoryData<string, string> Ends => new()
    {
        { "obstacle", "CRASHED!" },
        { "wall", "HIT THE REEF WALL!" },
        { "empty tank", "OUT OF BREATH!" },
    };

    [Theory]
    [MemberData(nameof(Ends))]
    public void The_revive_offer_names_what_ended_the_run(string end, string title)
    {
        using var r = new GuiRig();
        r.InFrame(() => r.Gm.StartGame(false));
        switch (end)
        {
            case "obstacle": r.InFrame(() => r.Gm.GameOver(GameOverType.JumpObstacle, true, true)); break;
            case "wall": r.InFrame(() => r.Gm.GameOver(GameOverType.Wall, true, true)); break;
            // Leaves a sliver of air instead of calling GameOver, so the session itself has to
            // notice the tank running dry during the steps below.
            case "empty tank": r.Gm.currentLifeBarValue = 0.001f; break;
        }
        r.Step(3);
        Assert.Equal(GUIState.Revive, r.Gui.guiState);
        Assert.Equal(title, r.Gui.reviveTitle!.Text);
        // The drop shadow under the title says the same, not the title the popup was built with.
        foreach (var label in r.Gui.reviveTitle.Node.Parent!.GetComponentsInChildren<UIText>())
            Assert.Equal(title, label.Text);
    }

    [Fact]
    public void The_leaderboard_names_the_fish_as_the_store_does()
    {
        using var r = new GuiRig(new GuiRigOptions { connected = true, tables = t => t.characterName = MainGameScene.CharacterNames });
        // The fish is bought before it is selected, and index 1 is the same fish as the card Fish1
        // checked below.
        r.Data.PurchaseCharacter(1);
        r.Data.SetSelectedCharacter(1);
        r.InFrame(() => r.Services.SubmitScore(120));
        Assert.Equal("CORA", r.Games.Submitted[^1].Detail);
        Assert.Equal("CORA", r.Tables.GetCharacterName(1));
        // The store card of that fish says the same.
        r.InFrame(() => r.Gui.OpenStorePopup(false));
        var card = r.Gui.storeCharacter!.FindDeep("Fish1")!.FindDeep("Name")!.Find("Text")!.GetComponent<UIText>()!;
        Assert.Equal("CORA", card.Text);
    }
}

/// <summary>What ended each crash, as the session controller works it out.</summary>
public class CrashCauseTests
{
    [Theory]
    [InlineData("obstacle", RunEndCause.Obstacle)]
    [InlineData("shark", RunEndCause.Shark)]
    [InlineData("wall", RunEndCause.Wall)]
    [InlineData("empty tank", RunEndCause.EmptyTank)]
    public void Each_way_of_ending_a_run_is_told_apart(string end, RunEndCause cause)
    {
        // With a limit of 1 a single obstacle ends the run with the cause Obstacle. The shark case
        // leaves the limit at 0 and hits two different obstacles, A and B, to end with Shark.
        using var r = new SessionRig(new RigOptions { maxCollisions = end == "obstacle" ? 1 : 0 });
        r.StartRun();
        switch (end)
        {
            case "obstacle": r.InFrame(() => r.Gm.ObstacleCollision(r.Obstacle(), Vector3.Zero)); break;
            case "shark":
                r.InFrame(() => r.Gm.ObstacleCollision(r.Obstacle("A"), Vector3.Zero));
                r.InFrame(() => r.Gm.ObstacleCollision(r.Obstacle("B"), Vector3.Zero));
                break;
            case "wall": r.InFrame(() => r.Gm.GameOver(GameOverType.Wall, true, true)); break;
            case "empty tank": r.Gm.currentLifeBarValue = 0.001f; break;
        }
        r.Step(3);
        Assert.Equal(cause, r.Gm.LastCrashCause);
        // The crash cause is known already, but the run is settled and given its end only once the
        // revive offer lapses, which this call brings about.
        r.InFrame(() => r.Gui.ReviveTimeEnd());
        var run = Assert.Single(r.Gm.Records.Runs);
        Assert.Equal(cause, run.EndedBy);
        Assert.Equal(1, run.timesSettled);
    }

    [Fact]
    public void A_revived_run_still_under_way_has_not_ended_and_shows_its_score_so_far()
    {
        using var r = new SessionRig();
        // False selects the keys, not the diamonds; the revive below is paid with them.
        r.Data.AdjustTotalCoins(10, false);
        r.StartRun();
        r.InFrame(() => r.Data.AddToScore(40f));
        r.Crash(GameOverType.Wall);
        r.InFrame(() => r.Gm.TryRevive());
        r.Step(6);
        Assert.True(r.Gm.GameActive);
        var run = Assert.Single(r.Gm.Records.Runs);
        // The crash stays in the run's history after the revive, while EndedBy remains None until
        // the run is settled.
        Assert.Equal(new[] { RunEndCause.Wall }, run.crashes);
        Assert.Equal(RunEndCause.None, run.EndedBy);
        // --stats of a session cut off mid-run: the open run has no end yet and its score is the one so far.
        System.Text.Json.Nodes.JsonNode? record = null;
        r.InFrame(() => record = GameFigures.Runs().First(kv => kv.Key == "runs").Value!.AsArray()[0]);
        Assert.Equal("None", (string)record!["endedBy"]!);
        Assert.True(r.Data.GetScore() > 0);
        // An open run has no final score, so the figures must report the live one; the 40 points
        // added earlier keep this from passing as zero equals zero.
        Assert.Equal(r.Data.GetScore(), (int)record["score"]!);
    }
}
