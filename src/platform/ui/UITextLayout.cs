/*
 * Turns a label's text into placed glyphs for any font that can report its measures, and measures
 * text width from the same parse. Build parses the string into styled characters with their
 * advances, cuts them into lines, places the lines by alignment and emits glyphs; MeasureWidth
 * stops after the parse and sums advances. Both use the same per-thread scratch lists and clear
 * them before use, so a metrics object must not call back into either while a text is being
 * parsed. UITextLayoutKey bundles the inputs of a layout, so that an equal key means the glyphs
 * already made still hold.
 */
namespace FinRush.Platform.UI;

/// <summary>Measures of a font, in ems (multiply by the em size for canvas units).</summary>
public interface IUIFontMetrics
{
    /// <summary>Horizontal advance of a character.</summary>
    float Advance(int codepoint, bool bold);
    /// <summary>Height above the baseline.</summary>
    float Ascent { get; }
    /// <summary>Depth below the baseline (positive).</summary>
    float Descent { get; }
    /// <summary>Extra space between lines.</summary>
    float LineGap { get; }
}

/// <summary>One placed character: pen position on the baseline, in the text rectangle's space (y up).</summary>
public struct UIGlyph
{
    public int Codepoint;
    public float X;
    public float Baseline;
    /// <summary>Em size in canvas units.</summary>
    public float Size;
    public bool Bold;
    public bool Italic;
    /// <summary>Colour from a colour tag; only meaningful when <see cref="HasColor"/>.</summary>
    public Color Color;
    public bool HasColor;
}

/// <summary>
/// Must cover every input that changes the glyphs: a new layout setting left out of the fields or
/// of Equals would let an outdated layout pass as current. Metrics compare by reference, so another
/// font object counts as a change even when its numbers are the same.
/// </summary>
internal readonly struct UITextLayoutKey : IEquatable<UITextLayoutKey>
{
    readonly string? text; readonly float size; readonly UIFontStyle style; readonly TextAnchor align;
    readonly bool wrap, rich; readonly float spacing; readonly RectangleF rect; readonly IUIFontMetrics? metrics;

    public UITextLayoutKey(string? text, float size, UIFontStyle style, TextAnchor align, bool wrap, bool rich, float spacing, RectangleF rect, IUIFontMetrics metrics)
    { this.text = text; this.size = size; this.style = style; this.align = align; this.wrap = wrap; this.rich = rich; this.spacing = spacing; this.rect = rect; this.metrics = metrics; }

    // Strings compare by content so that an equal new string does not redo the layout.
    public bool Equals(UITextLayoutKey o) =>
        string.Equals(text, o.text, StringComparison.Ordinal) && size == o.size && style == o.style && align == o.align && wrap == o.wrap
        && rich == o.rich && spacing == o.spacing && rect == o.rect && ReferenceEquals(metrics, o.metrics);
    public override bool Equals(object? obj) => obj is UITextLayoutKey k && Equals(k);
    /// <summary>The font the text was last laid out with (null before its first layout).</summary>
    public IUIFontMetrics? Metrics => metrics;
    /// <summary>
    /// Hashes only part of the fields. Equal keys still hash alike, and keys that differ only in
    /// style or wrapping collide and are told apart by Equals.
    /// </summary>
    public override int GetHashCode() => HashCode.Combine(text, size, rect);
}

/// <summary>
/// Rich-text parsing, line breaking and alignment. Works on any metrics, so it runs headless;
/// allocates nothing once its buffers have grown.
/// </summary>
public static class UITextLayout
{
    struct StyledChar
    {
        public char C; public float Size; public bool Bold, Italic, HasColor; public Color Color; public float Advance;
    }

    /// <summary>
    /// Start is inclusive and End exclusive, both indexing the parsed characters rather than the
    /// source string, since tags are gone by then. MaxSize is 0 for a line with no characters.
    /// </summary>
    struct Line { public int Start, End; public float Width, MaxSize; }

    /// <summary>
    /// Created on first use in each thread, because an initialiser on a thread-static field runs
    /// for one thread only.
    /// </summary>
    [ThreadStatic] static List<StyledChar>? charsTS;
    [ThreadStatic] static List<Line>? linesTS;

    /// <summary>
    /// Limits nested size and colour tags, whose values need a stack; bold and italic only need
    /// counters and have no limit here.
    /// </summary>
    const int MaxDepth = 16;

    /// <summary>Lays out a label in <paramref name="rect"/> (its own space) into <paramref name="output"/>.</summary>
    public static void Build(UIText t, in RectangleF rect, IUIFontMetrics m, List<UIGlyph> output) =>
        Build(t.Text, t.FontSize, t.FontStyle == UIFontStyle.Bold, t.Alignment, t.Wrap, t.RichText, t.LineSpacing, rect, m, output);

    public static void Build(string? text, float fontSize, bool bold, TextAnchor alignment, bool wrap, bool richText, float lineSpacing,
        in RectangleF rect, IUIFontMetrics m, List<UIGlyph> output)
    {
        // Cleared before the early return, so empty text or a size of zero or less leaves no
        // glyphs from an earlier layout.
        output.Clear();
        if (string.IsNullOrEmpty(text) || fontSize <= 0) return;
        var chars = charsTS ??= new List<StyledChar>(64);
        var lines = linesTS ??= new List<Line>(8);
        chars.Clear(); lines.Clear();
        Parse(text, fontSize, bold, richText, m, chars);

        // Break into lines.
        float maxWidth = rect.Width;
        // lastSpace is the latest place the current line may break, or -1; it must be reset
        // whenever lineStart moves.
        int lineStart = 0, lastSpace = -1;
        float width = 0f;
        for (int i = 0; i < chars.Count; i++)
        {
            var c = chars[i];
            if (c.C == '\n')
            {
                lines.Add(MakeLine(chars, lineStart, i));
                lineStart = i + 1; lastSpace = -1; width = 0f;
                continue;
            }
            if (c.C == ' ') lastSpace = i;
            width += c.Advance;
            // A space never triggers a break, so spaces may hang past the edge. The small
            // tolerance keeps rounding from wrapping text that exactly fits, and i > lineStart
            // leaves at least one character on each wrapped line, even in a rectangle narrower
            // than a letter.
            if (wrap && c.C != ' ' && width > maxWidth + 1e-3f && i > lineStart)
            {
                // With a width of 5 and advances of 1, "abc def" overflows at 'e' (index 5) and
                // breaks at the space (index 3): the first line is 0 to 3, the next starts at 4
                // and the space belongs to neither. A space at lineStart itself is no break point,
                // as it would give an empty line.
                int breakAt = lastSpace > lineStart ? lastSpace : -1;
                if (breakAt >= 0)
                {
                    lines.Add(MakeLine(chars, lineStart, breakAt));
                    lineStart = breakAt + 1;
                }
                else
                {
                    // A word longer than the line: cut it where it overflows.
                    lines.Add(MakeLine(chars, lineStart, i));
                    lineStart = i;
                }
                lastSpace = -1;
                width = 0f;
                // The characters from the new start up to i are already read, so their width is
                // summed again; in the example above 'd' and 'e' give 2.
                for (int k = lineStart; k <= i; k++) width += chars[k].Advance;
            }
        }
        // Runs even when nothing is left, so text ending in a newline gets a final empty line that
        // counts towards the block's height.
        lines.Add(MakeLine(chars, lineStart, chars.Count));

        // Vertical placement of the block.
        float lineFactor = (m.Ascent + m.Descent + m.LineGap) * lineSpacing;
        float total = 0f;
        for (int i = 0; i < lines.Count; i++) total += LineSize(lines[i], fontSize) * lineFactor;
        // Relies on TextAnchor numbering its values row by row, three to a row, top left first: 5
        // gives v = 1 and h = 2, middle right.
        int v = (int)alignment / 3, h = (int)alignment % 3;
        float top = v switch
        {
            0 => rect.YMax,
            1 => rect.Y + rect.Height * 0.5f + total * 0.5f,
            _ => rect.Y + total,
        };

        // y is the top edge of the current line and moves down. With top 100, size 10, ascent 0.8,
        // descent 0.2, no gap and spacing 1.5, the first baseline is 92, y drops to 85 and the
        // next baseline is 77.
        float y = top;
        for (int li = 0; li < lines.Count; li++)
        {
            var line = lines[li];
            float size = LineSize(line, fontSize);
            float baseline = y - m.Ascent * size;
            y -= size * lineFactor;
            float x = h switch
            {
                0 => rect.X,
                1 => rect.X + (rect.Width - line.Width) * 0.5f,
                _ => rect.XMax - line.Width,
            };
            for (int i = line.Start; i < line.End; i++)
            {
                var c = chars[i];
                // Spaces and control characters yield no glyph, but their advance below still
                // moves the pen.
                if (c.C > ' ')
                    output.Add(new UIGlyph
                    {
                        Codepoint = c.C, X = x, Baseline = baseline, Size = c.Size, Bold = c.Bold, Italic = c.Italic,
                        Color = c.Color, HasColor = c.HasColor,
                    });
                x += c.Advance;
            }
        }
    }

    /// <summary>
    /// An empty line has no size of its own and takes the label's, so blank lines keep their
    /// height.
    /// </summary>
    static float LineSize(in Line l, float fontSize) => l.MaxSize > 0 ? l.MaxSize : fontSize;

    static Line MakeLine(List<StyledChar> chars, int start, int end)
    {
        // Trailing spaces do not count towards the width used for alignment.
        int e = end;
        while (e > start && chars[e - 1].C == ' ') e--;
        float w = 0f, max = 0f;
        for (int i = start; i < e; i++) { w += chars[i].Advance; max = MathF.Max(max, chars[i].Size); }
        // Trailing spaces still count for the line's height, so a line of nothing but large spaces
        // is as tall as they are.
        for (int i = e; i < end; i++) max = MathF.Max(max, chars[i].Size);
        return new Line { Start = start, End = end, Width = w, MaxSize = max };
    }

    /// <summary>
    /// Appends one entry per visible character or newline, each with the style in force at that
    /// point. Tags left open apply to the end of the text.
    /// </summary>
    static void Parse(string s, float fontSize, bool bold, bool rich, IUIFontMetrics m, List<StyledChar> into)
    {
        Span<float> sizes = stackalloc float[MaxDepth];
        Span<Color> colors = stackalloc Color[MaxDepth];
        int sizeDepth = 0, colorDepth = 0, boldDepth = 0, italicDepth = 0;
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            if (rich && c == '<' && TryTag(s, i, out int end, out var tag, out float num, out Color col))
            {
                // A closing tag with nothing open, or a size or colour beyond MaxDepth, is not
                // consumed: ok turns false and the tag is shown as plain text, starting with its
                // '<'.
                bool ok = true;
                switch (tag)
                {
                    case Tag.B: boldDepth++; break;
                    case Tag.EndB: ok = boldDepth > 0; if (ok) boldDepth--; break;
                    case Tag.I: italicDepth++; break;
                    case Tag.EndI: ok = italicDepth > 0; if (ok) italicDepth--; break;
                    case Tag.Size: ok = sizeDepth < MaxDepth; if (ok) sizes[sizeDepth++] = num; break;
                    case Tag.EndSize: ok = sizeDepth > 0; if (ok) sizeDepth--; break;
                    case Tag.Color: ok = colorDepth < MaxDepth; if (ok) colors[colorDepth++] = col; break;
                    case Tag.EndColor: ok = colorDepth > 0; if (ok) colorDepth--; break;
                }
                // end is the index of '>', and the loop's own increment steps past it.
                if (ok) { i = end; continue; }
            }
            // Dropping '\r' makes "\r\n" a single line break. Tabs become spaces, so they can also
            // be break points.
            if (c == '\r') continue;
            if (c == '\t') c = ' ';
            var sc = new StyledChar
            {
                C = c,
                Size = sizeDepth > 0 ? sizes[sizeDepth - 1] : fontSize,
                Bold = bold || boldDepth > 0,
                Italic = italicDepth > 0,
                HasColor = colorDepth > 0,
                Color = colorDepth > 0 ? colors[colorDepth - 1] : default,
            };
            sc.Advance = c == '\n' ? 0f : m.Advance(c, sc.Bold) * sc.Size;
            into.Add(sc);
        }
    }

    enum Tag { B, EndB, I, EndI, Size, EndSize, Color, EndColor }

    /// <summary>
    /// Matches the exact lower-case tag forms, with at most 39 characters between the brackets. On
    /// false the caller must ignore the out values; end may be -1.
    /// </summary>
    static bool TryTag(string s, int start, out int end, out Tag tag, out float num, out Color col)
    {
        end = s.IndexOf('>', start + 1);
        tag = default; num = 0; col = default;
        if (end < 0 || end - start > 40) return false;
        var body = s.AsSpan(start + 1, end - start - 1);
        if (body.SequenceEqual("b")) { tag = Tag.B; return true; }
        if (body.SequenceEqual("/b")) { tag = Tag.EndB; return true; }
        if (body.SequenceEqual("i")) { tag = Tag.I; return true; }
        if (body.SequenceEqual("/i")) { tag = Tag.EndI; return true; }
        if (body.SequenceEqual("/size")) { tag = Tag.EndSize; return true; }
        if (body.SequenceEqual("/color")) { tag = Tag.EndColor; return true; }
        if (body.StartsWith("size="))
        {
            tag = Tag.Size;
            // The invariant culture keeps '.' as the decimal point on every machine. Zero,
            // negative or unreadable sizes fail, so such a tag stays visible as text.
            return float.TryParse(body[5..], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out num) && num > 0;
        }
        if (body.StartsWith("color="))
        {
            tag = Tag.Color;
            var v = body[6..];
            if (v.Length >= 2 && v[0] == '"' && v[^1] == '"') v = v[1..^1];
            return TryColor(v, out col);
        }
        return false;
    }

    /// <summary>Parses #rgb, #rrggbb, #rrggbbaa or one of a few colour names.</summary>
    public static bool TryColor(ReadOnlySpan<char> v, out Color c)
    {
        c = default;
        if (v.Length > 0 && v[0] == '#')
        {
            var hex = v[1..];
            if (hex.Length != 3 && hex.Length != 6 && hex.Length != 8) return false;
            // Eight hex digits of four bits fill the 32 bits exactly, so the longest form cannot
            // overflow.
            uint x = 0;
            foreach (char ch in hex)
            {
                int d = ch >= '0' && ch <= '9' ? ch - '0' : ch >= 'a' && ch <= 'f' ? ch - 'a' + 10 : ch >= 'A' && ch <= 'F' ? ch - 'A' + 10 : -1;
                if (d < 0) return false;
                x = (x << 4) | (uint)d;
            }
            // Multiplying by 17 repeats the digit, so #f80 gives 255, 136, 0, the same as #ff8800.
            if (hex.Length == 3)
                c = Color.FromBytes((byte)(((x >> 8) & 15) * 17), (byte)(((x >> 4) & 15) * 17), (byte)((x & 15) * 17));
            else if (hex.Length == 6)
                c = Color.FromBytes((byte)(x >> 16), (byte)(x >> 8), (byte)x);
            else
                c = Color.FromBytes((byte)(x >> 24), (byte)(x >> 16), (byte)(x >> 8), (byte)x);
            return true;
        }
        // Names match exactly and in lower case only; anything else returns false, which leaves a
        // colour tag standing as text.
        switch (v)
        {
            case "white": c = Color.White; return true;
            case "black": c = Color.Black; return true;
            case "red": c = Color.Red; return true;
            case "green": c = Color.FromHex(0x008000); return true;
            case "blue": c = Color.Blue; return true;
            case "yellow": c = Color.FromHex(0xFFFF00); return true;
            case "orange": c = Color.FromHex(0xFFA500); return true;
            case "grey": case "gray": c = Color.FromHex(0x808080); return true;
            case "cyan": c = Color.FromHex(0x00FFFF); return true;
            case "magenta": c = Color.FromHex(0xFF00FF); return true;
        }
        return false;
    }

    /// <summary>Width of the text on one line (no wrapping), in canvas units.</summary>
    public static float MeasureWidth(string? text, float fontSize, bool bold, bool richText, IUIFontMetrics m)
    {
        if (string.IsNullOrEmpty(text)) return 0f;
        var chars = charsTS ??= new List<StyledChar>(64);
        chars.Clear();
        Parse(text, fontSize, bold, richText, m, chars);
        // Returns the widest of the lines split at newlines: advances of 10 give 40 for
        // "ab\nabcd". Trailing spaces count here, unlike in MakeLine.
        float w = 0f, best = 0f;
        foreach (var c in chars) { if (c.C == '\n') { best = MathF.Max(best, w); w = 0; } else w += c.Advance; }
        return MathF.Max(best, w);
    }
}
