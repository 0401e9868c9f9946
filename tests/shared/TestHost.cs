using FinRush.Platform;

namespace FinRush.Tests;

/// <summary>
/// A headless world for a test. Any error line the test did not announce with
/// <see cref="ExpectError"/> fails the test when the host is disposed.
/// </summary>
public sealed class TestHost : IDisposable, ILogSink
{
    public HeadlessHost Host { get; }
    public World World => Host.World;
    readonly List<string> expected = new();
    public List<string> Errors { get; } = new();
    public List<string> Infos { get; } = new();
    readonly string? tempDir;

    public TestHost(int seed = 1, string? dataFolder = null, bool tempData = false)
    {
        if (tempData && dataFolder == null)
        {
            tempDir = Path.Combine(Path.GetTempPath(), "finrush-test-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(tempDir);
            dataFolder = tempDir;
        }
        Host = new HeadlessHost(new WorldOptions { Seed = seed, DataFolder = dataFolder, LogSinks = { this } });
    }

    public string? DataFolder => World.DataFolder;

    /// <summary>Announces an error line containing <paramref name="fragment"/>; each announcement allows one line.</summary>
    public void ExpectError(string fragment) => expected.Add(fragment);

    void ILogSink.Write(LogLevel level, string message)
    {
        if (level == LogLevel.Info) { Infos.Add(message); return; }
        Errors.Add(message);
    }

    public void Step(int frames = 1) { World.MakeCurrent(); for (int i = 0; i < frames; i++) Host.Step(); }
    public void StepWith(float dt) { World.MakeCurrent(); Host.StepWith(dt); }
    public void RunSeconds(float s) { World.MakeCurrent(); Host.RunSeconds(s); }

    /// <summary>Fails on error lines nobody announced.</summary>
    public void AssertNoUnexpectedErrors()
    {
        var left = new List<string>(expected);
        foreach (var e in Errors)
        {
            int i = left.FindIndex(f => e.Contains(f, StringComparison.Ordinal));
            if (i >= 0) left.RemoveAt(i);
            else throw new Xunit.Sdk.XunitException("Unexpected error logged: " + e);
        }
    }

    public void Dispose()
    {
        Host.Dispose();
        try { AssertNoUnexpectedErrors(); }
        finally
        {
            if (tempDir != null) { try { Directory.Delete(tempDir, true); } catch (IOException) { } }
        }
    }
}
