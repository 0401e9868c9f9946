using FinRush.Platform.UI;

namespace FinRush.Platform.Desktop.UI;

/// <summary>
/// One TrueType face rasterised at the pixel sizes the interface asks for. A size is loaded once
/// it has been asked for a few frames running (so a panel scaling in does not rasterise every
/// size it passes through); meanwhile the nearest loaded size is drawn scaled.
/// </summary>
internal sealed unsafe class UIFontFace : IDisposable
{
    // Dashes, quotes, bullet, ellipsis, euro, trade mark, arrows, star, heart, note.
    static readonly int[] Punctuation = { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2122, 0x2190, 0x2192, 0x2605, 0x2665, 0x266A };
    internal static readonly int[] Codepoints = BuildCodepoints();
    const int MaxSizes = 24;
    const int SteadyFrames = 3;
    const int MinPixels = 6, MaxPixels = 192;

    readonly byte[] data;
    public readonly TrueTypeInfo Info;
    readonly Dictionary<int, Font> loaded = new();
    readonly Dictionary<int, int> lastUsed = new();
    readonly Dictionary<int, int> streak = new();
    readonly HashSet<int> askedThisFrame = new();
    readonly List<int> scratch = new();
    readonly int[] glyphIndex = new int[0x2700];

    public UIFontFace(byte[] data, TrueTypeInfo info)
    {
        this.data = data; Info = info;
        Array.Fill(glyphIndex, -1);
        // Characters the font lacks draw as '?', as the layout measured them.
        for (int i = 0; i < Codepoints.Length; i++)
            if (Codepoints[i] < glyphIndex.Length && (Codepoints[i] <= 32 || info.GlyphIndex(Codepoints[i]) != 0)) glyphIndex[Codepoints[i]] = i;
    }

    /// <summary>Index of a codepoint in every atlas of this face ('?' when not loaded).</summary>
    public int IndexOf(int cp)
    {
        int i = (uint)cp < glyphIndex.Length ? glyphIndex[cp] : -1;
        return i >= 0 ? i : glyphIndex['?'];
    }

    /// <summary>The rasteriser's size (ascender − descender in pixels) for an em of <paramref name="emPixels"/>.</summary>
    public static int Quantize(float pixelHeight)
    {
        int p = (int)MathF.Ceiling(pixelHeight - 0.05f);
        if (p <= 24) return Math.Clamp(p, MinPixels, 24);
        if (p <= 48) return (p + 1) & ~1;
        if (p <= 96) return (p + 3) & ~3;
        return Math.Min(MaxPixels, (p + 7) & ~7);
    }

    /// <summary>The atlas to draw an em of <paramref name="emPixels"/> with, and the em size it was rasterised at.</summary>
    public bool Get(float emPixels, int frame, out Font font, out float atlasEm)
    {
        int size = Quantize(emPixels * Info.HeightPerEm);
        askedThisFrame.Add(size);
        if (!loaded.TryGetValue(size, out font))
        {
            if (loaded.Count == 0) font = Load(size, frame);
            else
            {
                // The smallest loaded size at least as large, else the largest.
                int above = int.MaxValue, below = -1;
                foreach (var k in loaded.Keys)
                {
                    if (k >= size && k < above) above = k;
                    if (k < size && k > below) below = k;
                }
                size = above != int.MaxValue ? above : below;
                font = loaded[size];
            }
        }
        lastUsed[size] = frame;
        atlasEm = size / Info.HeightPerEm;
        return font.GlyphCount > 0;
    }

    /// <summary>End of a frame's painting: rasterise at most one size that has been wanted for a few frames.</summary>
    public void EndFrame(int frame)
    {
        scratch.Clear();
        foreach (var k in streak.Keys) if (!askedThisFrame.Contains(k)) scratch.Add(k);
        foreach (var k in scratch) streak.Remove(k);
        bool loadedOne = false;
        foreach (var size in askedThisFrame)
        {
            if (loaded.ContainsKey(size)) continue;
            streak.TryGetValue(size, out int n);
            streak[size] = ++n;
            if (n >= SteadyFrames && !loadedOne) { scratch.Clear(); scratch.Add(size); loadedOne = true; }
        }
        if (loadedOne) { Load(scratch[0], frame); streak.Remove(scratch[0]); }
        askedThisFrame.Clear();
    }

    Font Load(int size, int frame)
    {
        if (loaded.Count >= MaxSizes)
        {
            int oldest = -1, when = int.MaxValue;
            foreach (var kv in lastUsed) if (kv.Value < when && loaded.ContainsKey(kv.Key)) { when = kv.Value; oldest = kv.Key; }
            if (oldest >= 0 && when < frame) { Raylib.UnloadFont(loaded[oldest]); loaded.Remove(oldest); lastUsed.Remove(oldest); }
        }
        Font f;
        fixed (byte* d = data)
        fixed (int* cps = Codepoints)
        {
            var ext = stackalloc sbyte[] { (sbyte)'.', (sbyte)'t', (sbyte)'t', (sbyte)'f', 0 };
            f = Raylib.LoadFontFromMemory(ext, d, data.Length, size, cps, Codepoints.Length);
        }
        if (f.GlyphCount > 0) Raylib.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
        loaded[size] = f;
        lastUsed[size] = frame;
        return f;
    }

    public int LoadedSizes => loaded.Count;

    public void Dispose()
    {
        foreach (var f in loaded.Values) if (f.GlyphCount > 0) Raylib.UnloadFont(f);
        loaded.Clear();
    }

    static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        list.AddRange(Punctuation);
        return list.ToArray();
    }
}

/// <summary>
/// The interface's fonts: regular and bold TrueType faces when the machine has them, otherwise
/// the backend's built-in bitmap font. Also the metrics text layout measures with.
/// </summary>
internal sealed unsafe class UIFontSet : IUIFontMetrics, IDisposable
{
    public UIFontFace? Regular { get; }
    public UIFontFace? Bold { get; }
    public UIFontChoice Choice { get; }
    public bool BuiltIn => Regular == null;

    Font builtIn;
    readonly float[] builtInAdvance = new float[256];

    UIFontSet(UIFontChoice choice, UIFontFace? regular, UIFontFace? bold)
    {
        Choice = choice; Regular = regular; Bold = bold;
        if (regular == null)
        {
            builtIn = Raylib.GetFontDefault();
            for (int c = 0; c < 256; c++)
            {
                int i = Raylib.GetGlyphIndex(builtIn, c);
                var g = builtIn.Glyphs[i];
                float adv = g.AdvanceX != 0 ? g.AdvanceX : builtIn.Recs[i].Width;
                builtInAdvance[c] = (adv + builtIn.BaseSize / 10f) / builtIn.BaseSize;
            }
        }
    }

    /// <summary>Finds and opens the fonts; falls back to the built-in font when none can be read.</summary>
    public static UIFontSet Open(UIFontChoice choice)
    {
        var regular = OpenFace(choice.RegularPath);
        var bold = regular != null ? OpenFace(choice.BoldPath) : null;
        if (regular == null && choice.HasTrueType) choice = new UIFontChoice(null, null, "nothing readable");
        if (bold == null && choice.BoldPath != null) choice = choice with { BoldPath = null };
        return new UIFontSet(choice, regular, bold);
    }

    static UIFontFace? OpenFace(string? path)
    {
        if (path == null) return null;
        try
        {
            var bytes = File.ReadAllBytes(path);
            var info = TrueTypeInfo.TryParse(bytes);
            return info != null ? new UIFontFace(bytes, info) : null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return null; }
    }

    public UIFontFace? Face(bool bold) => bold && Bold != null ? Bold : Regular;
    public bool FakeBold => Bold == null;

    public Font BuiltInFont => builtIn;

    // ---------- metrics ----------
    public float Advance(int codepoint, bool bold)
    {
        if (Regular == null) return (uint)codepoint < 256 ? builtInAdvance[codepoint] : builtInAdvance['?'];
        var face = Face(bold)!;
        float a = face.Info.Advance(codepoint, bold);
        // Faked bold strokes are drawn a little wider.
        if (bold && Bold == null) a += 0.04f;
        return a;
    }

    public float Ascent => Regular?.Info.Ascent ?? 0.8f;
    public float Descent => Regular?.Info.Descent ?? 0.2f;
    public float LineGap => Regular?.Info.LineGap ?? 0.2f;

    public void EndFrame(int frame) { Regular?.EndFrame(frame); Bold?.EndFrame(frame); }

    public void Dispose() { Regular?.Dispose(); Bold?.Dispose(); }
}
