using FinRush.Platform.UI;

namespace FinRush.Game.Interface;

/// <summary>
/// The three missions with their progress and the score multiplier, on the menu, the pause screen and
/// the game over. Texts are made when something changes (a new best count, a finished mission), not per frame.
/// </summary>
public class MissionsPanel : Behaviour
{
    public UIText? multiplier;
    public UIText[] titles = Array.Empty<UIText>();
    public UIText[] counts = Array.Empty<UIText>();
    public UIImage[] ticks = Array.Empty<UIImage>();
    /// <summary>Skip buttons (the menu's panel only).</summary>
    public UIButton[] skips = Array.Empty<UIButton>();
    public UIText[] skipPrices = Array.Empty<UIText>();

    MissionManager? source;
    Action? changed;

    protected override void OnEnable()
    {
        source = MissionManager.instance;
        if (source == null) return;
        changed ??= Refresh;
        source.Changed -= changed;
        source.Changed += changed;
        Refresh();
    }

    protected override void OnDisable()
    {
        if (source != null && changed != null) source.Changed -= changed;
        source = null;
    }

    /// <summary>
    /// The menu's skip buttons: a skip is paid in diamonds like a purchase, so it asks first as the store does,
    /// and says why when the diamonds are short instead of doing nothing.
    /// </summary>
    public void Skip(int slot)
    {
        AudioManager.instance?.PlaySoundEffect(SoundEffects.GUITapSoundEffect);
        var missions = MissionManager.instance;
        if (missions == null || missions.IsDone(slot)) return;
        var popup = GUIManager.instance?.confirmPopup;
        if (popup == null) { missions.Skip(slot); return; }
        popup.itemCost = missions.SkipCost;
        popup.missionSlot = slot;
        bool canPay = DataManager.instance is { } data && data.GetTotalCoins(true) >= popup.itemCost;
        popup.InitConfirmPopup(canPay ? ConfirmPopupType.SkipMission : ConfirmPopupType.NotEnoughCoins);
    }

    public void Refresh()
    {
        var m = source ?? MissionManager.instance;
        if (m == null) return;
        if (multiplier != null) multiplier.Text = $"SCORE x{m.Multiplier}";
        for (int i = 0; i < titles.Length && i < MissionManager.SlotCount; i++)
        {
            var def = m.Mission(i);
            bool done = m.IsDone(i);
            titles[i].Text = m.TextOf(i);
            titles[i].Color = done ? UIPalette.Aqua : Color.White;
            if (i < counts.Length) counts[i].Text = def == null ? "" : done ? "DONE" : $"{Math.Min(m.ProgressOf(i), m.TargetOf(i))}/{m.TargetOf(i)}";
            if (i < ticks.Length) ticks[i].Node.SetActive(done);
            if (i < skips.Length) skips[i].Node.SetActive(!done);
            if (i < skipPrices.Length) skipPrices[i].Text = m.SkipCost.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }
}

/// <summary>A small banner at the top of the run when a mission is finished: its text and its reward, for a moment.</summary>
public class MissionBanner : Behaviour
{
    public Node? banner;
    public UIText? label;
    public UIText? reward;
    /// <summary>Seconds the banner stays up.</summary>
    public float showTime = 2.5f;

    float hideAt = -1f;
    MissionManager? source;
    Action<int, MissionDef, int>? completed;

    protected override void Start()
    {
        if (banner != null) banner.SetActive(false);
        source = MissionManager.instance;
        if (source == null) return;
        completed = Show;
        source.Completed += completed;
    }

    protected override void OnDestroy()
    {
        if (source != null && completed != null) source.Completed -= completed;
    }

    public void Show(int slot, MissionDef def, int level)
    {
        if (banner == null) return;
        if (label != null) label.Text = def.Text(level);
        if (reward != null) reward.Text = "+" + def.Reward.ToString(System.Globalization.CultureInfo.InvariantCulture);
        banner.SetActive(true);
        hideAt = GameTime.Time + showTime;
    }

    public bool Showing => banner != null && banner.ActiveSelf;

    protected override void Update()
    {
        if (hideAt >= 0f && GameTime.Time >= hideAt)
        {
            hideAt = -1f;
            banner?.SetActive(false);
        }
    }
}

/// <summary>The game over's line for a daily run: today's best and the run's place on today's board.</summary>
public class DailyResultLine : Behaviour
{
    public UIText? line;

    /// <summary>The line with given figures (the screens tour).</summary>
    public void ShowSample(int best, int rank)
    {
        if (line == null) return;
        line.Node.SetActive(true);
        line.Text = $"DAILY REEF  ·  today's best {best}  ·  you are #{rank}";
    }

    protected override void OnEnable()
    {
        var gm = GameManager.instance;
        var daily = DailyReef.instance;
        if (line == null) return;
        bool show = gm != null && daily != null && gm.DailyRun && daily.LastDate != 0;
        line.Node.SetActive(show);
        if (!show) return;
        line.Text = daily!.LastRank > 0
            ? $"DAILY REEF  ·  today's best {daily.LastDayBest}  ·  you are #{daily.LastRank}"
            : $"DAILY REEF  ·  today's best {daily.LastDayBest}";
    }
}
