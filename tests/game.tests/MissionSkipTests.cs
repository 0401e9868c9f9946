using FinRush.Game.GameSession;
using FinRush.Game.Interface;
using FinRush.Game.Missions;
using FinRush.Platform;

namespace FinRush.Game.Tests;

/// <summary>The menu's skip buttons, clicked with the mouse on the real interface.</summary>
public class MissionSkipTests
{
    static GuiRig Rig(int diamonds) => new(new GuiRigOptions
    {
        beforeStart = w => w.Preferences.SetInt(DataManager.CoinsKey, diamonds),
        configure = gm =>
        {
            var n = new Node("Missions");
            n.AddComponent<RunTally>();
            n.AddComponent<MissionManager>();
            gm.Node.Parent!.AddChild(n);
        },
    });

    [Theory]
    // diamonds in the store, the popup's last button clicked ("" = none), whether the mission changes
    [InlineData(100, "confirm", true)]
    [InlineData(100, "close", false)]
    [InlineData(10, "confirm", false)]
    public void ASkipAsksFirstAndSaysWhyWhenItCannotBePaid(int diamonds, string answer, bool skipped)
    {
        using var r = Rig(diamonds);
        var mm = MissionManager.instance!;
        r.Run(1f);
        var before = mm.Mission(0);
        int cost = mm.SkipCost;
        var popup = r.Gui.confirmPopup!;

        r.ClickOn(r.Find("HudCanvas/MainMenu/Missions/Skip0"));
        // Nothing is spent by the click alone: the popup asks, or tells why not.
        Assert.True(GuiRig.Shown(popup));
        Assert.Same(before, mm.Mission(0));
        Assert.Equal(diamonds, r.Data.GetTotalCoins(true));
        bool canPay = diamonds >= cost;
        Assert.Equal(canPay ? ConfirmPopup.SkipMissionMessage(cost) : ConfirmPopup.NotEnoughCoinsMessage(cost), popup.popupMessage!.Text);
        Assert.Equal(canPay ? "SKIP" : "OK", popup.confirmLabel!.Text);

        r.ClickOn((answer == "confirm" ? popup.confirmBtn! : popup.closeBtn!).Node);
        Assert.False(GuiRig.Shown(popup));
        Assert.Equal(skipped, !ReferenceEquals(before, mm.Mission(0)));
        Assert.Equal(skipped ? diamonds - cost : diamonds, r.Data.GetTotalCoins(true));
    }
}
