/*
 * Loads a recorded run into the options, tells when its playback has been over long enough, and
 * compares the replayed result with the one stored in the recording. Load has to succeed first,
 * since ConfigureGame installs a player only when the options hold a replay. Over then watches
 * that player through GameSetup.Replay, while Report and Figures are handed it and read its result
 * only once it has finished.
 */
using System.Text.Json.Nodes;
using FinRush.Game.Replay;
using FinRush.Platform;

namespace FinRush.App;

/// <summary>--replay: reads the file (refusing a damaged or foreign one in one line), reports the replayed run.</summary>
static class ReplayRun
{
    /// <summary>Reads <see cref="AppOptions.ReplayFile"/>; false (and one line on stderr) when it cannot be played.</summary>
    public static bool Load(AppOptions o)
    {
        // The caller makes sure ReplayFile is set. The options receive the replay only if reading
        // and parsing both succeed; a failure of another kind than those caught here passes to the
        // caller.
        try
        {
            o.Replay = ReplayData.Read(File.ReadAllBytes(o.ReplayFile!));
            return true;
        }
        catch (ReplayFormatException ex) { Console.Error.WriteLine($"FinRush: cannot play replay {o.ReplayFile}: {ex.Message}."); }
        catch (IOException ex) { Console.Error.WriteLine($"FinRush: cannot read replay {o.ReplayFile}: {ex.Message}"); }
        catch (UnauthorizedAccessException ex) { Console.Error.WriteLine($"FinRush: cannot read replay {o.ReplayFile}: {ex.Message}"); }
        return false;
    }

    /// <summary>
    /// World time at which Over first saw the replay finished; negative means not yet. It is never
    /// reset, so it serves one replay per process.
    /// </summary>
    static float overSince = -1f;

    /// <summary>The replayed run is over and its game over has been on screen for a moment.</summary>
    public static bool Over(World world)
    {
        var p = GameSetup.Replay;
        if (p == null || !p.Finished) return false;
        // The wait counts from the first call that finds the player finished: seen at 42 s, Over
        // turns true from 45 s on.
        if (overSince < 0f) overSince = world.Time;
        return world.Time - overSince >= 3f;
    }

    public static void Report(World world, ReplayPlayer p)
    {
        if (!p.Finished) { world.Log.Error("The replay did not reach the end of its run."); return; }
        var r = p.Result;
        var claimed = p.Data.Result;
        // Distance is compared exactly, not as printed: 812.30 and 812.31 both show as 812.3 yet
        // count as "NOT as recorded". Figures repeats this test, so change both together.
        bool same = r.Score == claimed.Score && r.Distance == claimed.Distance && r.Pickups == claimed.Pickups && r.EndCause == claimed.EndCause;
        world.Log.Info($"Replay: score {r.Score}, distance {r.Distance:0.0} m, {r.Coins} diamonds, {r.Keys} keys, {r.PowerUps} power-ups, ended by {r.EndCause} after {r.Frames} frames ({(same ? "as recorded" : "NOT as recorded")}).");
    }

    public static IEnumerable<KeyValuePair<string, JsonNode?>> Figures(ReplayPlayer? p)
    {
        if (p == null) yield break;
        yield return new("replayFinished", p.Finished);
        // An unfinished replay reports only "replayFinished" as false, as its result is not read
        // before the end.
        if (!p.Finished) yield break;
        var r = p.Result;
        var c = p.Data.Result;
        yield return new("score", r.Score);
        yield return new("distance", Math.Round(r.Distance, 3));
        yield return new("coins", r.Coins);
        yield return new("keys", r.Keys);
        yield return new("powerUps", r.PowerUps);
        yield return new("endCause", r.EndCause);
        yield return new("replayFrames", r.Frames);
        yield return new("replaySeed", p.Data.Seed);
        yield return new("replayDaily", p.Data.Daily);
        yield return new("replayMatchesRecording", r.Score == c.Score && r.Distance == c.Distance && r.Pickups == c.Pickups && r.EndCause == c.EndCause);
    }
}
