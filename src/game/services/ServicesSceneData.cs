
namespace FinRush.Game.Services;

/// <summary>The online-services part of "MainGame_uGui": the gateway, its share banner and the overlay.</summary>
public static class ServicesSceneData
{
    public const string BannerText = "FIN RUSH — can you beat me?";

    public static GameServicesManager Build(MainScene s)
    {
        var managerNode = new Node("GameServicesManager");
        managerNode.SetParent(s.Managers, false);
        var manager = managerNode.AddComponent<GameServicesManager>();

        var overlay = ServicesOverlay.Build(s.Interface);
        // The back key belongs to the leaderboard and the rate dialog while they are up.
        if (s.Interface.GetComponentInChildren<GUIManager>(true) is { } gui) gui.servicesOverlay = overlay;

        // Shown only in shared screenshots: a strip across the top naming the game.
        var banner = BootUi.Panel(overlay.Node, "ShareBanner", new Vector2(0f, 580f), new Vector2(720f, 120f), new Color(0.01f, 0.22f, 0.4f, 0.92f));
        banner.RaycastTarget = false;
        BootUi.Text(banner.Node, "Text", BannerText, 40f, Vector2.Zero, new Vector2(700f, 100f), Color.White, bold: true);
        manager.hiddenImage = banner.Node;
        return manager;
    }
}
