using System.Text.Json;
using System.Text.Json.Nodes;
using FinRush.Platform;

namespace FinRush.App;

/// <summary>The JSON summary written by --stats.</summary>
public static class StatsReport
{
    /// <summary>
    /// Writes the host's figures of the run, then each part of <paramref name="figures"/> (the game's, the
    /// window's drawing); a part that fails is one error line and leaves the others.
    /// </summary>
    public static void Write(string file, World world, FrameStats stats, string mode, IEnumerable<Func<IEnumerable<KeyValuePair<string, JsonNode?>>>> figures)
    {
        var o = new JsonObject
        {
            ["mode"] = mode,
            ["frames"] = world.FrameCount,
            ["gameSeconds"] = Math.Round(world.TimeAsDouble, 3),
            ["errorsLogged"] = world.Log.ErrorCount,
            ["warmupFrames"] = Math.Min(stats.WarmupFrames, stats.Frames / 2),
            ["bytesAllocatedPerFrameAfterWarmup"] = Math.Round(stats.BytesPerFrameAfterWarmup, 1),
            ["bytesAllocatedPerFrameLast600"] = Math.Round(stats.BytesPerFrameOverLast(600), 1),
            ["maxBytesAllocatedInAFrameLast600"] = stats.MaxBytesOverLast(600),
            ["frameTimeMedianMs"] = Math.Round(stats.MedianMs, 4),
            ["frameTimeP99Ms"] = Math.Round(stats.P99Ms, 4),
            // The second minute (at 60 fps; the first holds the loading) beside the last: does a session drift?
            ["frameTimeP99MsFrames3600To7200"] = Math.Round(stats.P99MsOverFrames(3600, 3600), 4),
            ["frameTimeP99MsLast3600"] = Math.Round(stats.P99MsOverLast(3600), 4),
            ["managedHeapBytes"] = GC.GetTotalMemory(false),
        };
        foreach (var part in figures)
        {
            try { foreach (var kv in part()) o[kv.Key] = kv.Value; }
            catch (Exception ex) { world.Log.Error($"Stats provider failed: {ex.Message}"); o["errorsLogged"] = world.Log.ErrorCount; }
        }
        var dir = Path.GetDirectoryName(Path.GetFullPath(file));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        File.WriteAllText(file, o.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n");
    }
}
