/*
 * Get hands the caller a white-glyph texture for a TextMesh3D, reusing the one kept in the mesh's
 * BackendData while text, clamped size and alignment match, and calling Build otherwise. The same
 * Cached object also sits in a list that holds its mesh weakly, so Sweep can free textures whose
 * mesh was collected or destroyed. QuadMatrix then turns the returned Entry into the local
 * transform of the quad. Build, Sweep and Dispose all free textures, so they need the graphics
 * context to be current.
 */
using FinRush.Platform.Rendering;
using Material = FinRush.Platform.Rendering.Material;

namespace FinRush.Platform.Desktop;

/// <summary>
/// Rasterises each 3D text into a texture when its text or look changes, and places it as a quad
/// in the text's node plane.
/// </summary>
internal sealed class TextTextures : IDisposable
{
    /// <summary>How texts sort and blend among transparent surfaces.</summary>
    public static readonly Material Material = new(MaterialKind.Transparent, "Text3D");

    public struct Entry
    {
        public uint TextureId;
        public int Width, Height, Lines;
    }

    sealed class Cached
    {
        public string Text = "";
        public int FontSize;
        public TextAlignment Alignment;
        public Raylib_cs.Texture2D Texture;
        public Entry Entry;
        public WeakReference<TextMesh3D>? Owner;
    }

    readonly FontSource fonts;
    readonly List<Cached> all = new();
    int calls;

    public TextTextures(FontSource fonts) { this.fonts = fonts; }

    /// <summary>
    /// Returns null when the texture id is 0. The sweep comes before BackendData is read, because
    /// it may clear that field and free the very texture it points to.
    /// </summary>
    public Entry? Get(TextMesh3D t)
    {
        if (++calls % 600 == 0) Sweep();
        var c = t.BackendData as Cached;
        int size = Math.Clamp(t.FontSize, 8, 256);
        if (c != null && c.FontSize == size && c.Alignment == t.Alignment && c.Text == t.Text)
            return c.Entry.TextureId == 0 ? null : c.Entry;
        if (c == null)
        {
            c = new Cached { Owner = new WeakReference<TextMesh3D>(t) };
            t.BackendData = c;
            all.Add(c);
        }
        Build(c, t.Text, size, t.Alignment);
        return c.Entry.TextureId == 0 ? null : c.Entry;
    }

    /// <summary>
    /// The old texture is freed and its id zeroed first, so an exception further down cannot lead
    /// to a second unload. The key is stored even if the upload yields id 0, which keeps Get from
    /// rebuilding on every call.
    /// </summary>
    void Build(Cached c, string text, int size, TextAlignment align)
    {
        if (c.Texture.Id != 0) Raylib.UnloadTexture(c.Texture);
        c.Texture = default;
        c.Entry = default;
        c.Text = text; c.FontSize = size; c.Alignment = align;
        var lines = text.Split('\n');
        var font = fonts.Font;
        float spacing = size / 24f;
        int lineHeight = (int)MathF.Ceiling(size * 1.15f);
        // Starting at 1 keeps the image from having no width when the text is empty.
        float maxW = 1f;
        var widths = new float[lines.Length];
        for (int i = 0; i < lines.Length; i++) { widths[i] = Raylib.MeasureTextEx(font, lines[i], size, spacing).X; maxW = MathF.Max(maxW, widths[i]); }
        // The 4 extra pixels give 2 on each side: a widest line of 100.3 makes w 105. At size 32 a
        // line takes 37 rows, so two lines make h 74.
        int w = (int)MathF.Ceiling(maxW) + 4, h = lineHeight * lines.Length;
        // Transparent white rather than transparent black, so filtering and mipmaps fade only
        // alpha and glyph edges do not darken.
        var img = Raylib.GenImageColor(w, h, new Raylib_cs.Color(255, 255, 255, 0));
        for (int i = 0; i < lines.Length; i++)
        {
            float x = align switch { TextAlignment.Left => 2f, TextAlignment.Right => w - 2f - widths[i], _ => (w - widths[i]) * 0.5f };
            Raylib.ImageDrawTextEx(ref img, font, lines[i], new Vector2(x, i * lineHeight + (lineHeight - size) * 0.5f), size, spacing, Raylib_cs.Color.White);
        }
        var tex = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Raylib.GenTextureMipmaps(ref tex);
        Raylib.SetTextureFilter(tex, Raylib_cs.TextureFilter.Trilinear);
        Raylib.SetTextureWrap(tex, Raylib_cs.TextureWrap.Clamp);
        c.Texture = tex;
        c.Entry = new Entry { TextureId = tex.Id, Width = w, Height = h, Lines = lines.Length };
    }

    /// <summary>Places the unit quad: one line is <see cref="TextMesh3D.CharacterSize"/> high; the anchor sits at the node.</summary>
    public static Matrix4x4 QuadMatrix(TextMesh3D t, Entry e)
    {
        float height = t.CharacterSize * e.Lines;
        float width = height * e.Width / Math.Max(1, e.Height);
        float ax = t.Anchor switch
        {
            TextAnchor.UpperLeft or TextAnchor.MiddleLeft or TextAnchor.LowerLeft => 0f,
            TextAnchor.UpperRight or TextAnchor.MiddleRight or TextAnchor.LowerRight => 1f,
            _ => 0.5f,
        };
        float ay = t.Anchor switch
        {
            TextAnchor.UpperLeft or TextAnchor.UpperCenter or TextAnchor.UpperRight => 1f,
            TextAnchor.LowerLeft or TextAnchor.LowerCenter or TextAnchor.LowerRight => 0f,
            _ => 0.5f,
        };
        // Scales first, then shifts by the anchor's share of the size, for a quad spanning 0 to 1.
        // With CharacterSize 0.5, two lines and a 200 by 74 image, the quad is 2.7 by 1, and a
        // centred anchor moves it by (-1.35, -0.5).
        return Matrix4x4.CreateScale(width, height, 1f) * Matrix4x4.CreateTranslation(-ax * width, -ay * height, 0f);
    }

    void Sweep()
    {
        // Runs backwards so that RemoveAt does not skip an entry.
        for (int i = all.Count - 1; i >= 0; i--)
            if (!all[i].Owner!.TryGetTarget(out var t) || t.IsDestroyed)
            {
                if (all[i].Texture.Id != 0) Raylib.UnloadTexture(all[i].Texture);
                if (t != null) t.BackendData = null;
                all.RemoveAt(i);
            }
    }

    public void Dispose()
    {
        foreach (var c in all) if (c.Texture.Id != 0) Raylib.UnloadTexture(c.Texture);
        all.Clear();
    }
}
