using System.Text.Json;
using System.Text.Json.Nodes;
using FinRush.Platform;

namespace FinRush.App;

/// <summary>The JSON summary written by --stats.</summary>
public static class StatsReport
{
    /// <summary>A world's providers of extra figures, kept in the world.</summary>
    sealed class ProviderList : List<Func<World, IEnumerable<KeyValuePair<string, JsonNode?>>>> { }

    /// <summary>Extra figures from the game (distance, score, pools...) of the running world, read when the run ends.</summary>
    public static List<Func<World, IEnumerable<KeyValuePair<string, JsonNode?>>>> Providers => ProvidersOf(World.Current);

    static ProviderList ProvidersOf(World world)
    {
        var list = world.GetSlot<ProviderList>();
        if (list == null) { list = new ProviderList(); world.SetSlot(list); }
        return list;
    }

    public static void Write(string file, World world, FrameStats stats, string mode)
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
            ["managedHeapBytes"] = GC.GetTotalMemory(false),
        };
        foreach (var p in ProvidersOf(world))
        {
            try { foreach (var kv in p(world)) o[kv.Key] = kv.Value; }
            catch (Exception ex) { world.Log.Error($"Stats provider failed: {ex.Message}"); o["errorsLogged"] = world.Log.ErrorCount; }
        }
        var dir = Path.GetDirectoryName(Path.GetFullPath(file));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        File.WriteAllText(file, o.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n");
    }
}
