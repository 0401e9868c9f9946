/*
 * Polls DataManager each frame, but rewrites a label only when its total differs from the number
 * last written there.
 */
using FinRush.Platform.UI;

namespace FinRush.Game.Interface;

/// <summary>The main menu's best score and owned diamonds and keys, kept current while the menu shows.</summary>
public class MenuTotals : Behaviour
{
    public UIText? bestScore;
    public UIText? diamonds;
    public UIText? keys;

    int shownBest = -1, shownDiamonds = -1, shownKeys = -1;

    /// <summary>
    /// No total of 0 or more equals -1, so the next Update writes the labels afresh.
    /// </summary>
    protected override void OnEnable() { shownBest = shownDiamonds = shownKeys = -1; }

    protected override void Update()
    {
        var data = DataManager.instance;
        if (data == null) return;
        Show(bestScore, data.GetHighScore(), ref shownBest);
        Show(diamonds, data.totalCoins, ref shownDiamonds);
        Show(keys, data.totalSecondaryCoins, ref shownKeys);
    }

    static void Show(UIText? label, int value, ref int shown)
    {
        // A missing label leaves shown untouched, so one assigned later still gets its number.
        if (label == null || value == shown) return;
        shown = value;
        label.Text = NumberText.Of(value);
    }
}
