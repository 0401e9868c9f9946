/*
 * Builds the game's interface in code: menu, in-game display, popups, store, 3D title and focus
 * ring. BuildInterface is the entry point: it creates the GUIManager, makes three canvases and
 * passes them to one builder per screen. The builders place nodes with shared helpers and store
 * the parts that change at run time in the manager's fields, or in a small component beside them,
 * so field assignments here are the link between layout and behaviour. The title and the store's
 * fish are 3D models on distant stages with their own cameras. Some steps find nodes by name, so
 * renaming a node can break a later lookup.
 */
using FinRush.Platform.Rendering;
using FinRush.Platform.UI;
using static FinRush.Game.Art.Interface.InterfaceKit;
using TextAnchor = FinRush.Platform.UI.TextAnchor;

namespace FinRush.Game.Scenes;

public static partial class MainGameScene
{
    /// <summary>Canvas sort orders: the menu and heads-up display, the full screens and popups, the confirmation on top.</summary>
    public const int HudCanvasOrder = 0, ScreenCanvasOrder = 10, ConfirmCanvasOrder = 20;
    /// <summary>Where the 3D title and the store's models stand, far from the course.</summary>
    public static readonly Vector3 TitleStagePosition = new(0f, 600f, 0f);
    /// <summary>Where the menu's missions panel hangs from, as a share of the window's height from its top: just below the title.</summary>
    public const float MenuMissionsTop = 0.32f;
    /// <summary>
    /// The two stages are 600 units apart in height, while the title camera sees 30 units far and
    /// the store camera 40, so neither stage shows up in the other's picture.
    /// </summary>
    public static readonly Vector3 ShopStagePosition = new(0f, 1200f, 0f);

    /// <summary>
    /// The manager component has to exist before the screen builders run, because they write
    /// straight into its fields. The store builder also reads the session tables of the scene, so
    /// those must be available by then. The main camera may be missing, in which case the manager's
    /// camera field stays null and the rest is still built.
    /// </summary>
    static void BuildInterface(MainScene s)
    {
        var art = InterfaceArt.Get();
        var guiNode = new Node("GUIManager");
        guiNode.SetParent(s.Interface, false);
        var gui = guiNode.AddComponent<GUIManager>();
        guiNode.AddComponent<FocusPause>();
        gui.mainCamera = s.MainCamera?.GetComponent<Camera>();
        gui.btnGreen = art.ButtonGreen;
        gui.btnYellow = art.ButtonYellow;
        gui.starLock = art.StarLock;
        gui.starUnlock = art.StarUnlock;
        // Coin magnet first: the order the power-up display expects.
        gui.powerUpImages = new Sprite?[] { art.Magnet, art.DoubleCoin, art.Shield, art.Turbo };
        // Turns a power-up's number, in the order the store rows use, into a position in
        // powerUpImages. Entry 0 holds 1, the double coin, and entry 1 holds 0, the magnet; shield
        // and turbo keep their places. Reordering the images means changing this table with them.
        gui.powerUpImageIndex = new[] { 1, 0, 2, 3 };
        gui.reviveTime = 2f;
        // The results count up one after the other, then the share and rate buttons pop in.
        gui.gameoverScoreTime = 1f;
        gui.gameoverCountTime = 0.5f;
        gui.gameoverButtonTime = 0.5f;
        gui.gameoverButtonStagger = 0.5f;

        // The canvases are siblings, so their layering comes from the sort orders 0, 10 and 20 and
        // not from nesting. The store's fish camera uses the middle number as well, to place its
        // picture relative to the screens.
        var hud = CanvasNode(s.Interface, "HudCanvas", HudCanvasOrder);
        var screens = CanvasNode(s.Interface, "ScreenCanvas", ScreenCanvasOrder);
        var confirm = CanvasNode(s.Interface, "ConfirmCanvas", ConfirmCanvasOrder);

        BuildTitle(s, gui);
        BuildMainMenu(hud, gui);
        BuildFeedback(hud);
        BuildInGame(hud, gui);
        BuildGameOver(screens, gui);
        BuildStore(s, screens, gui);
        BuildSettings(screens, gui);
        BuildHowToPlay(screens, gui);
        BuildCredits(screens, gui);
        BuildConfirm(confirm, gui);
        BuildFocusRing(s.Interface);
    }

    /// <summary>The focus ring canvas: above every screen, the leaderboard included.</summary>
    public const int FocusCanvasOrder = 1000;

    /// <summary>
    /// The link component sits on the canvas node and not on the ring, so switching the ring off
    /// leaves the component's own node active and able to bring it back.
    /// </summary>
    static void BuildFocusRing(Node parent)
    {
        var canvas = CanvasNode(parent, "FocusCanvas", FocusCanvasOrder);
        // Anchor and pivot are both the lower left corner, so the ring's position is the distance
        // from the canvas corner to its own corner, with no half sizes to subtract. The 100 by 100
        // size is just a start value.
        var ring = Image(canvas, "FocusRing", Sprites.FocusRing, Color.White, Vector2.Zero, Vector2.Zero, new Vector2(100, 100), sliced: true, pivot: Vector2.Zero);
        ring.Node.SetActive(false);
        canvas.AddComponent<FocusRingLink>().ring = ring.UIRect;
    }

    /// <summary>Builds only the interface into a scene whose managers are already there (interface checks).</summary>
    internal static void BuildInterfaceStep(MainScene s) => BuildInterface(s);

    /// <summary>
    /// Makes a full canvas on the interface layer under the given parent. The sort order decides
    /// what it covers, so a new canvas needs a number chosen against the constants above.
    /// </summary>
    static Node CanvasNode(Node parent, string name, int order)
    {
        var n = new Node(name) { Layer = GameLayers.UI };
        n.SetParent(parent, false);
        var canvas = n.AddComponent<Canvas>();
        canvas.SortOrder = order;
        // Any window shape: the canvas spans it, counters stay in its corners.
        canvas.Expand = true;
        return n;
    }

    /// <summary>A button whose click goes through a <see cref="GUIClickEventReceiver"/>.</summary>
    static UIButton ClickButton(UIButton b, ClickType type)
    {
        // The callers here give such a button null as its own action, which leaves this receiver
        // as the one handler attached. Passing an action too would make a single press do two
        // things. Buttons with no matching click type call a manager method directly instead.
        var r = b.Node.AddComponent<GUIClickEventReceiver>();
        r.clickType = type;
        b.Click.AddListener(r.OnClick);
        return b;
    }

    // ---------- 3D title ----------

    static void BuildTitle(MainScene s, GUIManager gui)
    {
        // The camera stands 10 units in front of the letters. With 40 degrees taken as the
        // vertical angle, half the visible height there is 10 * tan 20°, about 3.64, so the
        // title's fixed top at 3.3 lies just inside the upper edge.
        var stage = new Node("TitleStage") { Layer = GameLayers.UI, LocalPosition = TitleStagePosition };
        stage.SetParent(s.Interface, false);

        var camera = OverlayCamera(stage, "TitleCamera", GameLayers.UI, new Vector3(0f, 0f, -10f), fieldOfView: 40f, depth: 5f, far: 30f);

        // Narrow windows shrink the title towards its top (the top of "FIN"), so it keeps inside them.
        const float top = 3.3f;
        // Two nested nodes keep two scales apart: this one shrinks for narrow windows, the title
        // below it is scaled by its animation. On a single node one would overwrite the other. The
        // title hangs 2.3 - 3.3 = -1 below this point, so at full size it stands at 2.3, and at
        // half size it moves up to 2.8 while 3.3 stays put.
        var fit = new Node("TitleFit") { Layer = GameLayers.UI, LocalPosition = new Vector3(0f, top, 0f) };
        fit.SetParent(stage, false);
        fit.AddComponent<TitleFit>().view = camera;

        // Upper part of the screen, above the fish of the menu view.
        var title = new Node("GameName3D") { Layer = GameLayers.UI, LocalPosition = new Vector3(0f, 2.3f - top, 0f), LocalScale = Vector3.Zero };
        // The title is created at zero scale, so nothing of it shows until its scale is raised.
        // The lines sit half a unit above and below its middle, at 2.8 and 1.8 on the stage at
        // full size.
        title.SetParent(fit, false);
        TitleLine(title, "FIN", new Vector3(0f, 0.5f, 0f), 1.0f, UIPalette.Sun);
        TitleLine(title, "RUSH", new Vector3(0f, -0.5f, 0f), 1.0f, UIPalette.Aqua);
        var anim = title.AddComponent<Text3DAnimation>();
        anim.waitTime = 0.4f;
        anim.scaleTime = 1f;
        anim.shakeStrengh = 0.08f;
        anim.shakeDuration = 2.5f;
        anim.shakeVibrato = 3;
        anim.shakeRandomness = 40f;
        gui.gameNametxt3D = title;
    }

    /// <summary>
    /// Builds one word as two text meshes that differ in colour and offset, and must otherwise stay
    /// identical or the shade no longer matches the letters.
    /// </summary>
    static void TitleLine(Node parent, string text, Vector3 position, float size, Color color)
    {
        // A dark copy just behind gives the letters depth.
        for (int layer = 0; layer < 2; layer++)
        {
            // Layer 0 is the shade, named for example "FINShade", and layer 1 the word itself. The
            // camera looks along positive Z, so the shade's 0.05 puts it behind the letters, while
            // 0.06 and -0.08 let it peep out to the right and below.
            var n = new Node(layer == 0 ? text + "Shade" : text)
            {
                Layer = GameLayers.UI,
                LocalPosition = position + (layer == 0 ? new Vector3(0.06f, -0.08f, 0.05f) : Vector3.Zero),
            };
            n.SetParent(parent, false);
            var t = n.AddComponent<TextMesh3D>();
            t.Text = text;
            t.CharacterSize = size;
            t.FontSize = 128;
            t.Bold = true;
            t.Color = layer == 0 ? new Color(0.02f, 0.1f, 0.2f, 0.85f) : color;
        }
    }

    // ---------- main menu ----------

    static void BuildMainMenu(Node canvas, GUIManager gui)
    {
        var art = Sprites;
        var menu = Stretch(canvas, "MainMenu");
        gui.uguiMainMenuUI = menu;

        // The menu's three figures belong to this component and not to the manager, which holds
        // the store's own pair of counters. A change to how the menu shows its totals therefore
        // starts here.
        var totals = menu.AddComponent<MenuTotals>();
        totals.diamonds = Counter(menu, "Diamonds", art.Diamond, TopLeft, new Vector2(120, -56), new Vector2(200, 68));
        totals.keys = Counter(menu, "Keys", art.Key, TopRight, new Vector2(-120, -56), new Vector2(200, 68));
        // The best score sits between them, leaving the middle of the screen to the fish.
        var best = Image(menu, "Best", art.Pill, Color.White, Top, new Vector2(0, -56), new Vector2(230, 68), sliced: true);
        Text(best.Node, "Caption", "BEST", 24, UIPalette.Aqua, Left, new Vector2(20, 2), new Vector2(80, 50), TextAnchor.MiddleLeft, pivot: Left);
        totals.bestScore = Text(best.Node, "Value", "0", 34, Color.White, Right, new Vector2(-22, 2), new Vector2(130, 56), TextAnchor.MiddleRight, pivot: Right);
        totals.bestScore.Wrap = false;

        // The lower sheet slides up into place whenever the menu shows.
        var sheet = Rect(menu, "Sheet", Bottom, new Vector2(0, 330), new Vector2(720, 660));
        var move = sheet.AddComponent<GUIMoveAnimation>();
        move.uiRectTranform = sheet.GetComponent<UIRect>();
        // The sheet is 660 high and placed by its middle. At -360 its upper edge is at -360 + 330
        // = -30, just under the window, and at 330 its lower edge rests on the window's bottom. A
        // new height needs new start and end values, and the end must match the position given to
        // the sheet above.
        move.startPos = new Vector2(0, -360);
        move.endPos = new Vector2(0, 330);
        move.waitTime = 0.15f;
        move.moveTime = 0.6f;


        ClickButton(Button(sheet, "Play", art.ButtonYellow, "PLAY", art.Play, Center, new Vector2(0, 110), new Vector2(440, 150), null,
            fontSize: 64, isDefault: true), ClickType.StartGame);

        // Four columns of 170, the width of a caption, fill the row's 680 exactly, with centres at
        // -255, -85, 85 and 255. A fifth button would need a narrower step.
        var row = Rect(sheet, "Row", Center, new Vector2(0, -90), new Vector2(680, 180));
        // The argument picks the store's tab: false opens the fish, true the power-ups, as on the
        // store's two tab buttons.
        RoundWithCaption(row, "Shop", art.Bag, "STORE", -255, () => gui.OpenStorePopup(false));
        RoundWithCaption(row, "Leaderboard", art.Trophy, "RANKS", -85, gui.OpenLeaderboard);
        RoundWithCaption(row, "Settings", art.Gear, "SETTINGS", 85, () => gui.OpenSettingsPopup(true));
        RoundWithCaption(row, "HowToPlay", art.Question, "HOW TO", 255, () => gui.OpenHowToPlayPopup(true));

        Button(sheet, "Credits", art.ButtonBlue, "CREDITS", art.Info, Center, new Vector2(150, -250), new Vector2(250, 76),
            gui.ShowCredits, fontSize: 30);
        // The day's course, the same for every player of this build.
        Button(sheet, "Daily", art.ButtonGreen, "DAILY", art.Trophy, Center, new Vector2(-150, -250), new Vector2(250, 76),
            gui.StartDailyRun, fontSize: 30);

        // The 3D title grows with the window's height, the interface with its shorter side: the panel hangs
        // from a share of the height, so it stays below "RUSH" on every window shape.
        var missions = BuildMissionsPanel(menu, "Missions", new Vector2(0.5f, 1f - MenuMissionsTop), Vector2.Zero, withSkips: true);
        // The anchor is at 1 - 0.32 = 0.68 of the height, counted from the bottom. A pivot at the
        // top edge makes the panel hang down from there whatever its own height. On the title
        // stage that share is about 2.33 of 7.28 units down, near height 1.3, which is half a unit
        // under the middle of "RUSH".
        missions.Node.GetComponent<UIRect>()!.Pivot = Top;
    }

    /// <summary>
    /// The caption is a sibling of the button, not its child, so hiding or moving the button alone
    /// leaves the words behind. The button reaches down to 20 - 64 = -44 and the caption starts at
    /// -70 + 18 = -52, leaving a gap of 8.
    /// </summary>
    static UIButton RoundWithCaption(Node parent, string name, Sprite icon, string caption, float x, Action onClick)
    {
        var b = Button(parent, name, Sprites.ButtonRound, "", icon, Center, new Vector2(x, 20), new Vector2(128, 128), onClick, round: true);
        Title(parent, name + "Caption", caption, 24, UIPalette.Foam, Center, new Vector2(x, -70), new Vector2(170, 36));
        return b;
    }

    // ---------- heads-up display, pause and revive ----------

    static void BuildInGame(Node canvas, GUIManager gui)
    {
        var art = Sprites;
        var inGame = Popup(canvas, "InGame", veil: false);
        gui.uguiInGameUI = inGame;

        var scorePill = Image(inGame, "Score", art.Pill, Color.White, Top, new Vector2(0, -62), new Vector2(280, 88), sliced: true);
        // The score changes every frame, the coins at every banked coin: digit counters show them without new texts.
        gui.inGameScoreDigits = Digits(scorePill.Node, "Value", 7, 54, Center, new Vector2(0, 2), Center, centred: true);
        gui.inGameCoinsDigits = DigitPill(inGame, "Diamonds", art.Diamond, TopLeft, new Vector2(118, -50), new Vector2(196, 66), 5);
        gui.inGameSecondaryCoinsDigits = DigitPill(inGame, "Keys", art.Key, TopLeft, new Vector2(118, -126), new Vector2(196, 66), 5);

        var pause = Button(inGame, "Pause", art.ButtonRound, "", art.Pause, TopRight, new Vector2(-66, -64), new Vector2(104, 104), null, round: true);
        ClickButton(pause, ClickType.Pause);
        // The arrows steer the fish during a run: they never bring the pause button into focus.
        pause.Navigable = false;
        gui.pauseButton = pause.Node;

        // Oxygen: the life bar drains while swimming; an empty tank ends the run.
        var oxygen = Rect(inGame, "Oxygen", Top, new Vector2(34, -146), new Vector2(340, 68));
        Image(oxygen, "Icon", art.Oxygen, Color.White, Left, new Vector2(0, 0), new Vector2(68, 68), pivot: Left);
        // The slider and its fill image both go to the manager. The bar takes its first colour
        // from the manager's own full colour, so that value must be set before this line runs.
        gui.lifeBar = Bar(oxygen, "LifeBar", Left, new Vector2(74, 0), new Vector2(266, 32), gui.lifeBarFullColor, out var lifeFill);
        // With the pivot on the left edge, 74 is where the bar begins: right of the 68 wide icon,
        // and ending at 74 + 266 = 340, the width of the whole group. With a middle pivot the bar
        // would slide left over the icon.
        gui.lifeBar.Node.GetComponent<UIRect>()!.Pivot = Left;
        gui.lifeBarFill = lifeFill;

        var powerUp = Rect(inGame, "PowerUp", Bottom, new Vector2(0, 90), new Vector2(420, 100));
        var icon = Image(powerUp, "IconBack", art.Circle, new Color(0.02f, 0.1f, 0.22f, 0.8f), Left, new Vector2(0, 0), new Vector2(96, 96), pivot: Left);
        Image(icon.Node, "Ring", art.Ring, UIPalette.Aqua, Center, Vector2.Zero, new Vector2(96, 96));
        gui.powerUpImage = Image(icon.Node, "Icon", art.Magnet, Color.White, Center, Vector2.Zero, new Vector2(74, 74));
        var slider = Bar(powerUp, "Slider", Left, new Vector2(104, 0), new Vector2(316, 34), UIPalette.Sun, out _);
        slider.Node.GetComponent<UIRect>()!.Pivot = Left;
        // The icon belongs to the slider's object: the two show and hide together.
        icon.Node.SetParent(slider.Node, false);
        // After the change of parent the icon is measured from the slider's left edge, which lies
        // at 104 in the group, so -104 brings it back to the group's own left edge.
        icon.UIRect.AnchoredPosition = new Vector2(-104, 0);
        // No power-up runs at the start. Switching off the slider hides the icon with it, since
        // the icon is now its child.
        slider.Node.SetActive(false);
        gui.powerUpSlider = slider;

        BuildMissionBanner(inGame);
        // Pause and revive are children of the in-game display, so they can show only while that
        // display is active, and hiding it takes them along.
        BuildPause(inGame, gui);
        BuildRevive(inGame, gui);
    }

    /// <summary>The red flash of a hit, the shark's warning pulse at the bottom edge, and the near-miss word.</summary>
    static void BuildFeedback(Node canvas)
    {
        // The three graphics start with a clear colour and stay active, so nothing is seen until
        // HitFeedback gives them one. They stand beside the menu and the in-game display on the
        // same canvas, so hiding either of those does not hide them.
        var node = Stretch(canvas, "Feedback");
        var edge = Fill(node, "EdgeFlash", FeelSprites.EdgeFlash(), Color.Clear);
        var pulse = Image(node, "WarningPulse", FeelSprites.BottomGlow(), Color.Clear, Bottom, Vector2.Zero, new Vector2(0, 300), pivot: Bottom);
        // Along the whole bottom edge, however wide the window: a glow that stops short ends in hard sides.
        var band = pulse.Node.GetComponent<UIRect>()!;
        // Anchors at both lower corners tie the width to the parent: the size's 0 is then added to
        // that width, so a canvas 1000 wide gives a glow 1000 wide. The vertical anchors coincide,
        // so 300 remains the plain height.
        band.AnchorMin = Vector2.Zero;
        band.AnchorMax = new Vector2(1f, 0f);
        var word = Text(node, "NearMiss", "CLOSE ONE!", 54, Color.Clear, Center, new Vector2(0, 160), new Vector2(600, 80));
        word.Wrap = false;
        var feedback = node.AddComponent<HitFeedback>();
        feedback.edgeFlash = edge;
        feedback.bottomPulse = pulse;
        feedback.nearMissText = word;
        feedback.heartbeat = FinRush.Game.Art.Audio.GameAudioLibrary.Heartbeat;
        feedback.nearMissClip = FinRush.Game.Art.Audio.GameAudioLibrary.NearMiss;
    }

    static void BuildPause(Node parent, GUIManager gui)
    {
        var art = Sprites;
        // The helper gives two nodes: the panel, which takes the title and buttons, and the outer
        // popup, which also holds the missions and the hint. The manager has to get the outer one,
        // or hiding the panel would leave those two on the screen.
        var panel = PanelPopup(parent, "PausePopup", new Vector2(0, 20), new Vector2(540, 600), out var popup);
        gui.pausePopup = popup;
        Title(panel, "Title", "PAUSED", 70, Color.White, Top, new Vector2(0, -82), new Vector2(500, 90));
        ClickButton(Button(panel, "Resume", art.ButtonYellow, "RESUME", art.Play, Center, new Vector2(0, 60), new Vector2(400, 120), null,
            fontSize: 48, isDefault: true), ClickType.Resume);
        ClickButton(Button(panel, "Restart", art.ButtonGreen, "RESTART", art.Restart, Center, new Vector2(0, -80), new Vector2(400, 104), null,
            fontSize: 40), ClickType.Restart);
        ClickButton(Button(panel, "MainMenu", art.ButtonBlue, "MENU", art.Home, Center, new Vector2(0, -205), new Vector2(400, 104), null,
            fontSize: 40), ClickType.MainMenu);
        // The pause popup lists the missions without the skip buttons that the menu's panel has,
        // and hangs the list from the top of the popup, outside the button panel.
        BuildMissionsPanel(popup, "Missions", Top, new Vector2(0, -140), withSkips: false);
        // The panel covers -280 to 320 around the middle, being 600 high and centred at 20. The
        // hint covers -380 to -310, so it starts 30 below the panel; a taller panel must push it
        // down.
        Text(popup, "Hint", PauseHelp, 24, new Color(0.8f, 0.95f, 1f, 0.8f), Center, new Vector2(0, -345), new Vector2(640, 70), bold: false);
    }

    static void BuildRevive(Node parent, GUIManager gui)
    {
        var art = Sprites;
        var panel = PanelPopup(parent, "RevivePopup", new Vector2(0, 30), new Vector2(580, 640), out var popup);
        gui.revivePopup = popup;
        // The empty tank gives the title just its first text. The manager keeps the label, so the
        // words can follow the way the run really ended.
        gui.reviveTitle = Title(panel, "Title", GUIManager.CrashTitle(RunEndCause.EmptyTank), 52, UIPalette.Sun, Top, new Vector2(0, -80), new Vector2(540, 80));
        Text(panel, "Ask", "Keep swimming for", 32, UIPalette.Foam, Top, new Vector2(0, -150), new Vector2(520, 50), bold: false);

        var cost = Image(panel, "Cost", art.Pill, Color.White, Center, new Vector2(0, 60), new Vector2(230, 110), sliced: true);
        Image(cost.Node, "Key", art.Key, Color.White, Left, new Vector2(14, 0), new Vector2(96, 96), pivot: Left);
        gui.reviveCost = Text(cost.Node, "Value", "2", 64, Color.White, Right, new Vector2(-30, 3), new Vector2(110, 100), TextAnchor.MiddleRight, pivot: Right);

        // Said plainly when the keys cannot pay, so nobody waits on an offer they cannot take.
        gui.reviveNote = Text(panel, "Note", "", 28, UIPalette.Coral, Center, new Vector2(0, -16), new Vector2(540, 44), bold: true);
        // Created hidden and without words, so the offer opens without a warning unless one is
        // needed.
        gui.reviveNote.Node.SetActive(false);
        ClickButton(Button(panel, "Revive", art.ButtonGreen, "REVIVE", art.Heart, Center, new Vector2(0, -100), new Vector2(420, 124), null,
            fontSize: 52, isDefault: true), ClickType.Revive);
        // Straight to the results, as Escape does.
        Button(panel, "NoThanks", art.ButtonBlue, "NO THANKS", null, Center, new Vector2(0, -212), new Vector2(300, 76), gui.DeclineRevive, fontSize: 32);

        // The fill image is dropped here, unlike the life bar's, so the manager has the slider to
        // move but no handle on its colour.
        gui.reviveSlider = Bar(panel, "Countdown", Bottom, new Vector2(0, 36), new Vector2(460, 28), UIPalette.Sun, out _);
    }

    // ---------- game over ----------

    static void BuildGameOver(Node canvas, GUIManager gui)
    {
        var art = Sprites;
        var popup = FullScreen(canvas, "GameOver", 11);
        gui.gameoverPopup = popup;
        Title(popup, "Title", "GAME OVER", 88, Color.White, Top, new Vector2(0, -140), new Vector2(700, 110));

        var panel = Panel(popup, "Results", Center, new Vector2(0, 180), new Vector2(600, 500)).Node;
        Text(panel, "ScoreCaption", "SCORE", 32, UIPalette.Aqua, Top, new Vector2(0, -62), new Vector2(400, 44));
        gui.gameoverScore = Text(panel, "Score", "0", 110, Color.White, Top, new Vector2(0, -160), new Vector2(560, 130));
        gui.gameoverScore.Wrap = false;
        Image(panel, "Divider", art.White, new Color(0.5f, 0.9f, 1f, 0.25f), Center, new Vector2(0, -40), new Vector2(500, 3));

        // Diamonds and keys side by side, leaving the panel's foot to the day's board and the missions.
        gui.gameoverCoins = ResultRow(panel, "Diamonds", art.Diamond, -120, -140);
        gui.gameoverKeys = ResultRow(panel, "Keys", art.Key, -120, 140);
        // The line starts empty and belongs to DailyResultLine, not to the manager. Without
        // wrapping, a long text runs past its box instead of dropping onto the missions strip
        // below.
        var daily = Text(panel, "Daily", "", 21, UIPalette.Sun, Top, new Vector2(0, -380), new Vector2(580, 34));
        daily.Wrap = false;
        panel.AddComponent<DailyResultLine>().line = daily;
        BuildMissionsStrip(panel, new Vector2(0, -450));

        // The badge sits in the panel's upper right corner, beside the score.
        var badge = Image(panel, "NewBest", art.NewBest, Color.White, TopRight, new Vector2(-62, -66), new Vector2(150, 150));
        // The angle is in radians: -0.2 is about 11.5 degrees clockwise. The label is a child of
        // the badge and tilts with it.
        badge.Node.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -0.2f);
        Text(badge.Node, "Label", "NEW\nBEST!", 30, Color.White, Center, new Vector2(0, 2), new Vector2(150, 100));
        // Hidden at the start, so a run shows the badge only if it is switched on for it.
        badge.Node.SetActive(false);
        gui.imgNewScore = badge;

        var share = Button(popup, "Share", art.ButtonRound, "", art.Share, Center, new Vector2(-150, -150), new Vector2(124, 124),
            gui.ShareScore, round: true);
        Button(popup, "Leaderboard", art.ButtonRound, "", art.Trophy, Center, new Vector2(0, -150), new Vector2(124, 124),
            gui.OpenLeaderboard, round: true);
        var rate = Button(popup, "Rate", art.ButtonRound, "", art.Heart, Center, new Vector2(150, -150), new Vector2(124, 124),
            gui.OpenRateDialog, round: true);
        // The manager gets the nodes of these two buttons because they pop in after the results.
        // The leaderboard button between them takes no part in that and is not handed over.
        gui.shareObj = share.Node;
        gui.rateUsObj = rate.Node;

        ClickButton(Button(popup, "Restart", art.ButtonYellow, "PLAY AGAIN", art.Restart, Bottom, new Vector2(0, 330), new Vector2(480, 130), null,
            fontSize: 50, isDefault: true), ClickType.Restart);
        ClickButton(Button(popup, "MainMenu", art.ButtonBlue, "MENU", art.Home, Bottom, new Vector2(0, 180), new Vector2(360, 104), null,
            fontSize: 40), ClickType.MainMenu);
    }

    /// <summary>
    /// Places one amount in the results panel. The given height is shifted by 190, so -120 becomes
    /// -310 below the panel's top. At x = 0 the row is 420 wide and stands alone; at any other x it
    /// is 260 wide to leave room for a neighbour: rows at -140 and 140 cover -270 to -10 and 10 to
    /// 270, with 20 between them.
    /// </summary>
    static UIText ResultRow(Node panel, string name, Sprite icon, float y, float x = 0f)
    {
        var row = Rect(panel, name, Top, new Vector2(x, y - 190), new Vector2(x == 0f ? 420 : 260, 70));
        Image(row, "Icon", icon, Color.White, Left, new Vector2(0, 0), new Vector2(70, 70), pivot: Left);
        var value = Text(row, "Value", "0", 56, Color.White, Right, new Vector2(0, 2), new Vector2(x == 0f ? 300 : 180, 70), TextAnchor.MiddleRight, pivot: Right);
        value.Wrap = false;
        return value;
    }

    // ---------- store ----------

    static void BuildStore(MainScene s, Node canvas, GUIManager gui)
    {
        var art = Sprites;
        var store = FullScreen(canvas, "Store", 23);
        gui.storePopup = store;
        Title(store, "Title", "STORE", 76, Color.White, Top, new Vector2(0, -80), new Vector2(400, 100));
        Button(store, "Close", art.ButtonRound, "", art.Close, TopRight, new Vector2(-66, -74), new Vector2(100, 100), gui.CloseStorePopup, round: true);
        gui.totalGameCoins = Counter(store, "Diamonds", art.Diamond, Top, new Vector2(-150, -178), new Vector2(250, 70));
        gui.totalSecondaryCoins = Counter(store, "Keys", art.Key, Top, new Vector2(150, -178), new Vector2(250, 70));

        // The colours agree with the open tab: yellow for the chosen one and green for the other,
        // so the store is laid out as if the fish were chosen first.
        var fishTab = Button(store, "FishTab", art.ButtonYellow, "FISH", null, Top, new Vector2(-165, -280), new Vector2(310, 96),
            () => gui.OpenStorePopup(false), fontSize: 36);
        var powerTab = Button(store, "PowerUpTab", art.ButtonGreen, "POWER-UPS", null, Top, new Vector2(165, -280), new Vector2(310, 96),
            () => gui.OpenStorePopup(true), fontSize: 36);
        // The manager holds the buttons' images beside the green and yellow sprites it was given
        // at the start, which is what it takes to recolour the tabs. The casts throw if a button's
        // target graphic is not an image.
        gui.imgButtonCharacter = (UIImage)fishTab.TargetGraphic!;
        gui.imgButtonPowerUp = (UIImage)powerTab.TargetGraphic!;

        BuildStoreCharacters(s, store, gui);
        BuildStorePowerUps(SessionTables(s), store, gui);
    }

    /// <summary>
    /// Builds each character twice: a page on the canvas with name, price and button, and a 3D
    /// model on the store's stage. The arrays of items, model areas and models share the
    /// character's index with the session tables, so entry 2 in one belongs to entry 2 in the
    /// others.
    /// </summary>
    static void BuildStoreCharacters(MainScene s, Node store, GUIManager gui)
    {
        var art = Sprites;
        var tab = Stretch(store, "Characters");
        gui.storeCharacter = tab;

        // The list: one page per character, as wide as the screen.
        var viewport = Rect(tab, "List", Center, new Vector2(0, -150), new Vector2(720, 820));
        // A clear graphic that shows nothing but takes the pointer, so a drag that starts on an
        // empty spot of the list still lands on it.
        Decorate(viewport, null, Color.Clear, raycast: true);
        // In a wide window the neighbouring pages would show beside the one in view.
        viewport.AddComponent<UIRectMask>();
        var content = Rect(viewport, "Content", Left, Vector2.Zero, new Vector2(720, 820), pivot: Left);
        var scroll = viewport.AddComponent<UIScrollSnap>();
        scroll.Content = content.GetComponent<UIRect>();
        // The same 720 appears as the viewport's width, the page's width and the step between
        // pages. Page 2 begins at 1440, so two page steps bring it exactly into view; changing one
        // of these values alone would leave pages cut off.
        scroll.PageSpacing = 720f;
        gui.characterItemsScroll = scroll;

        var tables = SessionTables(s);
        // At least one page is built even if the table counts no characters, so the scroll list
        // and the arrays are not empty.
        int count = Math.Max(1, tables.characterCount);
        var items = new ShopCharacterItem[count];
        var areas = new UIRect[count];
        var models = new Node[count];

        var shopRoot = new Node("ShopStage") { Layer = GameLayers.ShopCharacter, LocalPosition = ShopStagePosition };
        shopRoot.SetParent(s.Interface, false);
        var cam = OverlayCamera(shopRoot, "ShopFishCamera", GameLayers.ShopCharacter, Vector3.Zero, fieldOfView: 30f, depth: 10f, far: 40f);
        // Places the fish relative to the canvas that holds the store: they show over its cards,
        // while canvases with a higher order can still cover them. Using the constant keeps the
        // two together if the order changes.
        cam.DrawOverCanvasOrder = ScreenCanvasOrder;
        // The camera stays off until the manager, which gets it in the next line, turns it on, so
        // the models cost no drawing while the store is closed.
        cam.Enabled = false;
        gui.shopFishCamera = cam;

        for (int i = 0; i < count; i++)
        {
            var page = Rect(content, "Fish" + i, Left, new Vector2(i * 720f, 0), new Vector2(720, 820), pivot: Left);
            var card = Panel(page, "Card", Center, new Vector2(0, 0), new Vector2(520, 780)).Node;
            string name = tables.GetCharacterName(i);
            Title(card, "Name", name, 60, UIPalette.Sun, Top, new Vector2(0, -70), new Vector2(480, 80));
            Image(card, "Glow", art.Circle, new Color(0.3f, 0.9f, 1f, 0.12f), Center, new Vector2(0, 40), new Vector2(400, 400));
            Image(card, "Floor", art.Circle, new Color(0.0f, 0.05f, 0.12f, 0.35f), Center, new Vector2(0, -140), new Vector2(300, 50));
            // An empty rectangle with no picture of its own. It marks where the model belongs on
            // the card, and the stage component below receives it to match the 3D model with the
            // page.
            var area = Rect(card, "ModelArea", Center, new Vector2(0, 40), new Vector2(360, 360));
            areas[i] = area.GetComponent<UIRect>()!;

            var item = page.AddComponent<ShopCharacterItem>();
            item.characterPrefabIndex = i;
            item.textInShopColor = Color.White;
            item.textSelectColor = Color.White;
            item.textSelectedColor = UIPalette.Sun;
            var button = Button(card, "Button", art.ButtonGreen, "", null, Bottom, new Vector2(0, 100), new Vector2(380, 120), null, isDefault: true);
            // Relies on the button helper making a child with this name. The price and the label
            // go inside it, so they belong to the button's visible part.
            var visual = button.Node.Find("Visual")!;
            item.characterItemButton = button;
            // The crystal with the price and the select label lie over each other in the middle of
            // the button, since it reads as one or the other. The item gets all three so that it
            // can choose.
            item.crystalIcon = Image(visual, "Crystal", art.Diamond, Color.White, Center, new Vector2(-90, 2), new Vector2(80, 80));
            item.price = Text(visual, "Price", "0", 52, Color.White, Center, new Vector2(50, 4), new Vector2(200, 100), TextAnchor.MiddleLeft);
            item.price.Wrap = false;
            item.selectText = Text(visual, "Select", ShopCharacterItem.SelectLabel, 46, Color.White, Center, new Vector2(0, 4), new Vector2(360, 100));
            item.selectText.Wrap = false;
            items[i] = item;

            // The character count and the prefab array can differ in length. An index past the end
            // gives a null template instead of an exception, and the model builder is still
            // called.
            var template = i < tables.characterPrefab.Length ? tables.characterPrefab[i] : null;
            var model = ShopModels.Build(template, i, GameLayers.ShopCharacter, 2.2f, out var clips);
            model.SetParent(shopRoot, false);
            model.LocalRotation = GameMath.Euler(0f, 110f, 0f);
            SceneryScene.AttachDragToRotate(model);
            models[i] = model;
            item.itemAnimation = clips;
            // A model may come without animations, or without one of the name the item loops. It
            // is set to play by itself only if both are there; otherwise it is left as built.
            if (clips != null && clips.GetClip(item.loopAnimationName) is { } loop) { clips.Clip = loop; clips.PlayAutomatically = true; }
        }
        gui.characterItems = items;

        // Added after the loop because it needs the finished arrays. It sits on the camera's node,
        // which stays active although the camera component itself is off.
        var stage = cam.Node.AddComponent<ShopFishStage>();
        stage.shopCamera = cam;
        stage.viewport = viewport.GetComponent<UIRect>();
        stage.modelAreas = areas;
        stage.models = models;

        Button(tab, "Previous", art.ButtonRound, "", art.ArrowLeft, Center, new Vector2(-300, -110), new Vector2(96, 96), scroll.PreviousPage, round: true);
        Button(tab, "Next", art.ButtonRound, "", art.ArrowRight, Center, new Vector2(300, -110), new Vector2(96, 96), scroll.NextPage, round: true);
        Text(tab, "Hint", "Arrow keys to browse, Enter to choose", 24, new Color(0.8f, 0.95f, 1f, 0.7f), Bottom, new Vector2(0, 44), new Vector2(660, 36), bold: false);
    }

    static void BuildStorePowerUps(StaticData tables, Node store, GUIManager gui)
    {
        var art = Sprites;
        var tab = Popup(store, "PowerUps", veil: false);
        gui.storePowerUp = tab;
        // The order must follow the numbers of PowerUpTypes, since the loop casts its counter to
        // that type and picks the icon with the same number. It differs from powerUpImages, which
        // has the magnet first.
        var icons = new[] { art.DoubleCoin, art.Magnet, art.Shield, art.Turbo };
        var items = new ShopPowerUpItem[4];
        for (int t = 0; t < 4; t++)
        {
            var type = (PowerUpTypes)t;
            // Rows start at 430 below the top and step by 200, so the four lie at -430, -630, -830
            // and -1030, with 20 between panels 180 high.
            var row = Panel(tab, type.ToString(), Top, new Vector2(0, -430 - t * 200), new Vector2(660, 180)).Node;
            var iconBack = Image(row, "IconBack", art.Circle, new Color(0.02f, 0.1f, 0.22f, 0.85f), Left, new Vector2(24, 0), new Vector2(120, 120), pivot: Left);
            Image(iconBack.Node, "Icon", icons[t], Color.White, Center, Vector2.Zero, new Vector2(96, 96));
            // A table with fewer titles than power-ups falls back to the type's name, so the row
            // still has a heading.
            Text(row, "Title", t < tables.powerUpTitle.Length ? tables.powerUpTitle[t] : type.ToString(), 28, Color.White, TopLeft, new Vector2(162, -24), new Vector2(280, 44), TextAnchor.MiddleLeft, pivot: TopLeft).Wrap = false;
            var item = row.AddComponent<ShopPowerUpItem>();
            item.powerUptype = type;
            item.lengthText = Text(row, "Length", "", 24, UIPalette.Aqua, TopLeft, new Vector2(162, -70), new Vector2(300, 34), TextAnchor.MiddleLeft, bold: false, pivot: TopLeft);
            // A negative count would make the array creation throw, so it becomes zero and the row
            // simply has no stars.
            int levels = Math.Max(0, tables.totalPowerUpLevels);
            item.stars = new UIImage[levels];
            // Stars are 46 wide and 50 apart. The fifth ends at 162 + 200 + 46 = 408, clear of the
            // buy button, which begins at 660 - 20 - 190 = 450. A sixth would end at 458 and touch
            // it, so more than five levels need a tighter layout.
            for (int l = 0; l < levels; l++)
                item.stars[l] = Image(row, "Star" + l, art.StarLock, Color.White, BottomLeft, new Vector2(162 + l * 50, 26), new Vector2(46, 46), pivot: BottomLeft);
            var buy = Button(row, "Buy", art.ButtonYellow, "", null, Right, new Vector2(-20, 0), new Vector2(190, 96), item.BuyPowerUpItem);
            // Moves the button's reference point to its right edge, so the -20 given above is the
            // margin to the row's edge.
            buy.Node.GetComponent<UIRect>()!.Pivot = Right;
            // At the top level it reads MAX, opaque but no longer pressed or reached by the focus ring.
            buy.DisabledColor = new Color(0.85f, 0.85f, 0.85f, 1f);
            item.buyButton = buy;
            var visual = buy.Node.Find("Visual")!;
            item.priceIcon = Image(visual, "Crystal", art.Diamond, Color.White, Left, new Vector2(12, 2), new Vector2(56, 56), pivot: Left).Node;
            item.price = Text(visual, "Price", "0", 36, Color.White, Right, new Vector2(-16, 4), new Vector2(120, 80), TextAnchor.MiddleRight, pivot: Right);
            item.price.Wrap = false;
            items[t] = item;
        }
        gui.powerUpItems = items;
    }

    static readonly Vector2 BottomLeft = new(0f, 0f);

    // ---------- settings, how-to-play, credits ----------

    /// <summary>The keys and pad buttons, as the how-to-play screen lists them under the moves.</summary>
    public const string KeysHelp = "Esc or P pauses the game (pad: Start). F11: full screen.\n" +
        "Pad: stick or d-pad steers, A jumps, B dives.\n" +
        "Menus: arrows/Tab/d-pad move, Enter/Space/A press, Esc/B back.";
    /// <summary>
    /// Plain text shown under the pause panel, with no tie to the input code: if keys or pad
    /// buttons change, this and KeysHelp must be edited by hand. Its box is 70 high and made for
    /// two lines.
    /// </summary>
    public const string PauseHelp = "Esc, P or Start: resume\nArrows or d-pad and Enter or A: choose";

    static void BuildHowToPlay(Node canvas, GUIManager gui)
    {
        var art = Sprites;
        var popup = FullScreen(canvas, "HowToPlay", 37);
        gui.howToPlayPopup = popup;
        Title(popup, "Title", "HOW TO PLAY", 76, Color.White, Top, new Vector2(0, -110), new Vector2(700, 100));
        // The pictures are the objects' own: the pickups' icons and the shark the player will meet.
        var rows = new (Sprite icon, Sprite? inner, string title, string text)[]
        {
            (art.SwipeSides, null, "SWIM", "Swipe or A / D and the arrows change lanes; up or W / Space jumps, down or S dives."),
            (art.SwipeUp, null, "JUMP OR DIVE", "Low pieces on the sand: jump them. Pieces hanging over open water: dive under."),
            (FeelSprites.SharkFace(), null, "THE SHARK", "A hit brings the shark up behind you. A second hit while it is there ends the run."),
            (art.Bubble, art.Heart, "AIR", "Your air runs down as you swim. Swim through the heart bubbles to fill it up."),
            (art.Diamond, art.Key, "DIAMONDS AND KEYS", "Diamonds buy new fish and power-ups in the store. Keys pay for a second chance."),
            (art.Shield, null, "POWER-UPS", "Unlock in the store, then grab them:"),
        };
        for (int i = 0; i < rows.Length; i++)
        {
            // A step of 138 for panels 128 high leaves 10 between rows. The node's name carries
            // the index, and the power-up bubbles below look their row up by it.
            var row = Panel(popup, "Row" + i, Top, new Vector2(0, -232 - i * 138), new Vector2(680, 128)).Node;
            var back = Image(row, "IconBack", art.Circle, new Color(0.02f, 0.1f, 0.22f, 0.85f), Left, new Vector2(18, 0), new Vector2(100, 100), pivot: Left);
            // Three ways to draw the picture. A bubble with something inside, as for AIR, puts the
            // small heart in a larger bubble. Any other pair, as for DIAMONDS AND KEYS, sets the
            // two pictures off from each other so both can be seen. A row with no second picture
            // shows its icon alone and larger.
            if (rows[i].inner is { } inner && rows[i].icon == art.Bubble)
            {
                Image(back.Node, "Icon", inner, Color.White, Center, Vector2.Zero, new Vector2(54, 54));
                Image(back.Node, "Bubble", art.Bubble, Color.White, Center, Vector2.Zero, new Vector2(88, 88));
            }
            else if (rows[i].inner is { } second)
            {
                Image(back.Node, "Icon", rows[i].icon, Color.White, Center, new Vector2(-16, 8), new Vector2(60, 60));
                Image(back.Node, "Second", second, Color.White, Center, new Vector2(18, -14), new Vector2(52, 52));
            }
            else Image(back.Node, "Icon", rows[i].icon, Color.White, Center, Vector2.Zero, new Vector2(80, 80));
            Text(row, "Title", rows[i].title, 30, UIPalette.Sun, TopLeft, new Vector2(134, -14), new Vector2(520, 36), TextAnchor.MiddleLeft, pivot: TopLeft);
            Text(row, "Text", rows[i].text, 23, UIPalette.Foam, TopLeft, new Vector2(134, -46), new Vector2(530, 72), TextAnchor.UpperLeft, bold: false, pivot: TopLeft);
        }
        // The four power-ups as they float on the course.
        var powerRow = popup.Find("Row5")!;
        // "Row5" is the sixth and last entry of the table, POWER-UPS. A row inserted before it
        // would shift the numbers and send these bubbles to the wrong panel, so the looked-up name
        // has to change with the table.
        var icons = new[] { art.DoubleCoin, art.Magnet, art.Shield, art.Turbo };
        for (int k = 0; k < icons.Length; k++)
        {
            // Bubbles 50 wide stand 58 apart, at 170, 228, 286 and 344, along the foot of the row
            // and under its one line of text. A longer text that wraps would run into them.
            var holder = Image(powerRow, "PowerUp" + k, art.Bubble, Color.White, BottomLeft, new Vector2(170 + k * 58, 26), new Vector2(50, 50));
            Image(holder.Node, "Icon", icons[k], Color.White, Center, Vector2.Zero, new Vector2(36, 36));
        }
        // The help covers 178 to 264 above the bottom edge and the button 45 to 175, so just 3
        // units separate them: a taller text box or button needs the help moved up.
        Text(popup, "Pause", KeysHelp, 21, new Color(0.8f, 0.95f, 1f, 0.85f), Bottom, new Vector2(0, 221), new Vector2(700, 86), bold: false);
        Button(popup, "Close", art.ButtonYellow, "GOT IT!", art.Play, Bottom, new Vector2(0, 110), new Vector2(420, 130), gui.CloseHowToPlayPopup,
            fontSize: 52, isDefault: true);
    }

    static void BuildCredits(Node canvas, GUIManager gui)
    {
        var art = Sprites;
        // As with the pause popup, the contents go into the panel and the manager gets the outer
        // node, so closing it removes everything at once.
        var panel = PanelPopup(canvas, "Credits", new Vector2(0, 60), new Vector2(580, 840), out var popup);
        gui.creditsPopup = popup;
        Title(panel, "Title", "CREDITS", 64, Color.White, Top, new Vector2(0, -80), new Vector2(500, 90));
        Text(panel, "Game", "FIN RUSH", 48, UIPalette.Sun, Top, new Vector2(0, -180), new Vector2(500, 60));
        Text(panel, "Lines",
            "An underwater endless runner.\n\nEvery fish, reef, sound and tune is made by code.\n\nBuilt with C# and .NET.\n\nThanks for swimming with us!",
            30, UIPalette.Foam, Top, new Vector2(0, -390), new Vector2(500, 320), bold: false);
        // Where players look for the game's pages.
        Button(panel, "Facebook", art.ButtonBlue, "FACEBOOK", null, Bottom, new Vector2(-132, 235), new Vector2(250, 96), gui.OpenFacebookPage, fontSize: 30);
        Button(panel, "Twitter", art.ButtonBlue, "TWITTER", null, Bottom, new Vector2(132, 235), new Vector2(250, 96), gui.OpenTwitterPage, fontSize: 30);
        Button(panel, "Close", art.ButtonYellow, "OK", null, Bottom, new Vector2(0, 90), new Vector2(280, 110), gui.CloseCredits,
            fontSize: 46, isDefault: true);
    }

    // ---------- confirmation ----------

    static void BuildConfirm(Node canvas, GUIManager gui)
    {
        var art = Sprites;
        var popupNode = Stretch(canvas, "ConfirmPopup");
        Veil(popupNode);
        var panel = Panel(popupNode, "Panel", Center, new Vector2(0, 40), new Vector2(600, 470)).Node;
        // The component sits on the outer node, which also carries the veil, so switching that
        // node on or off shows or hides the whole dialog.
        var popup = popupNode.AddComponent<ConfirmPopup>();
        popup.popupMessage = Text(panel, "Message", "", 38, Color.White, Top, new Vector2(0, -150), new Vector2(520, 200));
        // This button and the close button get no action here. ConfirmPopup receives both, because
        // what a press means depends on the question being asked.
        var confirm = Button(panel, "Confirm", art.ButtonYellow, "OK", null, Bottom, new Vector2(0, 90), new Vector2(320, 116), null, fontSize: 48, isDefault: true);
        popup.confirmBtn = confirm;
        // The path follows the names the button helper gives its parts. A missing node makes this
        // line throw while the interface is being built, not later when the popup opens.
        popup.confirmLabel = confirm.Node.Find("Visual/Label/Text")!.GetComponent<UIText>();
        var shadow = confirm.Node.Find("Visual/Label/Shadow")!.GetComponent<UIText>()!;
        // The button's label consists of two texts, the words and a shadow copy. The popup is
        // given just the words, so the link keeps the shadow in step; without it a new label would
        // stand over the old shadow.
        confirm.Node.AddComponent<LabelEcho>().Link(popup.confirmLabel!, shadow);
        popup.closeBtn = Button(panel, "Close", art.ButtonRound, "", art.Close, TopRight, new Vector2(-10, -10), new Vector2(96, 96), null, round: true);
        // Switched off by hand once complete, so the game does not start with an empty question on
        // the screen.
        popupNode.SetActive(false);
        gui.confirmPopup = popup;
    }
}
