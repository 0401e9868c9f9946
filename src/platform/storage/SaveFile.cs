namespace FinRush.Platform.Storage;

/// <summary>
/// Careful reading of the game's own small files in the data folder (preferences, leaderboard):
/// nothing that can be in their place (a folder, a link, a huge or unreadable file) ends the game,
/// and whatever cannot be used is moved aside under a new name, never deleted or rewritten.
/// </summary>
public static class SaveFile
{
    /// <summary>Files larger than this are set aside unread: ours are a few kilobytes.</summary>
    public const long MaxBytes = 1024 * 1024;

    public enum Outcome { Missing, Read, Unusable }

    /// <summary>
    /// Reads the file when it is a plain file of at most <see cref="MaxBytes"/>; otherwise says why not.
    /// Symbolic links are not followed (the link itself is what gets set aside).
    /// </summary>
    public static Outcome TryRead(string path, out byte[] bytes, out string problem)
    {
        bytes = Array.Empty<byte>();
        problem = "";
        try
        {
            var info = new FileInfo(path);
            if (info.LinkTarget != null) { problem = "it is a symbolic link, which is not followed"; return Outcome.Unusable; }
            if (Directory.Exists(path)) { problem = "it is a folder"; return Outcome.Unusable; }
            if (!info.Exists) return Outcome.Missing;
            // Pipes and devices also report no length: none of them is opened, so nothing can block.
            if (info.Length == 0) { problem = "the file is empty"; return Outcome.Unusable; }
            if (info.Length > MaxBytes) { problem = $"it is {info.Length:N0} bytes, over the {MaxBytes / (1024 * 1024)} MB limit, so it was not read"; return Outcome.Unusable; }
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            long length = fs.Length;
            if (length > MaxBytes) { problem = $"it is {length:N0} bytes, over the {MaxBytes / (1024 * 1024)} MB limit, so it was not read"; return Outcome.Unusable; }
            var buffer = new byte[length];
            int at = 0;
            while (at < buffer.Length)
            {
                int n = fs.Read(buffer, at, buffer.Length - at);
                if (n == 0) break;
                at += n;
            }
            bytes = at == buffer.Length ? buffer : buffer.AsSpan(0, at).ToArray();
            return Outcome.Read;
        }
        catch (Exception ex) when (IsFileSystemError(ex))
        {
            problem = ex.Message;
            return Outcome.Unusable;
        }
    }

    /// <summary>The failures the file system reports, as opposed to faults in our own code.</summary>
    public static bool IsFileSystemError(Exception ex) =>
        ex is IOException or UnauthorizedAccessException or System.Security.SecurityException or NotSupportedException;

    /// <summary>Moves an unusable file (or folder, or link) out of the way under a new name and returns that name.</summary>
    public static string SetAside(string path, DateTime now)
    {
        string stamp = now.ToString("yyyyMMdd-HHmmss");
        string aside = path + ".unreadable-" + stamp;
        for (int n = 1; Exists(aside); n++) aside = path + ".unreadable-" + stamp + "-" + n;
        var info = new FileInfo(path);
        if (info.LinkTarget == null && Directory.Exists(path)) Directory.Move(path, aside);
        else File.Move(path, aside);
        return aside;
    }

    /// <summary>
    /// <see cref="SetAside(string, DateTime)"/> under the name of the first try, however often it is tried again: a
    /// name of each try's second would make every failed try a new problem, and the log would get a line per try.
    /// </summary>
    public static string SetAside(string path, ref DateTime? firstTry) => SetAside(path, firstTry ??= DateTime.UtcNow);

    static bool Exists(string path) => File.Exists(path) || Directory.Exists(path) || new FileInfo(path).LinkTarget != null;

    /// <summary>The first line of an exception message, so a log entry stays one line.</summary>
    internal static string FirstLine(string s)
    {
        int i = s.AsSpan().IndexOfAny('\r', '\n');
        return i < 0 ? s : s[..i];
    }

    /// <summary>Removes the temp file an interrupted save left beside <paramref name="path"/>; true when there was one.</summary>
    public static bool RemoveLeftoverTemp(string path, Log log)
    {
        string tmp = path + ".tmp";
        try
        {
            var info = new FileInfo(tmp);
            if (!info.Exists && info.LinkTarget == null) return false;
            File.Delete(tmp);
            log.Info($"Removed {tmp}, left over from an interrupted save.");
            return true;
        }
        catch (Exception ex) when (IsFileSystemError(ex)) { return false; }
    }
}
