using System.Diagnostics;
using System.Globalization;
using System.Runtime;
using FinRush.Game;
using FinRush.Platform;

namespace FinRush.App;

/// <summary>
/// Making the music and pictures at start-up allocates close to a gigabyte of short-lived buffers, many of
/// them in the large object heap. Afterwards the game allocates almost nothing, so no full collection ever
/// comes and the process would keep 500–700 MB for about 90 MB of live data. Once start-up is over and no
/// run is under way (a moment when a pause of a tenth of a second goes unseen), one full compacting
/// collection hands that memory back to the system.
/// </summary>
sealed class StartupMemory
{
    bool done;

    /// <summary>Call after each frame.</summary>
    public void AfterFrame(FinRushGame game)
    {
        if (done || !game.StartUpSettled) return;
        done = true;
        long before = GC.GetTotalMemory(false);
        long t0 = Stopwatch.GetTimestamp();
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        long after = GC.GetTotalMemory(false);
        game.World.Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"Start-up memory handed back: managed heap {before / 1048576} MB → {after / 1048576} MB in {ms:0} ms."));
    }
}
