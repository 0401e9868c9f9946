using System.Buffers.Binary;
using FinRush.Platform.Rendering;
using FinRush.Platform.Services;

namespace FinRush.Game.Art.Interface;

/// <summary>
/// The application's icon, painted by code: an orange fish with a white stripe darting through
/// a rounded tile of deep water, with a trail of bubbles. Written as PNG (window, Linux desktop
/// entry) and ICO (Windows, several sizes of PNG inside), and the Linux desktop entry beside it.
/// </summary>
public static class AppIconArt
{
    public const string PngName = "fin-rush.png";
    public const string IcoName = "fin-rush.ico";
    public const string DesktopEntryName = "fin-rush.desktop";
    public static readonly int[] IcoSizes = { 16, 32, 48, 64, 128, 256 };

    static readonly Color Orange = Color.FromHex(0xff8a1f), OrangeDark = Color.FromHex(0xd9570b);

    /// <summary>The icon at <paramref name="size"/> × <paramref name="size"/> pixels (drawn on a 256 grid).</summary>
    public static Texture2D Paint(int size)
    {
        var p = new IconPainter(size, size, "app-icon-" + size);
        float k = size / 256f;
        float X(float v) => v * k;
        // The tile: deep water at the bottom, lagoon at the top, a light rim.
        p.RoundBox(X(128), X(128), X(124), X(124), X(52), (x, y) => Color.Lerp(UIPalette.Sea, UIPalette.Lagoon, Math.Clamp(y / size, 0f, 1f)));
        p.Shape(0, 0, size, size, (x, y) => MathF.Abs(Sdf.RoundBox(x - X(128), y - X(128), X(120), X(120), X(48))) - X(3), UIPalette.Aqua.WithAlpha(0.7f));
        // Bubbles rising behind the fish.
        p.Circle(X(58), X(170), X(14), new Color(1f, 1f, 1f, 0.55f));
        p.Circle(X(40), X(206), X(9), new Color(1f, 1f, 1f, 0.45f));
        p.Circle(X(66), X(226), X(6), new Color(1f, 1f, 1f, 0.4f));
        // The fish: tail, body, stripe, fin, eye.
        p.Polygon(new[] { new Vector2(X(96), X(122)), new Vector2(X(46), X(160)), new Vector2(X(54), X(122)), new Vector2(X(46), X(84)) },
            (_, _) => OrangeDark);
        p.Shape(X(70), X(70), X(226), X(178), (x, y) => Ellipse(x - X(146), y - X(122), X(78), X(50)),
            (x, y) => Color.Lerp(OrangeDark, Orange, Math.Clamp((y - X(80)) / X(80), 0f, 1f)));
        p.Shape(X(120), X(60), X(156), X(180), (x, y) => MathF.Max(Ellipse(x - X(146), y - X(122), X(78), X(50)), MathF.Abs(x - X(138)) - X(10)),
            Color.White);
        p.Polygon(new[] { new Vector2(X(120), X(164)), new Vector2(X(150), X(196)), new Vector2(X(172), X(166)) }, (_, _) => OrangeDark);
        p.Circle(X(190), X(134), X(12), Color.White);
        p.Circle(X(193), X(134), X(6.5f), new Color(0.02f, 0.05f, 0.12f, 1f));
        return p.Texture;
    }

    static float Ellipse(float x, float y, float rx, float ry)
    {
        // Distance scaled by the smaller radius: close enough for soft edges.
        float d = MathF.Sqrt(x * x / (rx * rx) + y * y / (ry * ry)) - 1f;
        return d * MathF.Min(rx, ry);
    }

    /// <summary>The icon as a PNG with transparent corners.</summary>
    public static byte[] Png(int size)
    {
        var t = Paint(size);
        var rgba = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Texture rows run bottom-up; PNG rows top-down.
                var c = t.GetPixel(x, size - 1 - y);
                int o = (y * size + x) * 4;
                rgba[o] = c.RByte; rgba[o + 1] = c.GByte; rgba[o + 2] = c.BByte; rgba[o + 3] = c.AByte;
            }
        return PngEncoder.EncodeRgba(size, size, rgba);
    }

    /// <summary>A Windows icon holding the PNG at every one of <see cref="IcoSizes"/>.</summary>
    public static byte[] Ico()
    {
        var images = IcoSizes.Select(Png).ToArray();
        int headerSize = 6 + 16 * images.Length;
        var ico = new byte[headerSize + images.Sum(i => i.Length)];
        var span = ico.AsSpan();
        BinaryPrimitives.WriteUInt16LittleEndian(span[2..], 1);                    // type: icon
        BinaryPrimitives.WriteUInt16LittleEndian(span[4..], (ushort)images.Length);
        int offset = headerSize;
        for (int i = 0; i < images.Length; i++)
        {
            var e = span.Slice(6 + 16 * i, 16);
            int s = IcoSizes[i];
            e[0] = (byte)(s >= 256 ? 0 : s);                                           // 0 means 256
            e[1] = (byte)(s >= 256 ? 0 : s);
            BinaryPrimitives.WriteUInt16LittleEndian(e[4..], 1);                       // colour planes
            BinaryPrimitives.WriteUInt16LittleEndian(e[6..], 32);                      // bits per pixel
            BinaryPrimitives.WriteUInt32LittleEndian(e[8..], (uint)images[i].Length);
            BinaryPrimitives.WriteUInt32LittleEndian(e[12..], (uint)offset);
            images[i].CopyTo(span[offset..]);
            offset += images[i].Length;
        }
        return ico;
    }

    /// <summary>The Linux desktop entry for a game started by <paramref name="exec"/> with the icon at <paramref name="icon"/>.</summary>
    public static string DesktopEntry(string exec, string icon) =>
        "[Desktop Entry]\n" +
        "Type=Application\n" +
        "Name=Fin Rush\n" +
        "GenericName=Endless runner\n" +
        "Comment=Swim an endless reef: dodge, jump and dive for diamonds\n" +
        $"Exec={QuoteExec(exec)}\n" +
        $"Icon={icon}\n" +
        "Terminal=false\n" +
        "Categories=Game;ArcadeGame;\n" +
        "Keywords=fish;runner;underwater;\n" +
        "StartupWMClass=Fin Rush\n";

    static readonly System.Buffers.SearchValues<char> ExecSpecials = System.Buffers.SearchValues.Create(" \t\"'\\$`");

    // The desktop entry rules: quote an argument with spaces, escaping ", `, $ and \.
    static string QuoteExec(string path)
    {
        if (path.AsSpan().IndexOfAny(ExecSpecials) < 0) return path;
        var escaped = path.Replace("\\", "\\\\").Replace("\"", "\\\"").Replace("`", "\\`").Replace("$", "\\$");
        return "\"" + escaped + "\"";
    }

    /// <summary>Writes the PNG, the ICO and the desktop entry (for a game in <paramref name="folder"/>) into <paramref name="folder"/>.</summary>
    public static void WriteAll(string folder, string executableName)
    {
        Directory.CreateDirectory(folder);
        var full = Path.GetFullPath(folder);
        File.WriteAllBytes(Path.Combine(full, PngName), Png(256));
        File.WriteAllBytes(Path.Combine(full, IcoName), Ico());
        File.WriteAllText(Path.Combine(full, DesktopEntryName),
            (DesktopEntry(Path.Combine(full, executableName), Path.Combine(full, PngName))));
    }
}
