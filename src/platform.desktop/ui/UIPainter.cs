using FinRush.Platform.UI;
using UIColor = FinRush.Platform.Color;
using GameTexture = FinRush.Platform.Rendering.Texture2D;

namespace FinRush.Platform.Desktop.UI;

/// <summary>
/// Draws the interface canvases with raylib's immediate batcher: images as textured triangles
/// (simple, sliced, filled, rounded), text glyph by glyph from TrueType atlases, clipping by
/// scissor. Every shape goes through its node's matrix, so scaled and rotated panels draw as laid out.
/// Leaves depth testing off and back-face culling on (raylib's 2D defaults).
/// </summary>
public sealed unsafe class UIPainter : IOverlayPainter, IDisposable
{
    /// <summary>The painter the renderer calls (add it to the renderer's overlay painters).</summary>
    public static UIPainter Shared { get; } = new();

    /// <summary>Returns the shared painter, for the renderer's list of overlay painters.</summary>
    public static UIPainter Register() => Shared;

    readonly List<UIDrawItem> items = new();
    readonly List<UIVertex> tris = new();
    // Interface copies of textures, clamped and unmipped whatever the 3D renderer does with the same texture.
    readonly Dictionary<GameTexture, (Texture2D tex, int version)> textures = new(ReferenceEqualityComparer.Instance);
    UIFontSet? fonts;
    int lastFrame = -1;
    int screenH;

    // Scissor state inside one Paint call.
    bool scissorOn;
    RectangleF scissor;

    /// <summary>The fonts in use (null until the first paint).</summary>
    internal UIFontSet? Fonts => fonts;
    /// <summary>Fonts to use instead of searching the machine; set before the first paint.</summary>
    public UIFontChoice? FontOverride { get; set; }

    System.Threading.Tasks.Task<UIFontChoice>? fontSearch;

    /// <summary>
    /// Starts looking for the font files on a worker thread (fontconfig is asked in a process of its own),
    /// so the first paint only takes the answer. Call it before the window opens.
    /// </summary>
    public void FindFontsInBackground() => fontSearch ??= System.Threading.Tasks.Task.Run(UIFontLocator.Find);

    /// <summary>Which font files are in use (null until the first paint).</summary>
    public UIFontChoice? FontChoice => fonts?.Choice;
    /// <summary>How many rasterised sizes the fonts hold now.</summary>
    public int LoadedFontSizes => (fonts?.Regular?.LoadedSizes ?? 0) + (fonts?.Bold?.LoadedSizes ?? 0);

    public void Paint(World world, int minSortOrder, int maxSortOrder, int screenWidth, int screenHeight)
    {
        if (screenWidth <= 0 || screenHeight <= 0) return;
        world.UI.ScreenSize = new Vector2(screenWidth, screenHeight);
        if (fonts == null) OpenFonts(world);
        if (world.FrameCount != lastFrame)
        {
            if (lastFrame >= 0) fonts!.EndFrame(lastFrame);
            lastFrame = world.FrameCount;
        }
        world.UI.CollectDrawItems(minSortOrder, maxSortOrder, items);
        if (items.Count == 0) return;

        screenH = screenHeight;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        scissorOn = false;
        for (int i = 0; i < items.Count; i++)
        {
            var it = items[i];
            ApplyClip(it);
            switch (it.Graphic)
            {
                case UIImage img: DrawImage(img, it); break;
                case UIText text: DrawText(text, it); break;
            }
        }
        if (scissorOn) Raylib.EndScissorMode();
        scissorOn = false;
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        items.Clear();
    }

    void OpenFonts(World world)
    {
        fonts = UIFontSet.Open(FontOverride ?? fontSearch?.Result ?? UIFontLocator.Find());
        world.Log.Info(fonts.Choice.Describe());
    }

    // ---------- clipping ----------
    void ApplyClip(in UIDrawItem it)
    {
        if (!it.Clipped)
        {
            if (scissorOn) { Raylib.EndScissorMode(); scissorOn = false; }
            return;
        }
        if (scissorOn && scissor == it.Clip) return;
        scissor = it.Clip;
        scissorOn = true;
        int x0 = (int)MathF.Floor(it.Clip.XMin), x1 = (int)MathF.Ceiling(it.Clip.XMax);
        int yTop = (int)MathF.Floor(screenH - it.Clip.YMax), yBottom = (int)MathF.Ceiling(screenH - it.Clip.YMin);
        Raylib.BeginScissorMode(x0, yTop, Math.Max(0, x1 - x0), Math.Max(0, yBottom - yTop));
    }

    // ---------- images ----------
    void DrawImage(UIImage img, in UIDrawItem it)
    {
        UIImageGeometry.Build(img, it.Rect, tris);
        if (tris.Count == 0) return;
        uint tex = img.Sprite != null ? Texture(img.Sprite.Texture).Id : Rlgl.GetTextureIdDefault();
        var c = it.Color;
        byte r = c.RByte, g = c.GByte, b = c.BByte, a = c.AByte;
        var m = it.ToScreen;
        // Quads mode, as raylib's own textured shapes use: a new mode would drop the bound texture.
        // Each triangle goes in as a quad whose last corner repeats.
        Rlgl.CheckRenderBatchLimit(tris.Count / 3 * 4);
        Rlgl.SetTexture(tex);
        Rlgl.Begin((int)DrawMode.Quads);
        Rlgl.Color4ub(r, g, b, a);
        for (int i = 0; i + 2 < tris.Count; i += 3)
        {
            Vert(tris[i], m); Vert(tris[i + 1], m); Vert(tris[i + 2], m); Vert(tris[i + 2], m);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    void Vert(in UIVertex v, in Matrix3x2 m)
    {
        var p = Vector2.Transform(v.Position, m);
        Rlgl.TexCoord2f(v.UV.X, v.UV.Y);
        Rlgl.Vertex2f(p.X, screenH - p.Y);
    }

    // Texture2D rows run from the bottom up and so does GL's t coordinate: pixels upload as they are.
    Texture2D Texture(GameTexture st)
    {
        if (textures.TryGetValue(st, out var e))
        {
            if (e.version == st.Version) return e.tex;
            fixed (byte* px = st.Pixels) Raylib.UpdateTexture(e.tex, px);
            textures[st] = (e.tex, st.Version);
            return e.tex;
        }
        Texture2D t;
        fixed (byte* px = st.Pixels)
        {
            var image = new Image { Data = px, Width = st.Width, Height = st.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            t = Raylib.LoadTextureFromImage(image);
        }
        Raylib.SetTextureFilter(t, st.Filter == FinRush.Platform.Rendering.TextureFilter.Point ? TextureFilter.Point : TextureFilter.Bilinear);
        Raylib.SetTextureWrap(t, TextureWrap.Clamp);
        textures[st] = (t, st.Version);
        return t;
    }

    // ---------- text ----------
    void DrawText(UIText text, in UIDrawItem it)
    {
        var f = fonts!;
        var glyphs = text.Layout(it.Rect, f);
        if (glyphs.Count == 0) return;
        var m = it.ToScreen;
        float sy = MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22);
        if (sy <= 1e-4f) return;
        bool axisAligned = MathF.Abs(m.M12) < 1e-4f && MathF.Abs(m.M21) < 1e-4f && m.M11 > 0 && m.M22 > 0;
        float ascent = f.Ascent;
        var baseColor = it.Color;
        Rlgl.CheckRenderBatchLimit(glyphs.Count * 8);
        uint currentTex = uint.MaxValue;
        for (int i = 0; i < glyphs.Count; i++)
        {
            var g = glyphs[i];
            var col = baseColor;
            if (g.HasColor) { col = g.Color; col.A *= baseColor.A; }
            Font font; float atlasEm; int index;
            if (f.BuiltIn)
            {
                font = f.BuiltInFont; atlasEm = font.BaseSize;
                index = Raylib.GetGlyphIndex(font, g.Codepoint);
            }
            else
            {
                var face = f.Face(g.Bold)!;
                if (!face.Get(g.Size * sy, lastFrame, out font, out atlasEm)) continue;
                index = face.IndexOf(g.Codepoint);
            }
            if (index < 0 || index >= font.GlyphCount) continue;
            if (font.Texture.Id != currentTex)
            {
                if (currentTex != uint.MaxValue) Rlgl.End();
                currentTex = font.Texture.Id;
                Rlgl.SetTexture(currentTex);
                Rlgl.Begin((int)DrawMode.Quads);
            }
            Glyph(font, index, atlasEm, g, ascent, m, axisAligned, col, f.BuiltIn);
            if (g.Bold && f.FakeBold)
            {
                // No bold face: a second pass a little to the right thickens the strokes.
                var shifted = g;
                shifted.X += MathF.Max(0.04f * g.Size, 1f / sy);
                Glyph(font, index, atlasEm, shifted, ascent, m, axisAligned, col, f.BuiltIn);
            }
        }
        if (currentTex != uint.MaxValue) { Rlgl.End(); Rlgl.SetTexture(0); }
    }

    void Glyph(in Font font, int index, float atlasEm, in UIGlyph g, float ascent, in Matrix3x2 m, bool axisAligned, UIColor col, bool builtIn)
    {
        var info = font.Glyphs[index];
        var rec = font.Recs[index];
        if (rec.Width <= 0 || rec.Height <= 0) return;
        float pad = font.GlyphPadding;
        float k = g.Size / atlasEm;                        // canvas units per atlas pixel
        float lineTop = g.Baseline + ascent * g.Size;
        float offY = builtIn ? 0f : info.OffsetY;
        float x0 = g.X + (info.OffsetX - pad) * k;
        float y1 = lineTop - (offY - pad) * k;             // top edge (y up)
        float w = (rec.Width + 2 * pad) * k, h = (rec.Height + 2 * pad) * k;
        float y0 = y1 - h;
        float shear = g.Italic ? 0.2f : 0f;

        var p00 = Vector2.Transform(new Vector2(x0 + shear * (y0 - g.Baseline), y0), m);
        var p01 = Vector2.Transform(new Vector2(x0 + shear * (y1 - g.Baseline), y1), m);
        var p11 = Vector2.Transform(new Vector2(x0 + w + shear * (y1 - g.Baseline), y1), m);
        var p10 = Vector2.Transform(new Vector2(x0 + w + shear * (y0 - g.Baseline), y0), m);
        if (axisAligned && !g.Italic)
        {
            // Land the glyph on whole pixels so exact-size atlases stay sharp.
            var snap = new Vector2(MathF.Round(p01.X) - p01.X, MathF.Round(p01.Y) - p01.Y);
            p00 += snap; p01 += snap; p11 += snap; p10 += snap;
        }
        float tw = font.Texture.Width, th = font.Texture.Height;
        float u0 = (rec.X - pad) / tw, u1 = (rec.X + rec.Width + pad) / tw;
        float v0 = (rec.Y - pad) / th, v1 = (rec.Y + rec.Height + pad) / th;   // v0 = top row
        Rlgl.Color4ub(col.RByte, col.GByte, col.BByte, col.AByte);
        Vert(p01, u0, v0); Vert(p00, u0, v1); Vert(p10, u1, v1); Vert(p11, u1, v0);
    }

    void Vert(Vector2 p, float u, float v) { Rlgl.TexCoord2f(u, v); Rlgl.Vertex2f(p.X, screenH - p.Y); }

    // ---------- offscreen ----------
    /// <summary>
    /// Renders every live canvas of <paramref name="world"/> into a <paramref name="width"/> ×
    /// <paramref name="height"/> PNG (needs the window's GL context). The background is transparent
    /// unless given. The interface's screen size is restored afterwards.
    /// </summary>
    public static bool RenderToPng(World world, string path, int width, int height, UIColor? background = null)
    {
        var saved = world.UI.ScreenSize;
        var rt = Raylib.LoadRenderTexture(width, height);
        if (rt.Id == 0) return false;
        try
        {
            Raylib.BeginTextureMode(rt);
            var bg = background ?? UIColor.Clear;
            Raylib.ClearBackground(new Raylib_cs.Color(bg.RByte, bg.GByte, bg.BByte, bg.AByte));
            Shared.Paint(world, int.MinValue, int.MaxValue, width, height);
            Raylib.EndTextureMode();
            var img = Raylib.LoadImageFromTexture(rt.Texture);
            Raylib.ImageFlipVertical(ref img);
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            bool ok = Raylib.ExportImage(img, path);
            Raylib.UnloadImage(img);
            return ok;
        }
        finally
        {
            Raylib.UnloadRenderTexture(rt);
            world.UI.ScreenSize = saved;
        }
    }

    /// <summary>Frees the GPU copies of sprites and fonts (on shutdown, before the window closes).</summary>
    public void Dispose()
    {
        foreach (var e in textures.Values) Raylib.UnloadTexture(e.tex);
        textures.Clear();
        fonts?.Dispose();
        fonts = null;
    }
}
