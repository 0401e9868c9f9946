using FinRush.Platform.UI;

namespace FinRush.Game.Interface;

/// <summary>
/// A counter drawn as one label per digit, each showing one of ten fixed texts, so a value that
/// changes every frame (the score, the run's coins) is shown without making a new text. Centred
/// counters shift their row by half a slot per missing digit.
/// </summary>
public class DigitCounter : Behaviour
{
    static readonly string[] digitTexts = { "0", "1", "2", "3", "4", "5", "6", "7", "8", "9" };

    /// <summary>The digit labels, units first.</summary>
    public UIText[] digits = Array.Empty<UIText>();
    /// <summary>The row the digits sit in; moved to keep a centred number in the middle.</summary>
    public UIRect? row;
    public float slotWidth = 30f;
    public bool centred;

    int value = -1;

    /// <summary>The value shown; −1 before the first.</summary>
    public int Value => value;

    public void SetValue(int v)
    {
        v = Math.Max(0, v);
        if (v == value) return;
        value = v;
        int n = digits.Length;
        int length = 1;
        for (int rest = v / 10; rest > 0; rest /= 10) length++;
        // More digits than slots: the top value the slots can show.
        bool overflow = length > n;
        if (overflow) length = n;
        int remaining = v;
        for (int i = 0; i < n; i++)
        {
            string t;
            if (i >= length) t = "";
            else if (overflow) t = digitTexts[9];
            else { t = digitTexts[remaining % 10]; remaining /= 10; }
            if (!ReferenceEquals(digits[i].Text, t)) digits[i].Text = t;
        }
        if (centred && row != null) row.AnchoredPosition = new Vector2(-(n - length) * slotWidth * 0.5f, row.AnchoredPosition.Y);
    }

    public override string ToString() => value < 0 ? "" : value.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
