using System.Numerics;
using FinRush.Game.Boot;
using FinRush.Game.GameSession;
using FinRush.Game.Interface;
using FinRush.Platform.Rendering;
using FinRush.Platform.UI;
using FinRush.Tests;

namespace FinRush.Game.Tests;

/// <summary>
/// The main menu on any window shape: the 3D title grows with the window's height while the interface grows
/// with its shorter side, so what hangs below the title must follow the height too.
/// </summary>
public class MenuLayoutTests
{
    // The title's capitals (bold face) fill their line from about a fifth of its height to about 83 %
    // (measured in captures: the ink of "RUSH" and its shade against the line each is drawn in).
    const float InkBottomOfLine = 0.2f;
    // "RUSH" with its shade is about 2.4 of its line heights wide (measured in the same captures).
    const float RushWidthInLines = 2.4f;

    public static TheoryData<int, int> Windows => new()
    {
        { 540, 960 }, { 600, 1300 }, { 800, 1000 }, { 800, 800 }, { 1280, 720 }, { 2560, 1080 }, { 300, 1000 }, { 360, 900 },
    };

    [Theory]
    [MemberData(nameof(Windows))]
    public void TheTitleFitsTheWindowAndThePanelHangsClearBelowItAndAbovePlay(int width, int height)
    {
        using var t = new TestHost(3);
        t.World.MakeCurrent();
        t.World.Display.SetNative(width, height, 96f);
        RealScenes.BootToMenu(t);
        // The title grows in and the lower sheet slides up; both are done well within five seconds.
        t.Step(300);

        var gui = GUIManager.instance!;
        var camera = t.World.FindNode("TitleCamera")!.GetComponent<Camera>()!;
        float inkBottom = float.MaxValue;
        foreach (var name in new[] { "RUSH", "RUSHShade" })
        {
            var line = gui.gameNametxt3D!.FindDeep(name)!;
            var text = line.GetComponent<TextMesh3D>()!;
            float lineHeight = text.CharacterSize * line.LossyScale.Y;
            var p = line.Position;
            var bottom = camera.WorldToScreenPoint(p + new Vector3(0f, (InkBottomOfLine - 0.5f) * lineHeight, 0f));
            inkBottom = MathF.Min(inkBottom, bottom.Y / camera.PixelRect.Height);
            float half = RushWidthInLines * 0.5f * text.CharacterSize * line.LossyScale.X;
            float left = camera.WorldToScreenPoint(p - new Vector3(half, 0f, 0f)).X, right = camera.WorldToScreenPoint(p + new Vector3(half, 0f, 0f)).X;
            Assert.True(left >= 0f && right <= camera.PixelRect.Width, $"{width}x{height}: {name} runs from {left:0} to {right:0} px across a frame {camera.PixelRect.Width} wide");
        }

        var panel = gui.uguiMainMenuUI!.FindDeep("Missions")!.GetComponent<UIRect>()!.ScreenBounds;
        var play = gui.uguiMainMenuUI!.FindDeep("Play")!.GetComponent<UIRect>()!.ScreenBounds;
        // The scene is drawn at the render size and the interface over the whole window: compare shares of
        // their heights (y up), with a few pixels between.
        float ui = t.World.UI.ScreenSize.Y, gap = 4f / ui;
        float panelTop = (panel.Y + panel.Height) / ui, panelBottom = panel.Y / ui, playTop = (play.Y + play.Height) / ui;
        Assert.True(panelTop <= inkBottom - gap, $"{width}x{height}: the panel's top at {panelTop:0.000} of the height covers the title's letters, whose foot is at {inkBottom:0.000} (y up)");
        Assert.True(panelBottom >= playTop + gap, $"{width}x{height}: the panel's foot at {panelBottom:0.000} of the height reaches PLAY, whose top is at {playTop:0.000} (y up)");
    }

    [Fact]
    public void AFullyUpgradedPowerUpShowsMaxAndIsNoLongerAButton()
    {
        using var t = new TestHost(3);
        t.World.MakeCurrent();
        t.World.Preferences.SetInt(DataManager.PowerUpKey((int)PowerUpTypes.CoinMagnet), 5);
        RealScenes.BootToMenu(t);
        var gui = GUIManager.instance!;
        gui.InitStorePowerUp();
        foreach (var item in gui.powerUpItems)
        {
            bool top = item.powerUptype == PowerUpTypes.CoinMagnet;
            var buy = item.Node.Find("Buy")!.GetComponent<UIButton>()!;
            Assert.Equal(top, item.price!.Text == ShopPowerUpItem.TopLevelLabel);
            // Nothing left to buy: the focus ring passes it by and the diamond goes.
            Assert.Equal(!top, buy.IsInteractable);
            Assert.Equal(!top, buy.Node.FindDeep("Crystal")!.ActiveSelf);
        }
    }

    [Fact]
    public void EveryPowerUpNameStaysClearOfItsPriceButton()
    {
        using var t = new TestHost(3);
        t.World.MakeCurrent();
        BootScenes.Start(t.World, skipIntro: true);
        for (int i = 0; i < 3600 && GUIManager.instance?.storePowerUp == null; i++) t.Step();
        var tab = GUIManager.instance!.storePowerUp!;
        foreach (var type in new[] { PowerUpTypes.DoubleCoin, PowerUpTypes.CoinMagnet, PowerUpTypes.Invincibility, PowerUpTypes.SpeedIncrease })
        {
            var row = tab.Find(type.ToString())!;
            var title = row.Find("Title")!.GetComponent<UIRect>()!.CanvasBounds;
            var buy = row.Find("Buy")!.GetComponent<UIRect>()!.CanvasBounds;
            Assert.True(title.X + title.Width <= buy.X - 4f, $"{type}: the name's box ends at {title.X + title.Width:0}, the price button starts at {buy.X:0}");
        }
    }
}
