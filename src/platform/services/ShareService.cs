using System.Globalization;
using FinRush.Platform.Rendering;

namespace FinRush.Platform.Services;

/// <summary>Where shared screenshots go: the user's pictures folder, subfolder "Fin Rush".</summary>
public static class PicturesFolder
{
    public const string SubFolder = "Fin Rush";

    /// <summary>
    /// $XDG_PICTURES_DIR when it <see cref="IsAcceptable"/>, else ~/Pictures (the system's pictures
    /// folder off Linux), plus "Fin Rush".
    /// </summary>
    public static string Resolve(Func<string, string?>? env = null)
    {
        env ??= Environment.GetEnvironmentVariable;
        var xdg = env("XDG_PICTURES_DIR");
        if (xdg != null && IsAcceptable(xdg)) return Path.Combine(Path.TrimEndingDirectorySeparator(xdg), SubFolder);
        string home = env("HOME") is { } h && IsAcceptable(h) ? Path.TrimEndingDirectorySeparator(h) : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (!OperatingSystem.IsLinux())
        {
            var pics = Environment.GetFolderPath(Environment.SpecialFolder.MyPictures);
            if (!string.IsNullOrEmpty(pics)) return Path.Combine(pics, SubFolder);
        }
        return Path.Combine(home, "Pictures", SubFolder);
    }

    /// <summary>
    /// A folder taken from the environment is used only when it is absolute and already in its
    /// resolved form: no "." or ".." steps, which could lead the pictures anywhere.
    /// </summary>
    public static bool IsAcceptable(string folder)
    {
        if (string.IsNullOrWhiteSpace(folder) || folder.Contains('\0', StringComparison.Ordinal) || !Path.IsPathFullyQualified(folder)) return false;
        try
        {
            return Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder)) == Path.TrimEndingDirectorySeparator(folder);
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException) { return false; }
    }

    /// <summary>True when <paramref name="file"/>, resolved, lies inside <paramref name="folder"/>.</summary>
    public static bool Contains(string folder, string file)
    {
        string root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder)) + Path.DirectorySeparatorChar;
        return Path.GetFullPath(file).StartsWith(root, StringComparison.Ordinal);
    }
}

/// <summary>
/// The desktop's share sheet: saves the picture as a PNG (caption and message in its text
/// chunks) under a time-stamped name and tells the player where it went.
/// </summary>
public sealed class PngShareService : IShareService
{
    readonly Log log;
    readonly Toasts toasts;
    readonly Func<DateTime> clock;

    /// <param name="folder">Where the PNGs go; null saves nothing (headless runs, tests that don't care).</param>
    public PngShareService(string? folder, Log log, Toasts toasts, Func<DateTime>? clock = null)
    {
        Folder = folder;
        this.log = log;
        this.toasts = toasts;
        this.clock = clock ?? (() => DateTime.Now);
    }

    public string? Folder { get; set; }
    /// <summary>The file written last, or null.</summary>
    public string? LastPath { get; private set; }
    public int ShareCount { get; private set; }

    public void Share(string caption, string message, RgbImage image, string appFilter)
    {
        ShareCount++;
        var texts = new List<KeyValuePair<string, string>>
        {
            new("Title", caption),
            new("Description", message),
            new("Software", "Fin Rush"),
        };
        byte[] png = PngEncoder.Encode(image, texts);
        if (Folder == null)
        {
            log.Info($"Screenshot of {image.Width}x{image.Height} not saved: no pictures folder in this run.");
            return;
        }
        try
        {
            string path = FreeName(Folder, clock());
            if (!PicturesFolder.Contains(Folder, path)) throw new IOException($"{path} is not inside {Folder}");
            AtomicFile.Write(path, png, overwrite: false);
            LastPath = path;
            log.Info($"Screenshot saved to {path}");
            toasts.Show("Screenshot saved to " + path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Error($"Could not save the screenshot in {Folder}: {ex.Message}");
            toasts.Show("Could not save the screenshot");
        }
    }

    static string FreeName(string folder, DateTime now)
    {
        string stem = "Fin Rush " + now.ToString("yyyy-MM-dd HH-mm-ss", CultureInfo.InvariantCulture);
        string path = Path.Combine(folder, stem + ".png");
        for (int n = 2; File.Exists(path); n++) path = Path.Combine(folder, $"{stem} ({n}).png");
        return path;
    }
}
