/*
 * Checks that a manager started with one required slot empty logs one error line naming itself,
 * its node and that slot. Most tests empty a slot before the manager starts, let start-up happen,
 * then pass the host to AssertOnlyLine. The interface cases go through Empty, driven by the names
 * in InterfaceSlots. The last test loads the real game scene and expects no such line.
 */
using FinRush.Game.Audio;
using FinRush.Game.Course;
using FinRush.Game.GameSession;
using FinRush.Game.Interface;
using FinRush.Game.Scenes;
using FinRush.Platform;
using FinRush.Platform.UI;
using FinRush.Tests;

namespace FinRush.Game.Tests;

/// <summary>Managers name each required slot their scene data left empty, once, when they start; the game's scenes leave none.</summary>
public class RequiredSlotsTests
{
    /// <summary>Each manager's first error lines, which must be exactly the expected one; then it is announced.</summary>
    static void AssertOnlyLine(TestHost t, string expected)
    {
        // Comparing the whole list makes a repeated line, or a second empty slot, fail as well as
        // a missing one.
        Assert.Equal(new[] { expected }, t.Errors);
        t.ExpectError(expected);
    }

    public static TheoryData<string> InterfaceSlots => new()
    {
        "mainCamera", "powerUpImages", "uguiInGameScore", "characterItems", "confirmPopup", "creditsPopup",
    };

    /// <summary>
    /// Has to run before the manager starts; a slot name without a case here would empty nothing,
    /// and its test would fail for want of the error.
    /// </summary>
    static void Empty(GUIManager g, string slot)
    {
        switch (slot)
        {
            case "mainCamera": g.mainCamera = null; break;
            // A list slot counts as empty at length zero, so it needs no null.
            case "powerUpImages": g.powerUpImages = Array.Empty<Sprite?>(); break;
            // The score shows on digit counters in the game: neither counter nor label is left.
            case "uguiInGameScore": g.inGameScoreDigits = null; g.uguiInGameScore = null; break;
            case "characterItems": g.characterItems = Array.Empty<ShopCharacterItem>(); break;
            case "confirmPopup": g.confirmPopup = null; break;
            case "creditsPopup": g.creditsPopup = null; break;
        }
    }

    [Theory]
    [MemberData(nameof(InterfaceSlots))]
    public void TheScreensNameTheOneEmptySlot(string slot)
    {
        // The callback empties the slot while the rig is being built, so the error is already
        // logged when the constructor returns.
        using var r = new GuiRig(new GuiRigOptions { interfaceBuilt = g => Empty(g, slot) });
        AssertOnlyLine(r.T, $"GUIManager on 'GUIManager': required slot '{slot}' is empty.");
        // The screens still run without it.
        Assert.Equal(GUIState.MainMenu, r.Gui.guiState);
    }

    [Fact]
    public void TheAudioManagerNamesAMissingClip()
    {
        using var t = new TestHost();
        AudioTestKit.Manager(t, m => m.guiTap = null);
        t.Step(1);
        AssertOnlyLine(t, "AudioManager on 'Audio': required slot 'guiTap' is empty.");
    }

    [Fact]
    public void TheCourseCatalogueNamesAMissingHolder()
    {
        using var f = new CourseFixture(withGenerator: false);
        f.Manager.coinParent = null;
        f.Start();
        AssertOnlyLine(f.T, "InfiniteObjectManager on 'Course Managers': required slot 'coinParent' is empty.");
    }

    [Fact]
    public void TheCoinFlightNamesAMissingCoin()
    {
        using var t = new TestHost();
        var node = new Node("Coin Flight");
        var flight = node.AddComponent<CoinGUICollection>();
        // Filled so that guiCoin is the one slot left to report.
        flight.collectionPoint = new Node("Counter");
        t.World.Add(node);
        t.Step(1);
        AssertOnlyLine(t, "CoinGUICollection on 'Coin Flight': required slot 'guiCoin' is empty.");
    }

    [Fact]
    public void TheGameSceneLeavesNoRequiredSlotEmpty()
    {
        SessionRig.ClearSlots();
        using var host = new TestHost();
        host.World.Scenes.Register(MainGameScene.Name, MainGameScene.Build);
        host.World.Scenes.Load(MainGameScene.Name);
        host.Step(3);
        // Without a manager there would be nobody to complain, and the next check would pass for
        // nothing.
        Assert.NotNull(GUIManager.instance);
        Assert.DoesNotContain(host.Errors, e => e.Contains("required slot", StringComparison.Ordinal));
    }
}
