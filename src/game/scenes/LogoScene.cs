/*
 * Builds the opening canvas: a black background, the logo with the studio's name under it, and a
 * ScreenManager that is given the logo image. The sprite comes from a task started earlier by
 * PrepareLogoInBackground, or is painted during Build if no task is waiting.
 */
using FinRush.Platform.Scenes;
using FinRush.Platform.UI;

namespace FinRush.Game.Scenes;

/// <summary>The first scene: the studio logo on black while the render resolution is chosen.</summary>
public static class LogoScene
{
    public const string Name = "LogoScene";

    public static void Build(SceneContext ctx)
    {
        var root = ctx.CreateRoot("Logo");
        root.AddComponent<Canvas>().Expand = true;

        var background = BootUi.Child(root, "Background");
        background.AddComponent<UIImage>().Color = Color.Black;
        background.GetComponent<UIRect>()!.Stretch();

        var logoNode = BootUi.Child(root, "StudioLogo");
        var logo = logoNode.AddComponent<UIImage>();
        logo.Sprite = TakeLogo();
        logo.PreserveAspect = true;
        logo.RaycastTarget = false;
        BootUi.Place(logoNode, new Vector2(0f, 60f), new Vector2(360f, 360f));

        var caption = BootUi.Child(logoNode, "StudioName");
        var text = caption.AddComponent<UIText>();
        text.Text = StudioLogoArt.StudioName;
        text.FontSize = 40f;
        text.FontStyle = UIFontStyle.Bold;
        text.Alignment = TextAnchor.MiddleCenter;
        text.Color = new Color(0.85f, 0.94f, 1f);
        // Relative to the logo: its lower edge is at -180 and the caption's top at -200, a gap of
        // 20.
        BootUi.Place(caption, new Vector2(0f, -230f), new Vector2(640f, 60f));

        root.AddComponent<ScreenManager>().logo = logo;
    }

    static System.Threading.Tasks.Task<Sprite>? preparedLogo;

    /// <summary>Starts painting the logo on a worker thread (the fast start): the first logo scene built takes it.</summary>
    public static void PrepareLogoInBackground() => preparedLogo ??= System.Threading.Tasks.Task.Run(() => StudioLogoArt.Sprite());

    static Sprite TakeLogo()
    {
        // Takes and clears the task in one step, so a later build paints its own logo.
        var prepared = Interlocked.Exchange(ref preparedLogo, null);
        // Result blocks until the painting ends and rethrows its failure.
        return prepared?.Result ?? StudioLogoArt.Sprite();
    }
}
