/*
 * Checks text layout, image triangles and the font search by calling the platform's functions
 * directly and comparing the results with numbers worked out by hand. Nodes are made without a
 * world, so no frame is stepped. Layout runs text through MonoMetrics, where a plain character is
 * half the font size wide, so positions are exact. Area sums the triangles from
 * UIImageGeometry.Build, which turns "the image covers this much" into one number. The font test
 * builds its own folder tree and removes it at the end.
 */
using System.Numerics;
using System.Text;
using FinRush.Platform.UI;

namespace FinRush.Platform.Tests;

public class UITextAndImageTests
{
    /// <summary>
    /// One instance serves all the layouts here, which works because MonoMetrics holds no state.
    /// </summary>
    static readonly MonoMetrics Mono = new();

    /// <summary>
    /// Lays out non-bold text into a fresh list. The rectangle's Y grows upwards, so a lower line
    /// has a smaller baseline.
    /// </summary>
    static List<UIGlyph> Layout(string text, float size, TextAnchor align, RectangleF rect, bool wrap = true, bool rich = true)
    {
        var glyphs = new List<UIGlyph>();
        UITextLayout.Build(text, size, false, align, wrap, rich, 1f, rect, Mono, glyphs);
        return glyphs;
    }

    /// <summary>
    /// Joins the glyphs' characters in list order. The cast to char is enough for the ASCII used
    /// here, but would cut a codepoint above 0xFFFF.
    /// </summary>
    static string Text(List<UIGlyph> g) { var sb = new StringBuilder(); foreach (var x in g) sb.Append((char)x.Codepoint); return sb.ToString(); }

    /// <summary>
    /// At size 20 the ascent is 16, so the first baseline lies 16 below the top of the text block.
    /// The two lines make a block 40 high: at the top the baseline is 100 - 16 = 84, in the middle
    /// 70 - 16 = 54, at the bottom 40 - 16 = 24. The 70-wide first line leaves 30 free, which gives
    /// X 0, 15 or 30.
    /// </summary>
    [Theory]
    // Characters are 10 wide at size 20; lines are 20 high; the box is 100 × 100 from (0, 0).
    [InlineData(TextAnchor.UpperLeft, 0f, 84f)]
    [InlineData(TextAnchor.UpperCenter, 15f, 84f)]
    [InlineData(TextAnchor.MiddleRight, 30f, 54f)]
    [InlineData(TextAnchor.LowerCenter, 15f, 24f)]
    [InlineData(TextAnchor.LowerLeft, 0f, 24f)]
    public void TextIsPlacedByItsAlignment(TextAnchor align, float firstX, float firstBaseline)
    {
        // "abc def" is 70 wide; two lines with "gh" below.
        var g = Layout("abc def\ngh", 20, align, new RectangleF(0, 0, 100, 100));
        // Spaces and line breaks yield no glyphs, so an index counts visible characters only: g[6]
        // is the "g" that opens the second line.
        Assert.Equal("abcdefgh", Text(g));
        Assert.Equal(firstX, g[0].X, 3);
        Assert.Equal(firstBaseline, g[0].Baseline, 3);
        Assert.Equal(firstBaseline - 20, g[6].Baseline, 3);
    }

    [Fact]
    public void LongTextWrapsAtSpacesAndCutsOverlongWords()
    {
        // The whole text would be 130 wide in a box of 75. Without the space, "one two" takes
        // glyphs 0 to 5 and "three" starts at glyph 6.
        var g = Layout("one two three", 20, TextAnchor.UpperLeft, new RectangleF(0, 0, 75, 200));
        // "one two" is 70 wide and fits; "three" goes below.
        Assert.Equal(g[0].Baseline, g[5].Baseline);
        Assert.Equal(g[0].Baseline - 20, g[6].Baseline);
        // The space at the break takes no room on the new line, or the "t" would start at 10.
        Assert.Equal(0f, g[6].X);

        // A word with no space to break at is cut by width: 45 holds four characters of 10, so ten
        // letters fall into lines of 4, 4 and 2. The fifth letter is back at X 0, and there are
        // three baselines.
        var cut = Layout("abcdefghij", 20, TextAnchor.UpperLeft, new RectangleF(0, 0, 45, 200));
        Assert.Equal(new[] { 0f, 10f, 20f, 30f, 0f }, cut.GetRange(0, 5).ConvertAll(x => x.X));
        Assert.Equal(3, cut.ConvertAll(x => x.Baseline).Distinct().Count());

        // With wrapping off the 130-wide text stays on one line and runs past the box.
        var noWrap = Layout("one two three", 20, TextAnchor.UpperLeft, new RectangleF(0, 0, 75, 200), wrap: false);
        Assert.Single(noWrap.ConvertAll(x => x.Baseline).Distinct());
    }

    [Fact]
    public void RichTextTagsStyleTheirSpansAndBrokenTagsShowAsWritten()
    {
        // The tags take no glyphs of their own, so g[0] to g[4] are the letters a to e. A closing
        // tag must restore the earlier style, which is why the letter after a span is checked too.
        var g = Layout("a<b>b</b><color=#ff0000>c</color><size=40>d</size>e", 20, TextAnchor.UpperLeft, new RectangleF(0, 0, 500, 100));
        Assert.Equal("abcde", Text(g));
        Assert.True(g[1].Bold);
        Assert.False(g[2].Bold);
        Assert.True(g[2].HasColor);
        Assert.Equal(Color.Red, g[2].Color);
        Assert.False(g[3].HasColor);
        Assert.Equal(40f, g[3].Size);
        Assert.Equal(20f, g[4].Size);
        // "d" starts after a plain 10, a bold 0.6 × 20 = 12 and another plain 10, so at 32.
        Assert.Equal(10f + 12f + 10f, g[3].X, 3);     // bold b is wider
        Assert.Equal(g[0].Baseline, g[4].Baseline);    // one line, placed by its tallest character

        // An unknown tag, a closing tag with nothing open and a colour that can't be read all stay
        // in the text, so a typing mistake is visible and no text is lost.
        Assert.Equal("<x>a</b><color=nope>", Text(Layout("<x>a</b><color=nope>", 20, TextAnchor.UpperLeft, new RectangleF(0, 0, 900, 100))));
        Assert.Equal("<b>a", Text(Layout("<b>a", 20, TextAnchor.UpperLeft, new RectangleF(0, 0, 900, 100), rich: false)));

        // With eight hex digits the last two are the alpha: 0x78 is 120, so about 0.47. Names are
        // accepted as well, but five digits are not a valid length.
        Assert.True(UITextLayout.TryColor("#12345678", out var c));
        Assert.Equal(0x78 / 255f, c.A, 4);
        Assert.True(UITextLayout.TryColor("yellow", out _));
        Assert.False(UITextLayout.TryColor("#12345", out _));
    }

    [Fact]
    public void ALabelLaysOutAgainOnlyWhenSomethingChanged()
    {
        // The label needs no world, since Layout is handed its rectangle and metrics.
        var label = new Node("Score").AddComponent<UIText>();
        label.Text = "120";
        var rect = new RectangleF(0, 0, 200, 50);
        var first = label.Layout(rect, Mono);
        Assert.Equal(3, first.Count);
        // Joining at run time makes a new string object, so the label must compare the text and
        // not the reference. Keeping the list on an equal assignment lets callers set the text
        // each frame without a new layout.
        label.Text = "12" + "0".ToString();   // equal content: kept
        Assert.Same(first, label.Layout(rect, Mono));
        label.Text = "1205";
        Assert.Equal(4, label.Layout(rect, Mono).Count);
        Assert.Equal(40f, UITextLayout.MeasureWidth("1205", 20, false, true, Mono), 3);
    }

    /// <summary>
    /// Adds half the absolute cross product of the edges of each three vertices, so the winding
    /// order doesn't matter. Overlaps count twice and gaps are missed, which is why a total equal
    /// to the rectangle's area is good evidence of exact cover. The vertex count must be a multiple
    /// of three, or the indexing throws.
    /// </summary>
    static float Area(List<UIVertex> tris)
    {
        float a = 0;
        for (int i = 0; i < tris.Count; i += 3)
        {
            var p = tris[i].Position; var q = tris[i + 1].Position; var r = tris[i + 2].Position;
            a += MathF.Abs((q.X - p.X) * (r.Y - p.Y) - (r.X - p.X) * (q.Y - p.Y)) * 0.5f;
        }
        return a;
    }

    [Fact]
    public void SlicedImagesKeepTheirBordersWhileStretching()
    {
        var sprite = SpriteShapes.RoundedRect(64, 16);
        var img = new Node("Panel").AddComponent<UIImage>();
        img.Sprite = sprite; img.Type = UIImageType.Sliced;
        var tris = new List<UIVertex>();

        UIImageGeometry.Build(img, new RectangleF(0, 0, 400, 100), tris);
        // Nine pieces of two triangles each, with no shared vertices, make 54.
        Assert.Equal(9 * 6, tris.Count);
        Assert.Equal(400f * 100f, Area(tris), 1);
        // The lower-left corner piece is 16 × 16 and shows the sprite's 16-pixel corner.
        var corner = tris.FindAll(v => v.Position.X <= 16 && v.Position.Y <= 16);
        // The border is 16 of the sprite's 64 pixels, so the corner piece ends at UV 16 / 64 =
        // 0.25 however wide the image is.
        Assert.Contains(corner, v => v.Position == new Vector2(16, 16) && v.UV == new Vector2(0.25f, 0.25f));

        // Smaller than its borders: they shrink together and still cover the rectangle.
        UIImageGeometry.Build(img, new RectangleF(0, 0, 20, 20), tris);
        // Two borders of 16 need 32 but only 20 is there. The total of 400 also shows that Build
        // replaces what the list held: added to the earlier triangles it would be 40,400.
        Assert.Equal(400f, Area(tris), 1);
        img.FillCenter = false;
        UIImageGeometry.Build(img, new RectangleF(0, 0, 400, 100), tris);
        // Without the centre a hole of (400 - 32) × (100 - 32) = 368 × 68 is left, so only the
        // frame of 14,976 is covered.
        Assert.Equal(400f * 100f - 368f * 68f, Area(tris), 1);
    }

    [Theory]
    [InlineData(UIFillMethod.Horizontal, 0, 0.3f)]
    [InlineData(UIFillMethod.Horizontal, 1, 0.3f)]
    [InlineData(UIFillMethod.Vertical, 0, 0.6f)]
    [InlineData(UIFillMethod.Radial360, 2, 0.125f)]
    [InlineData(UIFillMethod.Radial360, 0, 0.625f)]  // the sweep is by angle: eighths end on corners
    [InlineData(UIFillMethod.Radial360, 3, 1f)]
    [InlineData(UIFillMethod.Radial360, 1, 0f)]
    public void FilledImagesCoverTheirFillAmount(UIFillMethod method, int origin, float amount)
    {
        var img = new Node("Timer").AddComponent<UIImage>();
        img.Type = UIImageType.Filled; img.FillMethod = method; img.FillOrigin = origin; img.FillAmount = amount;
        var tris = new List<UIVertex>();
        UIImageGeometry.Build(img, new RectangleF(0, 0, 100, 100), tris);
        // An eighth of the turn from the top of the square is a triangle with two sides of 50, so
        // 1250, which is 0.125 of the area. Amounts that don't end on an eighth would not match
        // this simple product in a radial fill.
        Assert.Equal(100f * 100f * amount, Area(tris), 0);
        if (method == UIFillMethod.Horizontal && amount > 0)
        {
            float minX = tris.Min(v => v.Position.X);
            // Origin 1 fills from the right, so 0.3 of 100 starts at 70. The other origin starts
            // at the left edge.
            Assert.Equal(origin == 1 ? 70f : 0f, minX, 3);
        }
    }

    [Fact]
    public void RadialFillStartsAtItsOriginAndTurnsClockwise()
    {
        var img = new Node("Timer").AddComponent<UIImage>();
        // Origin 2 is the middle of the top edge, and a quarter of the turn from there ends at the
        // middle of a side.
        img.Type = UIImageType.Filled; img.FillMethod = UIFillMethod.Radial360; img.FillOrigin = 2; img.FillAmount = 0.25f;
        var tris = new List<UIVertex>();
        UIImageGeometry.Build(img, new RectangleF(0, 0, 100, 100), tris);
        // From the top clockwise a quarter: the upper-right quadrant only.
        Assert.All(tris, v => Assert.True(v.Position.X >= 50f - 1e-3f && v.Position.Y >= 50f - 1e-3f));
        // Turning the other way from the same origin must give the mirror image, the upper-left
        // quadrant.
        img.FillClockwise = false;
        UIImageGeometry.Build(img, new RectangleF(0, 0, 100, 100), tris);
        Assert.All(tris, v => Assert.True(v.Position.X <= 50f + 1e-3f && v.Position.Y >= 50f - 1e-3f));
    }

    [Fact]
    public void PreserveAspectFitsTheSpriteInsideTheRectangle()
    {
        var img = new Node("Icon").AddComponent<UIImage>();
        // The texture is twice as wide as high, so in a 100 × 100 box it becomes 100 × 50, centred
        // from Y 25 to 75.
        img.Sprite = Sprite.FromTexture(new FinRush.Platform.Rendering.Texture2D(20, 10));
        img.PreserveAspect = true;
        var tris = new List<UIVertex>();
        UIImageGeometry.Build(img, new RectangleF(0, 0, 100, 100), tris);
        Assert.Equal(25f, tris.Min(v => v.Position.Y), 3);
        Assert.Equal(75f, tris.Max(v => v.Position.Y), 3);
        Assert.Equal(100f * 50f, Area(tris), 1);
    }

    [Fact]
    public void FontsAreFoundInFontFoldersWhenFontconfigHasNone()
    {
        // The unique name keeps parallel runs apart. With fontconfig off, the result depends on
        // this folder and not on the fonts installed on the machine.
        var dir = Path.Combine(Path.GetTempPath(), "finrush-fonts-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(Path.Combine(dir, "truetype", "dejavu"));
            Directory.CreateDirectory(Path.Combine(dir, "opentype"));
            // Six bytes are enough for the files written here, so the search accepts a font
            // without reading a complete one.
            var trueType = new byte[] { 0, 1, 0, 0, 0, 0 };
            File.WriteAllBytes(Path.Combine(dir, "truetype", "dejavu", "DejaVuSansMono.ttf"), trueType);
            File.WriteAllBytes(Path.Combine(dir, "opentype", "Other.otf"), "OTTO.."u8.ToArray());
            // A monospaced font and an OpenType font are both present, yet neither is taken.
            Assert.False(UIFontLocator.Find(new[] { dir }, useFontconfig: false).HasTrueType);

            File.WriteAllBytes(Path.Combine(dir, "truetype", "dejavu", "DejaVuSans.ttf"), trueType);
            File.WriteAllBytes(Path.Combine(dir, "truetype", "dejavu", "DejaVuSans-Bold.ttf"), trueType);
            // A folder that doesn't exist comes first on purpose: the search must go on to the
            // next one instead of failing.
            var choice = UIFontLocator.Find(new[] { Path.Combine(dir, "missing"), dir }, useFontconfig: false);
            Assert.EndsWith("DejaVuSans.ttf", choice.RegularPath);
            Assert.EndsWith("DejaVuSans-Bold.ttf", choice.BoldPath);
            Assert.Contains("font folders", choice.Describe());
            Assert.False(UIFontLocator.IsTrueType(Path.Combine(dir, "opentype", "Other.otf")));
        }
        finally { Directory.Delete(dir, true); }
    }
}
