/*
 * Picks one font when constructed and holds it until Dispose: a file from Find loaded through
 * raylib, or raylib's built-in font if none is found or loading fails. It uploads and frees a
 * texture, so the window must be open for both; DesktopHost creates it after InitWindow and
 * disposes it before CloseWindow.
 */
using System.Diagnostics;

namespace FinRush.Platform.Desktop;

/// <summary>
/// A TrueType sans font for text drawn by the renderer: found in the usual font folders or through
/// fontconfig, else the backend's built-in font. Says in the log which one it uses.
/// </summary>
internal sealed class FontSource : IDisposable
{
    /// <summary>
    /// Pixel size at which the glyphs are rasterised, not the width of the atlas texture.
    /// </summary>
    public const int AtlasSize = 96;
    static readonly string[] candidates =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Bold.ttf",
        "/usr/share/fonts/truetype/freefont/FreeSansBold.ttf",
        "/System/Library/Fonts/Supplemental/Arial Bold.ttf",
        "C:\\Windows\\Fonts\\arialbd.ttf",
    };

    public Font Font { get; }
    public bool IsTrueType { get; }
    public string Name { get; }

    public FontSource(Log log)
    {
        var path = Find();
        if (path != null)
        {
            // Printable ASCII 32–126 (95) plus Latin-1 160–255 (96); the control codes between
            // them are left out.
            var codepoints = new int[95 + 96];
            int n = 0;
            for (int c = 32; c < 127; c++) codepoints[n++] = c;
            for (int c = 160; c < 256; c++) codepoints[n++] = c;
            var f = Raylib.LoadFontEx(path, AtlasSize, codepoints, n);
            // raylib may answer a failed load with its default font, so the texture ids are
            // compared to detect that.
            if (f.Texture.Id != 0 && f.GlyphCount > 0 && f.Texture.Id != Raylib.GetFontDefault().Texture.Id)
            {
                // Trilinear filtering needs the mipmaps first, and generating them updates the
                // texture's mipmap count, so the changed struct is stored back.
                var tex = f.Texture;
                Raylib.GenTextureMipmaps(ref tex);
                Raylib.SetTextureFilter(tex, Raylib_cs.TextureFilter.Trilinear);
                f.Texture = tex;
                Font = f; IsTrueType = true; Name = path;
                log.Info($"Scene text font: {path}");
                return;
            }
        }
        Font = Raylib.GetFontDefault();
        Name = "built-in";
        log.Info("Scene text font: the built-in bitmap font (no TrueType sans font found).");
    }

    static readonly string[] fcMatchArguments = { "-f", "%{file}", "sans-serif:bold" };

    /// <summary>
    /// The first existing candidate wins; fontconfig is asked only when none exists.
    /// </summary>
    static string? Find()
    {
        foreach (var c in candidates) if (File.Exists(c)) return c;
        try
        {
            var psi = new ProcessStartInfo("fc-match", fcMatchArguments)
            { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            using var p = Process.Start(psi);
            if (p == null) return null;
            string outp = p.StandardOutput.ReadToEnd().Trim();
            p.WaitForExit(2000);
            // fc-match offers its closest match whatever its format, so a collection such as .ttc
            // is turned down here.
            if (outp.Length > 0 && File.Exists(outp) && (outp.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || outp.EndsWith(".otf", StringComparison.OrdinalIgnoreCase)))
                return outp;
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException or IOException) { }
        return null;
    }

    /// <summary>
    /// The built-in font belongs to raylib and is not unloaded here.
    /// </summary>
    public void Dispose()
    {
        if (IsTrueType) Raylib.UnloadFont(Font);
    }
}
