using System.ComponentModel;
using System.Diagnostics;
using System.Text;

namespace FinRush.Platform.Services;

/// <summary>
/// Opens http and https addresses with the desktop's opener (xdg-open, open, explorer), the
/// address passed as one argument and never through a shell. Everything else is refused.
/// The opener is started by its full path, found by <see cref="FindOpener"/> in the PATH's
/// absolute folders only: a bare name would let .NET try the current folder first.
/// </summary>
public sealed class UrlOpener : IUrlOpener
{
    const int MaxLength = 2048;
    readonly Log log;
    readonly Func<ProcessStartInfo, bool>? starter;
    readonly string? searchPath;
    readonly Toasts? toasts;

    /// <summary>What the screen says when the desktop could not open a link (the log says why).</summary>
    public static string NotOpenedNotice => $"Could not open the link: no working {OpenerCommand} here.";

    /// <param name="starter">Starts the process and says whether it started; null opens nothing and only logs (headless runs, tests).</param>
    /// <param name="searchPath">The folder list to find the opener in, as in PATH; null reads PATH at each open.</param>
    /// <param name="toasts">Where a link the desktop could not open is said on the screen (the player clicked and must see why nothing came).</param>
    public UrlOpener(Log log, Func<ProcessStartInfo, bool>? starter, string? searchPath = null, Toasts? toasts = null)
    {
        this.log = log;
        this.starter = starter;
        this.searchPath = searchPath;
        this.toasts = toasts;
    }

    /// <summary>Starts a process for real, for the desktop.</summary>
    public static bool StartProcess(ProcessStartInfo psi)
    {
        using var p = Process.Start(psi);
        return p != null;
    }

    /// <summary>The desktop's opener for this operating system.</summary>
    public static string OpenerCommand =>
        OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";

    /// <summary>
    /// The full path of <see cref="OpenerCommand"/> in the first absolute folder of
    /// <paramref name="searchPath"/> (PATH when null) that has it as an executable file; null when none has.
    /// Empty and relative entries ("", ".", "bin") are skipped: they mean the current folder, which
    /// anyone who can put a file where the game is started from controls.
    /// </summary>
    public static string? FindOpener(string? searchPath = null) =>
        FindIn(searchPath ?? Environment.GetEnvironmentVariable("PATH") ?? "", Path.PathSeparator, OpenerCommand, IsExecutableFile);

    static string? FindIn(string searchPath, char separator, string command, Func<string, bool> isExecutable)
    {
        foreach (var entry in searchPath.Split(separator))
        {
            if (entry.Length == 0 || !Path.IsPathFullyQualified(entry)) continue;
            string candidate;
            try { candidate = Path.Combine(Path.GetFullPath(entry), command); }
            catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException) { continue; }
            if (isExecutable(candidate)) return candidate;
        }
        return null;
    }

    static bool IsExecutableFile(string path)
    {
        if (!File.Exists(path)) return false;
        return OperatingSystem.IsWindows() || (File.GetUnixFileMode(path) & (UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute)) != 0;
    }

    /// <summary>
    /// The opener's full path on <paramref name="system"/>: Linux looks for xdg-open in the PATH's absolute
    /// folders (<see cref="FindOpener"/>); macOS uses the system's /usr/bin/open; Windows the explorer.exe of
    /// %SystemRoot% (never a PATH entry, which any installer may put first). Null when there is none.
    /// </summary>
    public static string? OpenerFor(FinRush.Platform.Storage.DesktopSystem system, Func<string, string?> env, Func<string, bool> isExecutable)
    {
        switch (system)
        {
            case FinRush.Platform.Storage.DesktopSystem.Windows:
            {
                var root = env("SystemRoot") ?? env("windir");
                if (root == null || root.Length < 3 || !char.IsAsciiLetter(root[0]) || root[1] != ':' || root[2] is not ('\\' or '/')) return null;
                var explorer = root.TrimEnd('\\', '/') + "\\explorer.exe";
                return isExecutable(explorer) ? explorer : null;
            }
            case FinRush.Platform.Storage.DesktopSystem.MacOS:
                return isExecutable("/usr/bin/open") ? "/usr/bin/open" : null;
            default:
                return FindIn(env("PATH") ?? "", ':', "xdg-open", isExecutable);
        }
    }

    public bool Open(string url)
    {
        if (!IsAllowed(url, out var reason))
        {
            log.Error($"Refused to open \"{Printable(url)}\": {reason}.");
            return false;
        }
        if (starter == null)
        {
            log.Info($"Not opening {url}: no opener in this run.");
            return false;
        }
        var system = FinRush.Platform.Storage.SystemFolders.CurrentSystem;
        var opener = system == FinRush.Platform.Storage.DesktopSystem.Linux
            ? FindOpener(searchPath)
            : OpenerFor(system, Environment.GetEnvironmentVariable, IsExecutableFile);
        if (opener == null)
        {
            log.Error(system == FinRush.Platform.Storage.DesktopSystem.Linux
                ? $"Could not open {url}: no {OpenerCommand} in the folders of PATH."
                : $"Could not open {url}: no {OpenerCommand} where the system keeps it.");
            toasts?.Show(NotOpenedNotice);
            return false;
        }
        var psi = new ProcessStartInfo(opener)
        {
            UseShellExecute = false,
            CreateNoWindow = true,
            RedirectStandardInput = false,
        };
        psi.ArgumentList.Add(url);
        try
        {
            if (starter(psi)) { log.Info($"Opened {url}"); return true; }
            log.Error($"Could not open {url}: {opener} did not start.");
        }
        catch (Exception ex) when (ex is Win32Exception or InvalidOperationException or IOException or PlatformNotSupportedException)
        {
            log.Error($"Could not open {url}: {ex.Message}");
        }
        toasts?.Show(NotOpenedNotice);
        return false;
    }

    /// <summary>
    /// An absolute http(s) address with a host, in plain printable ASCII with none of the characters
    /// that mean something to shells or programs parsing argument strings.
    /// </summary>
    public static bool IsAllowed(string? url, out string reason)
    {
        if (string.IsNullOrEmpty(url)) { reason = "the address is empty"; return false; }
        if (url.Length > MaxLength) { reason = "the address is too long"; return false; }
        foreach (char c in url)
        {
            if (c <= ' ' || c >= '\u007F') { reason = "the address contains spaces or characters outside printable ASCII"; return false; }
            if (c is '"' or '\'' or '`' or '\\' or '<' or '>' or '^' or '{' or '}' or '|')
            { reason = $"the address contains the character {c}"; return false; }
        }
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) { reason = "it is not an absolute address"; return false; }
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) { reason = "only http and https addresses are opened"; return false; }
        // The scheme must be spelled out as typed: Uri lower-cases it, so check the raw text too.
        if (!url.StartsWith("http://", StringComparison.OrdinalIgnoreCase) && !url.StartsWith("https://", StringComparison.OrdinalIgnoreCase))
        { reason = "only http and https addresses are opened"; return false; }
        if (string.IsNullOrEmpty(uri.Host)) { reason = "the address has no host"; return false; }
        if (!string.IsNullOrEmpty(uri.UserInfo)) { reason = "the address carries a user name"; return false; }
        reason = "";
        return true;
    }

    // Log lines stay one line whatever the refused text holds.
    static string Printable(string? s)
    {
        if (s == null) return "";
        var sb = new StringBuilder(Math.Min(s.Length, 200));
        foreach (char c in s)
        {
            if (sb.Length >= 200) { sb.Append('…'); break; }
            sb.Append(char.IsControl(c) ? '?' : c);
        }
        return sb.ToString();
    }
}
