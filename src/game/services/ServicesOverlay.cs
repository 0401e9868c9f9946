using System.Globalization;
using FinRush.Online;
using FinRush.Platform.Input;
using FinRush.Platform.Services;
using FinRush.Platform.UI;

namespace FinRush.Game.Services;

/// <summary>
/// Draws what the desktop services ask for: the local leaderboard, the rate dialog and the
/// short notice after a share. It only mirrors the services' state; closing a screen goes back
/// through the service.
/// </summary>
public class ServicesOverlay : Behaviour
{
    public const int SortOrder = 100;
    public const float ToastFadeSeconds = 0.35f;
    /// <summary>The notice that progress cannot be saved stays longer: it says where, and the path is long.</summary>
    public const float SaveProblemSeconds = 8f;

    public static string SaveProblemText(string folder) => $"Progress can't be saved: {folder} can't be written";

    public Node? leaderboardScreen;
    /// <summary>The board's columns: rank, score, character, date (one line per score).</summary>
    public UIText?[] leaderboardColumns = new UIText?[4];
    /// <summary>Shown instead of the columns while the board is empty.</summary>
    public UIText? leaderboardEmpty;
    /// <summary>The board tabs (this device, all time, today), shown when a leaderboard server is set.</summary>
    public Node? boardTabs;
    public UIButton?[] boardTabButtons = new UIButton?[3];
    /// <summary>The line under an online board: the player's rank, or why there is no board yet.</summary>
    public UIText? boardStatus;
    public Node? rateDialog;
    public UIText? rateTitle;
    public UIText? rateMessage;
    public Node? toast;
    public UIText? toastText;
    public UICanvasGroup? toastGroup;

    ServiceRegistry? services;
    int tab;
    object? shownPage;
    string? shownStatus;
    int toastVersion = -1;
    RateDialogRequest? shownRequest;
    bool saveProblemShown;

    protected override void Start()
    {
        services = World!.Services;
        leaderboardScreen?.SetActive(false);
        rateDialog?.SetActive(false);
        toast?.SetActive(false);
    }

    protected override void Update()
    {
        var s = services;
        if (s == null) return;

        bool board = s.LocalGames.BoardVisible;
        var online = s.Games as OnlineGamesService;
        if (leaderboardScreen != null && leaderboardScreen.ActiveSelf != board)
        {
            if (board)
            {
                tab = BoardTab.Device;
                boardTabs?.SetActive(online != null);
                FillCurrentBoard(s, online);
            }
            leaderboardScreen.SetActive(board);
        }
        else if (board && online != null && tab != BoardTab.Device) RefreshOnline(online);

        var request = s.RateDialog.Current;
        if (rateDialog != null && !ReferenceEquals(request, shownRequest))
        {
            shownRequest = request;
            if (request != null)
            {
                if (rateTitle != null) rateTitle.Text = request.Title;
                if (rateMessage != null) rateMessage.Text = request.Message;
            }
            rateDialog.SetActive(request != null);
        }

        // Escape (or the pad's back button) closes the topmost of the two screens.
        if (GameInput.GetActionDown(GameAction.Back))
        {
            if (request != null) s.RateDialog.Dismiss();
            else if (board) CloseLeaderboard();
        }

        // Once per launch, where the player will see it: the main menu.
        if (!saveProblemShown && (World!.Preferences.WriteProblem != null || s.LocalGames.WriteProblem != null)
            && GUIManager.instance is { } gui && !gui.IsDestroyed && gui.guiState == GUIState.MainMenu)
        {
            saveProblemShown = true;
            s.Toasts.Show(SaveProblemText(World.DataFolder ?? "the data folder"), SaveProblemSeconds);
        }

        UpdateToast(s.Toasts);
    }

    void UpdateToast(Toasts toasts)
    {
        if (toast == null) return;
        bool visible = toasts.IsVisible;
        if (visible && toasts.Version != toastVersion)
        {
            toastVersion = toasts.Version;
            if (toastText != null) toastText.Text = toasts.Current ?? "";
        }
        if (toast.ActiveSelf != visible) toast.SetActive(visible);
        if (visible && toastGroup != null)
        {
            float left = toasts.Duration - toasts.Age;
            toastGroup.Alpha = Math.Clamp(MathF.Min(toasts.Age, left) / ToastFadeSeconds, 0f, 1f);
        }
    }

    /// <summary>The leaderboard or the rate dialog is up: the back key is theirs.</summary>
    public bool ScreenShown => leaderboardScreen?.ActiveSelf == true || rateDialog?.ActiveSelf == true;

    public void CloseLeaderboard() => services?.LocalGames.CloseBoard();

    /// <summary>Which board the leaderboard screen shows.</summary>
    public static class BoardTab { public const int Device = 0, AllTime = 1, Today = 2; }

    public int ShownTab => tab;

    public void ShowTab(int which)
    {
        if (services == null) return;
        tab = Math.Clamp(which, BoardTab.Device, BoardTab.Today);
        FillCurrentBoard(services, services.Games as OnlineGamesService);
    }

    void FillCurrentBoard(ServiceRegistry s, OnlineGamesService? online)
    {
        shownPage = null;
        shownStatus = null;
        for (int i = 0; i < boardTabButtons.Length; i++)
            if (boardTabButtons[i]?.GetComponent<UIImage>() is { } img) img.Color = i == tab ? TabOn : TabOff;
        if (online == null || tab == BoardTab.Device)
        {
            if (boardStatus != null) boardStatus.Text = "";
            FillBoard(s.LocalGames.Entries);
            return;
        }
        RefreshOnline(online);
    }

    // Online pages arrive from the network: the screen follows whichever page the service holds now.
    void RefreshOnline(OnlineGamesService online)
    {
        var sync = online.Sync;
        var page = tab == BoardTab.AllTime ? sync.AllTime : sync.Daily;
        string status = OnlineStatus(page, sync.Reachable, sync.Queue.Count);
        if (ReferenceEquals(page, shownPage) && status == shownStatus) return;
        shownPage = page;
        shownStatus = status;
        var columns = OnlineColumns(page);
        for (int c = 0; c < leaderboardColumns.Length && c < columns.Length; c++)
            if (leaderboardColumns[c] is { } t) t.Text = columns[c];
        leaderboardEmpty?.Node.SetActive(false);
        if (boardStatus != null) boardStatus.Text = status;
    }

    /// <summary>The line under an online board.</summary>
    public static string OnlineStatus(BoardPage? page, bool? reachable, int waiting)
    {
        string queued = waiting > 0 ? $" {waiting} run{(waiting == 1 ? "" : "s")} waiting to be sent." : "";
        if (page == null) return reachable == false ? "The leaderboard server is not answering." + queued : "Asking the leaderboard server…" + queued;
        if (page.PlayerRank > 0) return $"Your rank: #{page.PlayerRank.ToString("N0", CultureInfo.InvariantCulture)} of {page.Total.ToString("N0", CultureInfo.InvariantCulture)}." + queued;
        return (page.Total == 0 ? "Nobody is on this board yet." : "Swim a run to get on this board.") + queued;
    }

    /// <summary>An online board as the four columns: rank, score, name, distance; the player's neighbours follow the top lines.</summary>
    public static string[] OnlineColumns(BoardPage? page)
    {
        var cols = new System.Text.StringBuilder[4];
        for (int c = 0; c < 4; c++) cols[c] = new System.Text.StringBuilder();
        if (page == null) return new[] { "", "", "", "" };
        var lines = page.Top.ToList();
        int lastTop = lines.Count == 0 ? 0 : lines[^1].Rank;
        var below = page.Around.Where(e => e.Rank > lastTop).ToList();
        bool gap = below.Count > 0 && below[0].Rank > lastTop + 1;
        void Line(string rank, string score, string name, string distance)
        {
            if (cols[0].Length > 0 || cols[1].Length > 0) foreach (var sb in cols) sb.Append('\n');
            cols[0].Append(rank); cols[1].Append(score); cols[2].Append(name); cols[3].Append(distance);
        }
        foreach (var e in lines.Concat(below).Select((e, i) => (e, i)))
        {
            if (gap && e.i == lines.Count) Line("…", "", "", "");
            Line(e.e.Rank.ToString(CultureInfo.InvariantCulture) + ".", e.e.Score.ToString("N0", CultureInfo.InvariantCulture), e.e.Name,
                e.e.Distance.ToString("N0", CultureInfo.InvariantCulture) + " m");
        }
        return new[] { cols[0].ToString(), cols[1].ToString(), cols[2].ToString(), cols[3].ToString() };
    }

    static readonly Color TabOn = new(0.1f, 0.62f, 0.85f), TabOff = new(0.12f, 0.3f, 0.45f);
    public void RateNow() => services?.RateDialog.RateNow();
    public void RateLater() => services?.RateDialog.Later();
    public void DismissRate() => services?.RateDialog.Dismiss();

    public const string EmptyBoardText = "No scores yet.\nSwim a run to set one!";

    void FillBoard(IReadOnlyList<LeaderboardEntry> entries)
    {
        var columns = BoardColumns(entries);
        for (int c = 0; c < leaderboardColumns.Length && c < columns.Length; c++)
            if (leaderboardColumns[c] is { } t) t.Text = columns[c];
        leaderboardEmpty?.Node.SetActive(entries.Count == 0);
    }

    /// <summary>The board as four columns (rank, score, character, date), one line per score.</summary>
    public static string[] BoardColumns(IReadOnlyList<LeaderboardEntry> entries)
    {
        var cols = new System.Text.StringBuilder[4];
        for (int c = 0; c < 4; c++) cols[c] = new System.Text.StringBuilder();
        for (int i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            if (i > 0) foreach (var sb in cols) sb.Append('\n');
            cols[0].Append(i + 1).Append('.');
            cols[1].Append(e.Score.ToString("N0", CultureInfo.InvariantCulture));
            cols[2].Append(e.Character);
            cols[3].Append(e.Date.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture));
        }
        return new[] { cols[0].ToString(), cols[1].ToString(), cols[2].ToString(), cols[3].ToString() };
    }

    /// <summary>Builds the overlay canvas with its three screens under <paramref name="parent"/>.</summary>
    public static ServicesOverlay Build(Node parent)
    {
        var root = new Node("ServicesOverlay");
        root.SetParent(parent, false);
        var canvas = root.AddComponent<Canvas>();
        canvas.SortOrder = SortOrder;
        canvas.Expand = true;
        var overlay = root.AddComponent<ServicesOverlay>();
        var white = Color.White;
        var panelColor = new Color(0.02f, 0.2f, 0.36f, 0.97f);
        var accent = new Color(0.1f, 0.62f, 0.85f);

        // Leaderboard.
        var board = BootUi.Child(root, "LeaderboardScreen");
        board.GetComponent<UIRect>()!.Stretch();
        board.AddComponent<UIImage>().Color = new Color(0f, 0f, 0f, 0.6f); // catches taps meant for what's beneath
        var boardPanel = BootUi.Panel(board, "Panel", Vector2.Zero, new Vector2(660f, 1060f), panelColor, 28f);
        BootUi.Text(boardPanel.Node, "Title", "Leaderboard", 56f, new Vector2(0f, 460f), new Vector2(600f, 80f), white, bold: true);
        // Centre and width of each column, and which side its lines keep to.
        (string Name, float X, float W, TextAnchor Align)[] layout =
        {
            ("Rank", -270f, 60f, TextAnchor.UpperRight),
            ("Score", -160f, 150f, TextAnchor.UpperRight),
            ("Character", 35f, 180f, TextAnchor.UpperLeft),
            ("Date", 210f, 180f, TextAnchor.UpperRight),
        };
        for (int c = 0; c < layout.Length; c++)
        {
            var col = BootUi.Text(boardPanel.Node, layout[c].Name, "", 26f, new Vector2(layout[c].X, -20f), new Vector2(layout[c].W, 720f), white);
            col.Alignment = layout[c].Align;
            col.Wrap = false;
            overlay.leaderboardColumns[c] = col;
        }
        overlay.leaderboardEmpty = BootUi.Text(boardPanel.Node, "Empty", EmptyBoardText, 34f, new Vector2(0f, 60f), new Vector2(600f, 140f), white);
        // With a leaderboard server: tabs over the columns and a status line under them.
        var tabs = BootUi.Child(boardPanel.Node, "Tabs");
        string[] tabNames = { "Device", "All time", "Today" };
        for (int i = 0; i < tabNames.Length; i++)
        {
            int which = i;
            overlay.boardTabButtons[i] = BootUi.Button(tabs, "Tab" + i, tabNames[i], new Vector2(-205f + i * 205f, 398f), new Vector2(195f, 60f),
                i == 0 ? TabOn : TabOff, () => overlay.ShowTab(which));
        }
        tabs.SetActive(false);
        overlay.boardTabs = tabs;
        overlay.boardStatus = BootUi.Text(boardPanel.Node, "Status", "", 24f, new Vector2(0f, -372f), new Vector2(620f, 44f), white);
        BootUi.Button(boardPanel.Node, "Close", "Close", new Vector2(0f, -450f), new Vector2(260f, 84f), accent, overlay.CloseLeaderboard);
        overlay.leaderboardScreen = board;

        // Rate dialog: a tap beside it closes it as well.
        // (The backdrop is the panel's sibling: taps bubble up to parents, and a tap on the panel must not close it.)
        var rate = BootUi.Child(root, "RateDialog");
        rate.GetComponent<UIRect>()!.Stretch();
        var backdropNode = BootUi.Child(rate, "Backdrop");
        backdropNode.GetComponent<UIRect>()!.Stretch();
        backdropNode.AddComponent<UIImage>().Color = new Color(0f, 0f, 0f, 0.6f);
        backdropNode.AddComponent<UIButton>().Click.AddListener(overlay.DismissRate);
        var ratePanel = BootUi.Panel(rate, "Panel", Vector2.Zero, new Vector2(620f, 560f), panelColor, 28f);
        overlay.rateTitle = BootUi.Text(ratePanel.Node, "Title", "", 52f, new Vector2(0f, 200f), new Vector2(560f, 80f), white, bold: true);
        overlay.rateMessage = BootUi.Text(ratePanel.Node, "Message", "", 32f, new Vector2(0f, 30f), new Vector2(540f, 220f), white);
        BootUi.Button(ratePanel.Node, "RateNow", "Rate now", new Vector2(-140f, -190f), new Vector2(250f, 88f), accent, overlay.RateNow);
        BootUi.Button(ratePanel.Node, "Later", "Later", new Vector2(140f, -190f), new Vector2(250f, 88f), new Color(0.3f, 0.4f, 0.5f), overlay.RateLater);
        overlay.rateDialog = rate;

        // Toast.
        var toast = BootUi.Panel(root, "Toast", new Vector2(0f, -520f), new Vector2(680f, 100f), new Color(0f, 0.08f, 0.16f, 0.9f), 30f);
        toast.RaycastTarget = false;
        overlay.toastGroup = toast.Node.AddComponent<UICanvasGroup>();
        overlay.toastGroup.BlocksRaycasts = false;
        overlay.toastText = BootUi.Text(toast.Node, "Text", "", 24f, Vector2.Zero, new Vector2(650f, 90f), white);
        overlay.toast = toast.Node;
        return overlay;
    }
}
