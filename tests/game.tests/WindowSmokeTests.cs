using System.Buffers.Binary;
using System.Diagnostics;
using System.IO.Compression;

namespace FinRush.Game.Tests;

/// <summary>A fact that reports itself skipped (not passed) on machines without Xvfb.</summary>
public sealed class XvfbFactAttribute : FactAttribute
{
    public XvfbFactAttribute()
    {
        if (WindowSmokeTests.XvfbRun == null) Skip = "xvfb-run is not installed, so no window can be opened here";
    }
}

/// <summary>A theory whose cases report themselves skipped on machines without Xvfb.</summary>
public sealed class XvfbTheoryAttribute : TheoryAttribute
{
    public XvfbTheoryAttribute()
    {
        if (WindowSmokeTests.XvfbRun == null) Skip = "xvfb-run is not installed, so no window can be opened here";
    }
}

/// <summary>Opens the real window under Xvfb and looks at what it drew.</summary>
public class WindowSmokeTests
{
    internal static readonly string? XvfbRun = FindOnPath("xvfb-run");
    static readonly Lazy<string> app = new(BuildApp);
    /// <summary>The app built once for every test that starts it as a process.</summary>
    internal static string AppDll => app.Value;

    /// <summary>The app's assembly, built once for every test that starts it.</summary>
    internal static string App => app.Value;

    [XvfbFact]
    public void TheWindowRunsAndItsLastFrameIsAPicture()
    {
        var dir = Directory.CreateTempSubdirectory("finrush-window-");
        try
        {
            var shot = Path.Combine(dir.FullName, "last-frame.png");
            var (code, output) = RunInXvfb(dir.FullName, "1920x1080", TimeSpan.FromMinutes(3),
                "--frames", "300", "--autoplay", "--skip-intro", "--seed", "1",
                "--screenshot", shot, "--data-dir", Path.Combine(dir.FullName, "data"));
            Assert.True(code == 0, $"the app exited with {code}:\n{output}");
            Assert.True(File.Exists(shot), $"no screenshot was written:\n{output}");

            var (w, h, rgb) = Png.Decode(File.ReadAllBytes(shot));
            Assert.Equal((540, 960), (w, h)); // the default window
            var counts = new Dictionary<int, int>();
            for (int i = 0; i < rgb.Length; i += 3)
            {
                int c = (rgb[i] << 16) | (rgb[i + 1] << 8) | rgb[i + 2];
                counts[c] = counts.GetValueOrDefault(c) + 1;
            }
            int most = counts.Values.Max();
            Assert.True(counts.Count >= 16 && most < w * h * 0.98,
                $"the frame is (nearly) one colour: {counts.Count} colours, the commonest on {100.0 * most / (w * h):0.0}% of it");
        }
        finally { dir.Delete(true); }
    }

    // The window must open whole on the monitor it opens on: a 1366×768 laptop has no room for 540×960.
    // A size the player stored is kept while it fits; a size given on the command line is kept as given.
    [XvfbTheory]
    [InlineData("1366x768", null, null, 364, 648)]      // a first start on a laptop: shrunk, the same shape
    [InlineData("1280x720", null, null, 338, 600)]
    [InlineData("1366x768", "1080x1920", null, 364, 648)] // stored on a bigger monitor
    [InlineData("1366x768", "1200x700", null, 1200, 700)] // stored and fits: as the player left it
    [InlineData("1366x768", null, "540x960", 540, 960)]   // asked for on the command line
    public void TheWindowOpensWholeOnItsMonitor(string screen, string? stored, string? given, int w, int h)
    {
        var dir = Directory.CreateTempSubdirectory("finrush-fit-");
        try
        {
            string data = Path.Combine(dir.FullName, "data"), shot = Path.Combine(dir.FullName, "frame.png");
            Directory.CreateDirectory(data);
            if (stored != null)
            {
                var s = stored.Split('x');
                File.WriteAllText(Path.Combine(data, "prefs.json"),
                    $$"""{ "version": 1, "ints": { "windowWidth": {{s[0]}}, "windowHeight": {{s[1]}} }, "texts": {} }""");
            }
            var args = new List<string> { "--frames", "30", "--skip-intro", "--screenshot", shot, "--data-dir", data };
            if (given != null) args.AddRange(new[] { "--window", given });
            var (code, output) = RunInXvfb(dir.FullName, screen, TimeSpan.FromMinutes(2), args.ToArray());
            Assert.True(code == 0, $"the app exited with {code}:\n{output}");
            var (sw, sh, _) = Png.Decode(File.ReadAllBytes(shot));
            Assert.Equal((w, h), (sw, sh));
        }
        finally { dir.Delete(true); }
    }

    [Fact]
    public void WithoutADisplayTheAppSaysToRunHeadless()
    {
        var dir = Directory.CreateTempSubdirectory("finrush-nodisplay-");
        try
        {
            var (code, output) = Run("dotnet", new[] { app.Value, "--frames", "1", "--data-dir", dir.FullName },
                removeDisplay: true, TimeSpan.FromMinutes(1));
            Assert.Equal(2, code);
            var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            Assert.Single(lines);
            Assert.Contains("--headless", lines[0]);
            Assert.Contains("DISPLAY", lines[0]);
        }
        finally { dir.Delete(true); }
    }

    // ---------- helpers ----------
    /// <summary>
    /// The app in a window on a display of its own. The display search starts at a random number (two suites on one
    /// machine that both start at :99 race for it); the authority file lives in the test's folder, so xvfb-run has no
    /// folder of its own to clean up, and the server's own errors come with the output.
    /// </summary>
    static (int Code, string Output) RunInXvfb(string dir, string screen, TimeSpan timeout, params string[] game)
    {
        string errors = Path.Combine(dir, "xvfb-errors.txt");
        var args = new List<string>
        {
            "-a", "-n", Random.Shared.Next(100, 900).ToString(System.Globalization.CultureInfo.InvariantCulture),
            "-f", Path.Combine(dir, "xauthority"), "-e", errors, "-s", $"-screen 0 {screen}x24", "dotnet", app.Value,
        };
        args.AddRange(game);
        var (code, output) = Run(XvfbRun!, args.ToArray(), removeDisplay: false, timeout);
        if (code != 0 && File.Exists(errors)) output += "\nXvfb said:\n" + File.ReadAllText(errors);
        return (code, output);
    }

    static string? FindOnPath(string exe)
    {
        foreach (var d in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            if (d.Length == 0) continue;
            var p = Path.Combine(d, exe);
            if (File.Exists(p)) return p;
        }
        return null;
    }

    static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "src", "app", "FinRush.csproj"))) return d.FullName;
        throw new InvalidOperationException("src/app/FinRush.csproj not found above " + AppContext.BaseDirectory);
    }

    /// <summary>Builds the app in the configuration these tests were built in; returns its assembly.</summary>
    static string BuildApp()
    {
        var root = RepoRoot();
        string config = AppContext.BaseDirectory.Contains($"{Path.DirectorySeparatorChar}Release{Path.DirectorySeparatorChar}") ? "Release" : "Debug";
        var project = Path.Combine(root, "src", "app", "FinRush.csproj");
        var (code, output) = Run("dotnet", new[] { "build", project, "-c", config, "-nologo", "-v", "q" }, removeDisplay: false, TimeSpan.FromMinutes(5));
        if (code != 0) throw new InvalidOperationException("building the app failed:\n" + output);
        var dll = Path.Combine(root, "src", "app", "bin", config, "net10.0", "FinRush.dll");
        if (!File.Exists(dll)) throw new InvalidOperationException("the app build left no " + dll);
        return dll;
    }

    [XvfbFact]
    public async Task A_second_game_in_a_window_says_in_a_window_that_the_first_is_running()
    {
        var dir = Directory.CreateTempSubdirectory("finrush-notice-");
        try
        {
            string data = Path.Combine(dir.FullName, "data"), shot = Path.Combine(dir.FullName, "notice.png");
            var (first, stdout, stderr) = await CommandLineTests.StartBotGame(data);
            using var _ = first;
            try
            {
                Assert.False(first.HasExited, "the first game ended by itself");
                // Started from a desktop entry nobody reads standard error: the second game says it in a window.
                var (code, output) = RunInXvfb(dir.FullName, "1280x1024", TimeSpan.FromMinutes(2),
                    "--frames", "10", "--screenshot", shot, "--data-dir", data);
                Assert.True(code == 1, $"the second game exited with {code}:\n{output}");
                Assert.Contains("another Fin Rush is already running", output, StringComparison.Ordinal);
                var (w, h, rgb) = Png.Decode(File.ReadAllBytes(shot));
                Assert.True(w >= 300 && h >= 60, $"the notice is {w}x{h}");
                var colours = new HashSet<int>();
                for (int i = 0; i + 2 < rgb.Length; i += 3) colours.Add(rgb[i] << 16 | rgb[i + 1] << 8 | rgb[i + 2]);
                Assert.True(colours.Count >= 3, "the notice shows no lines on its background");
            }
            finally { if (!first.HasExited) first.Kill(true); }
            first.WaitForExit();
            await stdout; await stderr;
        }
        finally { dir.Delete(true); }
    }

    internal static (int Code, string Output) Run(string file, string[] args, bool removeDisplay, TimeSpan timeout)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        // The test runner's own build settings must not leak into the nested build or run.
        foreach (var key in new[] { "MSBuildExtensionsPath", "MSBUILD_EXE_PATH", "MSBuildSDKsPath", "MSBuildLoadMicrosoftTargetsReadOnly" })
            psi.Environment.Remove(key);
        if (removeDisplay) { psi.Environment.Remove("DISPLAY"); psi.Environment.Remove("WAYLAND_DISPLAY"); }
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"{file} {string.Join(' ', args)} did not finish within {timeout}");
        }
        p.WaitForExit();
        return (p.ExitCode, removeDisplay ? stderr.Result + stdout.Result : stdout.Result + stderr.Result);
    }

    /// <summary>Just enough PNG reading for the check: 8-bit RGB or RGBA, no interlacing.</summary>
    static class Png
    {
        public static (int W, int H, byte[] Rgb) Decode(byte[] file)
        {
            Assert.True(file.AsSpan(0, 8).SequenceEqual(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 }), "not a PNG file");
            int w = 0, h = 0, channels = 0;
            using var idat = new MemoryStream();
            for (int pos = 8; pos + 8 <= file.Length;)
            {
                int len = BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(pos));
                string type = System.Text.Encoding.ASCII.GetString(file, pos + 4, 4);
                var data = file.AsSpan(pos + 8, len);
                if (type == "IHDR")
                {
                    w = BinaryPrimitives.ReadInt32BigEndian(data);
                    h = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                    Assert.Equal(8, data[8]);
                    channels = data[9] switch { 2 => 3, 6 => 4, _ => throw new NotSupportedException($"PNG colour type {data[9]}") };
                    Assert.Equal(0, data[12]);
                }
                else if (type == "IDAT") idat.Write(data);
                else if (type == "IEND") break;
                pos += 12 + len;
            }
            idat.Position = 0;
            using var z = new ZLibStream(idat, CompressionMode.Decompress);
            using var raw = new MemoryStream();
            z.CopyTo(raw);
            var src = raw.ToArray();
            int stride = w * channels;
            var cur = new byte[stride];
            var prev = new byte[stride];
            var rgb = new byte[w * h * 3];
            for (int y = 0; y < h; y++)
            {
                int o = y * (stride + 1);
                byte filter = src[o];
                for (int i = 0; i < stride; i++)
                {
                    int a = i >= channels ? cur[i - channels] : 0, b = prev[i], c = i >= channels ? prev[i - channels] : 0;
                    int x = src[o + 1 + i];
                    cur[i] = (byte)(filter switch
                    {
                        0 => x,
                        1 => x + a,
                        2 => x + b,
                        3 => x + ((a + b) >> 1),
                        4 => x + Paeth(a, b, c),
                        _ => throw new NotSupportedException($"PNG filter {filter}"),
                    });
                }
                for (int px = 0; px < w; px++)
                    for (int k = 0; k < 3; k++) rgb[(y * w + px) * 3 + k] = cur[px * channels + k];
                (prev, cur) = (cur, prev);
            }
            return (w, h, rgb);
        }

        static int Paeth(int a, int b, int c)
        {
            int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
            return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
        }
    }
}
