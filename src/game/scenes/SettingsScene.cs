using FinRush.Online;
using FinRush.Platform.Rendering;
using FinRush.Platform.UI;
using static FinRush.Game.Art.Interface.InterfaceKit;
using TextAnchor = FinRush.Platform.UI.TextAnchor;

namespace FinRush.Game.Scenes;

public static partial class MainGameScene
{
    /// <summary>The quality row's choices, in the order of <see cref="RenderQuality"/>.</summary>
    public static readonly string[] QualityChoices = { "LOW", "MEDIUM", "HIGH" };

    /// <summary>The frame-rate counter draws above every screen.</summary>
    public const int OverlayCanvasOrder = 30;

    /// <summary>
    /// The settings screen: one row per setting, top to bottom, in a panel that grows with them.
    /// A new setting is one more line here (<see cref="SettingsList"/>).
    /// </summary>
    static void BuildSettings(Node canvas, GUIManager gui)
    {
        var art = Sprites;
        var popup = Popup(canvas, "Settings");
        gui.settingsPopup = popup;
        var rows = new SettingsList(popup);
        var settings = gui.Node.GetComponent<PlayerSettings>() ?? gui.Node.AddComponent<PlayerSettings>();

        gui.toggleSound = rows.SwitchAndVolume("Sound", art.Speaker, "SOUND", gui.ToggleSound,
            () => settings.EffectsVolume, v => settings.EffectsVolume = v);
        gui.toggleMusic = rows.SwitchAndVolume("Music", art.Note, "MUSIC", gui.ToggleMusic,
            () => settings.MusicVolume, v => settings.MusicVolume = v);
        rows.Toggle("FullScreen", "FULL SCREEN (F11)", () => settings.FullScreen, v => settings.FullScreen = v, changesOutside: true);
        rows.Toggle("ReducedMotion", "REDUCED MOTION", () => settings.ReducedMotion, v => settings.ReducedMotion = v);
        rows.Toggle("ShowFps", "SHOW FRAME RATE", () => settings.ShowFps, v => settings.ShowFps = v);
        rows.Choice("Quality", "QUALITY", QualityChoices, () => (int)settings.Quality, v => settings.Quality = (RenderQuality)v);
        rows.Toggle("Ghost", "GHOST OF MY BEST RUN", () => settings.Ghost, v => settings.Ghost = v);
        // The online boards: the name shown there and the server (empty: offline), each applied once saved.
        UIText? note = null;
        void Say(string text) { if (note != null) note.Text = text; }
        rows.TextEntry("DisplayName", "DISPLAY NAME", "3-16 LETTERS", DisplayNames.MaxLength, OnlineSettings.NameCharacter,
            () => OnlineSettings.StoredName(World.Current), OnlineSettings.CheckName, v => OnlineSettings.SaveNameAndSay(World.Current, v), Say);
        rows.TextEntry("Server", "SERVER", "OFFLINE", OnlineSettings.MaxServerLength, OnlineSettings.AddressCharacter,
            () => OnlineSettings.ShownServer(World.Current), OnlineSettings.CheckServer, v => OnlineSettings.SaveServerAndSay(World.Current, v), Say);
        note = rows.Note("OnlineNote", OnlineSettings.Hint);

        rows.Finish("SETTINGS", () => gui.OpenSettingsPopup(false));

        var overlay = CanvasNode(canvas.Parent!, "OverlayCanvas", OverlayCanvasOrder);
        var fps = Image(overlay, "FrameRate", art.Pill, new Color(1f, 1f, 1f, 0.85f), new Vector2(0f, 0f), new Vector2(16, 16), new Vector2(170, 52),
            sliced: true, pivot: new Vector2(0f, 0f));
        settings.fpsLabel = Text(fps.Node, "Value", "0", 30, UIPalette.Sun, Left, new Vector2(14, 1), new Vector2(70, 46), TextAnchor.MiddleRight, pivot: Left);
        settings.fpsLabel.Wrap = false;
        Text(fps.Node, "Caption", "FPS", 24, UIPalette.Foam, Left, new Vector2(92, 1), new Vector2(64, 46), TextAnchor.MiddleLeft, pivot: Left).Wrap = false;
        fps.Node.SetActive(false);
        settings.fpsHolder = fps.Node;
    }
}

/// <summary>
/// Lays out the settings screen's rows under its title, each <see cref="RowHeight"/> tall, and
/// reads every value back whenever the screen opens. Rows: a switch, a switch with a volume
/// slider, a slider, or a button that steps through choices.
/// </summary>
internal sealed class SettingsList
{
    public const float RowHeight = 88f, NoteHeight = 64f, FieldWidth = 300f, Width = 640f, TitleHeight = 160f, FooterHeight = 170f;

    readonly Node popup;
    readonly Node panel;
    readonly Node list;
    readonly SettingsRefresh refresh;
    float used;

    public SettingsList(Node popup)
    {
        this.popup = popup;
        panel = Panel(popup, "Panel", Center, Vector2.Zero, new Vector2(Width, 400)).Node;
        list = Rect(panel, "Rows", Top, new Vector2(0, -TitleHeight), new Vector2(Width - 60, 0), pivot: Top);
        refresh = popup.AddComponent<SettingsRefresh>();
    }

    Node Row(string name, string caption, float height = RowHeight)
    {
        var row = Rect(list, name, Top, new Vector2(0, -used), new Vector2(Width - 60, height), pivot: Top);
        used += height;
        Text(row, "Caption", caption, 30, Color.White, Left, new Vector2(0, 2), new Vector2(330, RowHeight - 10), TextAnchor.MiddleLeft, pivot: Left).Wrap = false;
        return row;
    }

    static UIToggle Switch(Node row, Vector2 anchor, Vector2 position)
    {
        var switchNode = Rect(row, "Switch", anchor, position, new Vector2(128, 64), pivot: Right);
        var off = Decorate(switchNode, Sprites.SwitchOff, Color.White, raycast: true);
        var on = Image(switchNode, "On", Sprites.SwitchOn, Color.White, Center, Vector2.Zero, new Vector2(128, 64));
        var toggle = switchNode.AddComponent<UIToggle>();
        toggle.TargetGraphic = off;
        toggle.Graphic = on;
        return toggle;
    }

    static UISlider Slider(Node row, Vector2 position, float width)
    {
        var track = Image(row, "Volume", Sprites.BarTrack, Color.White, Right, position, new Vector2(width, 30), sliced: true, raycast: true, pivot: Right);
        var area = Stretch(track.Node, "FillArea", 5, 5, 5, 5);
        var fill = Stretch(area, "Fill");
        Decorate(fill, Sprites.BarFill, UIPalette.Aqua, sliced: true).PixelsPerUnitMultiplier = 32f / 20f;
        var handleArea = Stretch(track.Node, "HandleArea", 5, 0, 5, 0);
        var handle = Rect(handleArea, "Handle", new Vector2(1f, 0.5f), Vector2.Zero, new Vector2(44, 44));
        Decorate(handle, Sprites.Circle, Color.White);
        var slider = track.Node.AddComponent<UISlider>();
        slider.FillRect = fill.GetComponent<UIRect>();
        slider.HandleRect = handle.GetComponent<UIRect>();
        slider.TargetGraphic = track;
        return slider;
    }

    /// <summary>An on/off switch that calls <paramref name="flip"/> (the sound and music switches keep their own state).</summary>
    public UIToggle SwitchAndVolume(string name, Sprite icon, string caption, Action flip, Func<float> get, Action<float> set)
    {
        var row = Row(name, "");
        Image(row, "Icon", icon, Color.White, Left, Vector2.Zero, new Vector2(60, 60), pivot: Left);
        row.Find("Caption")!.GetComponent<UIText>()!.Text = caption;
        row.Find("Caption")!.GetComponent<UIRect>()!.AnchoredPosition = new Vector2(72, 2);
        var slider = Slider(row, new Vector2(-150, 0), 190);
        slider.ValueChanged.AddListener(v => set(v));
        var toggle = Switch(row, Right, Vector2.Zero);
        toggle.ValueChanged.AddListener(_ => flip());
        refresh.Add(() => slider.SetValueWithoutNotify(get()));
        return toggle;
    }

    /// <summary>
    /// An on/off switch bound to a setting. <paramref name="changesOutside"/>: the setting can change while the
    /// screen is up (full screen by F11), so the switch keeps reading it.
    /// </summary>
    public UIToggle Toggle(string name, string caption, Func<bool> get, Action<bool> set, bool changesOutside = false)
    {
        var row = Row(name, caption);
        var toggle = Switch(row, Right, Vector2.Zero);
        toggle.ValueChanged.AddListener(v => set(v));
        refresh.Add(() => toggle.SetIsOnWithoutNotify(get()));
        if (changesOutside) refresh.AddLive(() => { if (toggle.IsOn != get()) toggle.SetIsOnWithoutNotify(get()); });
        return toggle;
    }

    /// <summary>A slider from 0 to 1 bound to a setting.</summary>
    public UISlider Slider(string name, string caption, Func<float> get, Action<float> set)
    {
        var row = Row(name, caption);
        var slider = Slider(row, Vector2.Zero, 250);
        slider.ValueChanged.AddListener(v => set(v));
        refresh.Add(() => slider.SetValueWithoutNotify(get()));
        return slider;
    }

    /// <summary>A button showing the current choice; pressing it steps to the next one.</summary>
    public UIButton Choice(string name, string caption, string[] choices, Func<int> get, Action<int> set)
    {
        var row = Row(name, caption);
        UIText? label = null;
        var button = Button(row, "Choice", Sprites.ButtonBlue, " ", null, Right, Vector2.Zero, new Vector2(230, 70), null, fontSize: 28);
        button.Node.GetComponent<UIRect>()!.Pivot = Right;
        label = button.Node.Find("Visual/Label/Text")!.GetComponent<UIText>();
        var shadow = button.Node.Find("Visual/Label/Shadow")!.GetComponent<UIText>()!;
        void Show() { int i = Math.Clamp(get(), 0, choices.Length - 1); label!.Text = choices[i]; shadow.Text = choices[i]; }
        button.Click.AddListener(() => { set((get() + 1) % choices.Length); Show(); });
        refresh.Add(Show);
        return button;
    }

    /// <summary>
    /// A one-line text field bound to a setting. Enter (or a press elsewhere) saves the value when
    /// <paramref name="check"/> allows it; a refused one is not saved and <paramref name="say"/> gets the reason.
    /// <paramref name="save"/> stores and applies the value and returns what to say about it.
    /// </summary>
    public UIInputField TextEntry(string name, string caption, string placeholder, int maxLength, Func<int, bool> filter,
        Func<string> get, Func<string, string?> check, Func<string, string> save, Action<string> say)
    {
        var row = Row(name, caption);
        var back = Image(row, "Field", Sprites.Pill, UIPalette.Deep, Right, Vector2.Zero, new Vector2(FieldWidth, 62), sliced: true, raycast: true, pivot: Right);
        var view = Stretch(back.Node, "View", 24, 6, 24, 6);
        view.AddComponent<UIRectMask>();
        var text = Label(Stretch(view, "Text"), "", 28, UIPalette.Foam, TextAnchor.MiddleLeft, bold: false);
        text.Wrap = false;
        text.RichText = false;
        var hint = Label(Stretch(view, "Placeholder"), placeholder, 26, new Color(0.9f, 0.98f, 1f, 0.45f), TextAnchor.MiddleLeft, bold: false);
        hint.Wrap = false;
        var caret = Decorate(Rect(text.Node, "Caret", Left, Vector2.Zero, new Vector2(3, 36), pivot: Left), null, UIPalette.Sun);
        var field = back.Node.AddComponent<UIInputField>();
        field.TextLabel = text;
        field.Placeholder = hint;
        field.Caret = caret;
        field.MaxLength = maxLength;
        field.CharacterFilter = filter;
        field.Validator = check;
        field.Confirmed.AddListener(v =>
        {
            if (v == get()) return;
            say(save(v));
            field.SetTextWithoutNotify(get());
        });
        field.Refused.AddListener(reason => say(OnlineSettings.NotSaved(reason)));
        refresh.Add(() => field.SetTextWithoutNotify(get()));
        return field;
    }

    /// <summary>A line of small print under the rows above it; shows <paramref name="text"/> whenever the screen opens.</summary>
    public UIText Note(string name, string text)
    {
        var row = Row(name, "", NoteHeight);
        var caption = row.Find("Caption")!.GetComponent<UIText>()!;
        caption.Text = text;
        caption.FontSize = 22;
        caption.Color = UIPalette.Foam;
        caption.Wrap = true;
        var rect = caption.UIRect;
        rect.SizeDelta = new Vector2(Width - 60, NoteHeight - 4);
        refresh.Add(() => caption.Text = text);
        return caption;
    }

    /// <summary>Puts the title over the rows and the done button under them, and sizes the panel to fit.</summary>
    public void Finish(string title, Action done)
    {
        float height = TitleHeight + used + FooterHeight;
        var rect = panel.GetComponent<UIRect>()!;
        rect.SizeDelta = new Vector2(Width, height);
        Title(panel, "Title", title, 60, Color.White, Top, new Vector2(0, -80), new Vector2(Width - 60, 90));
        Button(panel, "Done", Sprites.ButtonYellow, "DONE", null, Bottom, new Vector2(0, 88), new Vector2(320, 110), done, fontSize: 46, isDefault: true);
    }
}

/// <summary>Reads every row of the settings screen back from its setting whenever the screen shows (settings live in the running world).</summary>
public sealed class SettingsRefresh : Behaviour
{
    readonly List<Action> rows = new();
    readonly List<Action> live = new();

    internal void Add(Action read) => rows.Add(read);
    /// <summary>A row read again every frame the screen is up (never a text field: that would undo typing).</summary>
    internal void AddLive(Action read) => live.Add(read);

    protected override void OnEnable()
    {
        for (int i = 0; i < rows.Count; i++) rows[i]();
    }

    protected override void Update()
    {
        for (int i = 0; i < live.Count; i++) live[i]();
    }
}
