using FinRush.Game.Boot;
using FinRush.Game.GameSession;
using FinRush.Game.Interface;
using FinRush.Platform.Input;
using FinRush.Tests;

namespace FinRush.Game.Tests;

/// <summary>
/// The revive offer comes up the frame after a crash, while the player may still be steering: a jump or dive
/// on the pad (A is also "press", B also "back"), Space (a jump that also presses) or Escape meant as pause must not
/// answer it at once.
/// </summary>
public class ReviveOfferInputTests
{
    public static TheoryData<string> Presses => new() { "pad A", "pad B", "Escape", "Space" };

    static void Press(ScriptedInput input, string what)
    {
        switch (what)
        {
            case "pad A": input.TapButton(GamepadButton.South); break;
            case "pad B": input.TapButton(GamepadButton.East); break;
            case "Escape": input.TapKey(Key.Escape); break;
            case "Space": input.TapKey(Key.Space); break;
        }
    }

    [Theory]
    [MemberData(nameof(Presses))]
    public void APressJustAfterTheCrashLeavesTheOfferStandingAndALaterOneAnswersIt(string what)
    {
        using var t = new TestHost(9);
        t.World.MakeCurrent();
        var prefs = t.World.Preferences;
        prefs.SetString(DataManager.FirstTimePlayKey, DataManager.FirstTimePlayDone);
        prefs.SetInt(DataManager.SecondaryCoinsKey, 10);
        RealScenes.BootToMenu(t);
        t.Step(30);
        var input = ScriptedInput.Attach(t.World);
        var gm = GameManager.instance!;
        var gui = GUIManager.instance!;
        gm.BeginRun(false);
        // Nobody steers: the fish soon hits something, or runs out of air.
        for (int i = 0; i < 60 * 120 && gui.guiState != GUIState.Revive; i++) t.Step();
        Assert.Equal(GUIState.Revive, gui.guiState);
        int keys = prefs.GetInt(DataManager.SecondaryCoinsKey);

        // A fraction of a second late for the obstacle: meant for the fish, not for the offer.
        t.Step(6);
        Press(input, what);
        t.Step(3);
        Assert.Equal(GUIState.Revive, gui.guiState);
        Assert.True(gui.revivePopup!.ActiveSelf, $"{what} a tenth of a second into the offer closed it");
        Assert.Equal(keys, prefs.GetInt(DataManager.SecondaryCoinsKey));

        // Half a second on, the same press is the player's answer.
        t.Step(30);
        Press(input, what);
        t.Step(3);
        bool revived = what is "pad A" or "Space";
        if (revived)
        {
            Assert.True(gm.GameActive, $"{what} did not revive");
            Assert.Equal(keys - 2, prefs.GetInt(DataManager.SecondaryCoinsKey));
        }
        else Assert.NotEqual(GUIState.Revive, gui.guiState);
    }
}
