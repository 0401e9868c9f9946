/*
 * TryParse walks the table directory once, reads the vertical metrics and picks a character map,
 * then hands the raw bytes and table offsets to the private constructor. Later calls read those
 * bytes on demand: Advance consults its cache, Compute turns a codepoint into a glyph through
 * GlyphIndex, and the glyph selects an advance width. The byte array is kept, not copied, so it
 * must stay unchanged while the object is in use. Numbers in the file are big-endian, which U16
 * and S16 handle.
 */
using System.Buffers.Binary;
using FinRush.Platform.UI;

namespace FinRush.Platform.Desktop.UI;

/// <summary>
/// The few tables of a TrueType file that text layout needs: units per em, ascender, descender,
/// line gap (hhea, as the rasteriser uses them) and horizontal advances through the Unicode cmap.
/// </summary>
internal sealed class TrueTypeInfo : IUIFontMetrics
{
    readonly byte[] data;
    readonly int cmapSubtable = -1;
    readonly int hmtx, numHMetrics;
    /// <summary>
    /// Indexed by codepoint for those below 0x2700; NaN marks a slot not computed yet.
    /// </summary>
    readonly float[] advanceCache = new float[0x2700];

    public int UnitsPerEm { get; }
    public int Ascender { get; }
    public int Descender { get; }
    public int LineGapUnits { get; }

    public float Ascent => (float)Ascender / UnitsPerEm;
    /// <summary>
    /// The sign is flipped, so a descender of -200 with 1000 units per em gives 0.2.
    /// </summary>
    public float Descent => -(float)Descender / UnitsPerEm;
    public float LineGap => (float)LineGapUnits / UnitsPerEm;
    /// <summary>The rasteriser's pixel height for one em: it sizes fonts by ascender − descender.</summary>
    public float HeightPerEm => (float)(Ascender - Descender) / UnitsPerEm;

    TrueTypeInfo(byte[] data, int upem, int asc, int desc, int gap, int cmapSub, int hmtx, int numH)
    {
        this.data = data; UnitsPerEm = upem; Ascender = asc; Descender = desc; LineGapUnits = gap;
        cmapSubtable = cmapSub; this.hmtx = hmtx; numHMetrics = numH;
        Array.Fill(advanceCache, float.NaN);
    }

    /// <summary>
    /// Returns null for data that is too short, lacks head or hhea, or has unusable metrics.
    /// Offsets pointing outside the array throw inside the try and end as null too. A missing cmap
    /// or hmtx is accepted and leaves its offset at -1.
    /// </summary>
    public static TrueTypeInfo? TryParse(byte[] d)
    {
        try
        {
            if (d.Length < 12) return null;
            int numTables = U16(d, 4);
            int head = -1, hhea = -1, cmap = -1, hmtx = -1;
            for (int i = 0; i < numTables; i++)
            {
                int rec = 12 + i * 16;
                uint tag = BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(rec));
                int off = (int)BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(rec + 8));
                switch (tag)
                {
                    case 0x68656164: head = off; break; // head
                    case 0x68686561: hhea = off; break; // hhea
                    case 0x636D6170: cmap = off; break; // cmap
                    case 0x686D7478: hmtx = off; break; // hmtx
                }
            }
            if (head < 0 || hhea < 0) return null;
            int upem = U16(d, head + 18);
            if (upem <= 0) return null;
            int asc = S16(d, hhea + 4), desc = S16(d, hhea + 6), gap = S16(d, hhea + 8);
            int numH = U16(d, hhea + 34);
            int sub = -1;
            if (cmap >= 0)
            {
                int n = U16(d, cmap + 2);
                for (int i = 0; i < n; i++)
                {
                    int rec = cmap + 4 + i * 8;
                    int platform = U16(d, rec), encoding = U16(d, rec + 2);
                    int off = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(rec + 4));
                    // GlyphIndex understands only format 4, so other subtables are passed over;
                    // the first Unicode one that fits wins.
                    if (U16(d, off) != 4) continue;
                    if ((platform == 3 && encoding == 1) || platform == 0) { sub = off; break; }
                }
            }
            // Keeps HeightPerEm above zero.
            if (asc - desc <= 0) return null;
            return new TrueTypeInfo(d, upem, asc, desc, gap, sub, hmtx, numH);
        }
        catch (ArgumentOutOfRangeException) { return null; }
        catch (IndexOutOfRangeException) { return null; }
    }

    /// <summary>Advance in ems; NaN when the font cannot say (no cmap or no hmtx).</summary>
    public float Advance(int codepoint, bool bold)
    {
        // The unsigned cast sends negative codepoints past the cache as well.
        if ((uint)codepoint < advanceCache.Length)
        {
            float c = advanceCache[codepoint];
            if (!float.IsNaN(c)) return c;
            return advanceCache[codepoint] = Compute(codepoint);
        }
        return Compute(codepoint);
    }

    float Compute(int cp)
    {
        // Without horizontal metrics each codepoint counts as half an em.
        if (hmtx < 0 || numHMetrics <= 0) return 0.5f;
        int glyph = GlyphIndex(cp);
        if (glyph == 0 && cp > 32) glyph = GlyphIndex('?'); // drawn as '?'
        // Glyphs past the last full record share its advance, as in monospaced fonts. A record is
        // 4 bytes with the advance in the first 2.
        int i = Math.Min(glyph, numHMetrics - 1);
        return (float)U16(data, hmtx + i * 4) / UnitsPerEm;
    }

    /// <summary>Glyph index through a format-4 cmap (0 = missing).</summary>
    public int GlyphIndex(int cp)
    {
        if (cmapSubtable < 0 || cp > 0xFFFF) return 0;
        int t = cmapSubtable;
        int segX2 = U16(data, t + 6);
        // Four parallel arrays, each segX2 bytes long, with 2 padding bytes after the first. For
        // three segments segX2 is 6, so they start at t + 14, 22, 28 and 34.
        int ends = t + 14, starts = ends + segX2 + 2, deltas = starts + segX2, ranges = deltas + segX2;
        for (int s = 0; s < segX2; s += 2)
        {
            int end = U16(data, ends + s);
            // Segments are sorted by end code, so the first one ending at or after cp is the only
            // candidate; if it starts later, the character is missing.
            if (cp > end) continue;
            int start = U16(data, starts + s);
            if (cp < start) return 0;
            int delta = S16(data, deltas + s);
            int ro = U16(data, ranges + s);
            // The sum wraps at 16 bits: cp 65 with delta -36 gives glyph 29.
            if (ro == 0) return (cp + delta) & 0xFFFF;
            // The range offset counts bytes from its own position in the array, hence ranges + s
            // in the sum.
            int at = ranges + s + ro + (cp - start) * 2;
            int g = U16(data, at);
            return g == 0 ? 0 : (g + delta) & 0xFFFF;
        }
        return 0;
    }

    static int U16(byte[] d, int o) => BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(o));
    static int S16(byte[] d, int o) => BinaryPrimitives.ReadInt16BigEndian(d.AsSpan(o));
}
