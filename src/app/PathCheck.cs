namespace FinRush.App;

/// <summary>
/// Checks a path option before the game starts, so a bad one is a one-line message and not a
/// crash minutes later: the folder must be one that exists or can be made, and writable.
/// </summary>
public static class PathCheck
{
    /// <summary>Null when <paramref name="value"/> names a folder the run can write into (made if missing), else why not.</summary>
    public static string? ForFolder(string option, string value)
    {
        if (Full(option, value, out var full) is { } bad) return bad;
        if (File.Exists(full)) return $"{option} {value}: that is a file, not a folder";
        return Writable(option, value, full);
    }

    /// <summary>Null when <paramref name="value"/> names a file the run can write (its folder made if missing), else why not.</summary>
    public static string? ForFile(string option, string value)
    {
        if (Full(option, value, out var full) is { } bad) return bad;
        if (Directory.Exists(full)) return $"{option} {value}: that is a folder, not a file";
        string? folder = Path.GetDirectoryName(full);
        if (string.IsNullOrEmpty(folder)) return $"{option} {value}: that is not a file name";
        if (Writable(option, value, folder) is { } why) return why;
        // An existing file must be writable as it is (a probe file beside it would not tell).
        if (File.Exists(full))
        {
            try { using var _ = new FileStream(full, FileMode.Open, FileAccess.Write, FileShare.ReadWrite); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return $"{option} {value}: cannot write it ({ex.Message.TrimEnd('.')})"; }
        }
        return null;
    }

    static string? Full(string option, string value, out string full)
    {
        full = "";
        if (string.IsNullOrWhiteSpace(value)) return $"{option} needs a path, not an empty one";
        if (value.Contains('\0', StringComparison.Ordinal)) return $"{option}: the path contains a NUL character";
        try { full = Path.GetFullPath(value); }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException or IOException or System.Security.SecurityException)
        { return $"{option} {value}: not a usable path ({ex.Message})"; }
        return null;
    }

    /// <summary>Makes the folder if needed and proves it writable with a probe file that is removed again.</summary>
    static string? Writable(string option, string value, string folder)
    {
        // A file somewhere along the way can never become a folder.
        for (var d = folder; !string.IsNullOrEmpty(d); d = Path.GetDirectoryName(d))
        {
            if (Directory.Exists(d)) break;
            if (File.Exists(d)) return $"{option} {value}: {d} is a file, not a folder";
        }
        try
        {
            Directory.CreateDirectory(folder);
            string probe = Path.Combine(folder, $".fin-rush-write-check-{Environment.ProcessId}");
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return $"{option} {value}: cannot write in {folder} ({ex.Message.TrimEnd('.')})";
        }
    }
}
