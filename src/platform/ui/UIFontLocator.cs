/*
 * Picks the regular and bold font files for interface text and returns them in a UIFontChoice that
 * also says which route found them. Find asks FcMatch first, and a regular file from there ends
 * the search. Otherwise Collect gathers .ttf paths under the given folders and Pick chooses from
 * them once per weight. Both routes accept a file only after IsTrueType has read its first bytes.
 * Finding nothing is an ordinary result with null paths, and no state is kept between calls.
 */
using System.Diagnostics;

namespace FinRush.Platform.UI;

/// <summary>The TrueType files the interface draws its text with, and how they were found.</summary>
public sealed record UIFontChoice(string? RegularPath, string? BoldPath, string Source)
{
    public bool HasTrueType => RegularPath != null;

    /// <summary>The one line the backend logs about its font.</summary>
    public string Describe() => RegularPath != null
        ? $"Interface font: {RegularPath}{(BoldPath != null ? " (bold: " + BoldPath + ")" : "")}, found through {Source}"
        : "Interface font: the backend's built-in font (no TrueType sans font found)";
}

/// <summary>
/// Finds a sans-serif TrueType font: first through fontconfig (fc-match, started directly,
/// never through a shell), then in the usual font folders.
/// </summary>
public static class UIFontLocator
{
    /// <summary>
    /// Order is rank: Pick tries the first name against every collected file before it looks at the
    /// second.
    /// </summary>
    static readonly string[] PreferredFiles =
    {
        "DejaVuSans.ttf", "LiberationSans-Regular.ttf", "NotoSans-Regular.ttf", "FreeSans.ttf",
        "Arimo-Regular.ttf", "OpenSans-Regular.ttf", "Roboto-Regular.ttf", "Ubuntu-R.ttf", "Cantarell-Regular.ttf",
    };

    /// <summary>
    /// Searched independently of the regular list, so the bold file can come from another family
    /// than the regular one.
    /// </summary>
    static readonly string[] PreferredBoldFiles =
    {
        "DejaVuSans-Bold.ttf", "LiberationSans-Bold.ttf", "NotoSans-Bold.ttf", "FreeSansBold.ttf",
        "Arimo-Bold.ttf", "OpenSans-Bold.ttf", "Roboto-Bold.ttf", "Ubuntu-B.ttf", "Cantarell-Bold.ttf",
    };

    /// <summary>The font folders searched after fontconfig.</summary>
    public static IEnumerable<string> DefaultFolders()
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        var dataHome = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        // Without XDG_DATA_HOME the per-user data folder falls back to .local/share under the home
        // folder; with no home either, the per-user entries are skipped.
        if (string.IsNullOrEmpty(dataHome) && !string.IsNullOrEmpty(home)) dataHome = Path.Combine(home, ".local", "share");
        if (!string.IsNullOrEmpty(dataHome)) yield return Path.Combine(dataHome, "fonts");
        if (!string.IsNullOrEmpty(home)) yield return Path.Combine(home, ".fonts");
        yield return "/usr/local/share/fonts";
        yield return "/usr/share/fonts";
        if (OperatingSystem.IsMacOS()) { yield return "/Library/Fonts"; yield return "/System/Library/Fonts"; }
        if (OperatingSystem.IsWindows())
            yield return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.Windows), "Fonts");
    }

    /// <summary>
    /// DefaultFolders is a lazy iterator, so its body does not run at all when fontconfig answers.
    /// </summary>
    public static UIFontChoice Find() => Find(DefaultFolders(), true);

    /// <param name="folders">Folders to search when fontconfig has nothing.</param>
    /// <param name="useFontconfig">Ask fc-match first.</param>
    public static UIFontChoice Find(IEnumerable<string> folders, bool useFontconfig)
    {
        if (useFontconfig)
        {
            var regular = FcMatch("sans-serif");
            if (regular != null)
            {
                var bold = FcMatch("sans-serif:bold");
                // fc-match returns its closest match, which may be the regular file again; null
                // then records that there is no separate bold face.
                if (bold == regular) bold = null;
                return new UIFontChoice(regular, bold, "fontconfig");
            }
        }

        // Files keep the order of the folders, which settles ties between files of equal rank in
        // Pick.
        var files = new List<string>();
        foreach (var dir in folders) Collect(dir, files, 0);
        var reg = Pick(files, PreferredFiles, bold: false);
        if (reg != null) return new UIFontChoice(reg, Pick(files, PreferredBoldFiles, bold: true), "the font folders");
        return new UIFontChoice(null, null, "nothing");
    }

    /// <summary>Asks fontconfig for the file of a pattern; null when fc-match is missing or names no TrueType file.</summary>
    public static string? FcMatch(string pattern)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match")
            {
                UseShellExecute = false,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                CreateNoWindow = true,
            };
            psi.ArgumentList.Add("-f");
            psi.ArgumentList.Add("%{file}");
            psi.ArgumentList.Add(pattern);
            using var p = Process.Start(psi);
            if (p == null) return null;
            // Drained in the background, because a child blocked on a full error pipe would never
            // finish the output read below.
            var stderr = p.StandardError.ReadToEndAsync();
            string path = p.StandardOutput.ReadToEnd().Trim();
            if (!p.WaitForExit(5000)) { try { p.Kill(); } catch (InvalidOperationException) { } return null; }
            _ = stderr.Result;
            // The path is checked as well as the exit code, since fc-match can succeed with a font
            // of another format.
            return p.ExitCode == 0 && IsTrueType(path) ? path : null;
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or IOException or InvalidOperationException)
        {
            return null; // no fontconfig on this machine
        }
    }

    /// <summary>A readable .ttf (or TrueType-flavoured .otf) file.</summary>
    public static bool IsTrueType(string path)
    {
        if (string.IsNullOrEmpty(path)) return false;
        var ext = Path.GetExtension(path).ToLowerInvariant();
        if (ext != ".ttf" && ext != ".otf") return false;
        try
        {
            using var f = File.OpenRead(path);
            Span<byte> tag = stackalloc byte[4];
            // A file too short to hold the four-byte tag is rejected.
            if (f.Read(tag) != 4) return false;
            // TrueType outlines; CFF ("OTTO") fonts are not drawn by the backend's rasteriser.
            return (tag[0] == 0 && tag[1] == 1 && tag[2] == 0 && tag[3] == 0) || (tag[0] == 't' && tag[1] == 'r' && tag[2] == 'u' && tag[3] == 'e');
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return false; }
    }

    static void Collect(string dir, List<string> into, int depth)
    {
        // The starting folder is depth 0, so at most seven levels are read, which also ends loops
        // made by links. The count is tested on entering a folder, so one large folder can take
        // the list past 20000.
        if (depth > 6 || into.Count > 20000) return;
        // An unreadable folder ends only its own scan; paths already added stay in the list.
        try
        {
            if (!Directory.Exists(dir)) return;
            foreach (var f in Directory.EnumerateFiles(dir))
                if (f.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase)) into.Add(f);
            foreach (var d in Directory.EnumerateDirectories(dir)) Collect(d, into, depth + 1);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }

    static string? Pick(List<string> files, string[] preferred, bool bold)
    {
        foreach (var name in preferred)
            foreach (var f in files)
                if (string.Equals(Path.GetFileName(f), name, StringComparison.OrdinalIgnoreCase) && IsTrueType(f)) return f;
        // Any upright sans face.
        foreach (var f in files)
        {
            // Fallback by file name alone: "sans" must appear, and monospaced, slanted, condensed
            // or light names are dropped.
            var n = Path.GetFileNameWithoutExtension(f).ToLowerInvariant();
            if (!n.Contains("sans") || n.Contains("mono") || n.Contains("serif") && !n.Contains("sans")) continue;
            if (n.Contains("italic") || n.Contains("oblique") || n.Contains("condensed") || n.Contains("light")) continue;
            // The weight must match the request: "MySans-Bold" is skipped for regular and "MySans"
            // for bold.
            if (n.Contains("bold") != bold) continue;
            if (IsTrueType(f)) return f;
        }
        return null;
    }
}
