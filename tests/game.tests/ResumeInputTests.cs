using FinRush.Game.Boot;
using FinRush.Game.GameSession;
using FinRush.Game.Interface;
using FinRush.Game.Player;
using FinRush.Platform.Input;
using FinRush.Tests;

namespace FinRush.Game.Tests;

/// <summary>
/// Space and the pad's A both press the pause screen's RESUME and make the fish jump: the press that resumes the run
/// must not also jump, or a player resuming in front of a hanging piece swims up into it.
/// </summary>
public class ResumeInputTests
{
    [Theory]
    [InlineData("Space")]
    [InlineData("pad A")]
    [InlineData("Enter")]
    public void ThePressThatResumesARunDoesNotAlsoJump(string what)
    {
        using var t = new TestHost(9, tempData: true);
        t.World.MakeCurrent();
        t.World.Preferences.SetString(DataManager.FirstTimePlayKey, DataManager.FirstTimePlayDone);
        RealScenes.BootToMenu(t);
        t.Step(30);
        var input = ScriptedInput.Attach(t.World);
        var gm = GameManager.instance!;
        gm.BeginRun(false);
        t.Step(2);
        gm.godMode = true;
        t.RunSeconds(1f);
        input.TapKey(Key.Escape);
        t.Step(30);
        Assert.True(gm.GamePaused);

        if (what == "pad A") input.TapButton(GamepadButton.South);
        else input.TapKey(what == "Space" ? Key.Space : Key.Enter);
        bool jumped = false;
        for (int i = 0; i < 6; i++) { t.Step(); jumped |= PlayerController.instance!.IsJumping; }
        Assert.False(gm.GamePaused, $"{what} did not resume");
        Assert.False(jumped, $"{what} resumed the run and made the fish jump");

        // The next press is the player's own again.
        if (what == "pad A") input.TapButton(GamepadButton.South);
        else input.TapKey(what == "Space" ? Key.Space : Key.Up);
        t.Step(3);
        Assert.True(PlayerController.instance!.IsJumping, $"a jump after resuming by {what} did nothing");
    }
}
