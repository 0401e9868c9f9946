using FinRush.Online;

namespace FinRush.Server.Tests;

/// <summary>The runs waiting in the data folder: a write cut short must not leave files that nothing removes.</summary>
public sealed class RunQueueTests : IDisposable
{
    readonly string folder = Path.Combine(Path.GetTempPath(), "finrush-queue-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { if (Directory.Exists(folder)) Directory.Delete(folder, true); } catch (IOException) { }
    }

    [Fact]
    public void A_temp_file_left_by_a_game_killed_mid_write_is_removed_at_the_next_start_and_the_waiting_runs_stay()
    {
        var first = new RunQueue(folder);
        first.Add(RunSubmission.Create("build", 10, new byte[] { 1, 2, 3 }));
        // Each write has a name of its own, so a leftover would never be written over.
        string[] leftovers = { Path.Combine(folder, "20261224101010101-0001-0123456789ab.run.json.tmp"), Path.Combine(folder, "20261224101011000-0002-ba9876543210.run.json.tmp") };
        foreach (var l in leftovers) File.WriteAllText(l, "{\"buildVer");
        string other = Path.Combine(folder, "notes.txt");
        File.WriteAllText(other, "not the queue's");

        var next = new RunQueue(folder);
        Assert.All(leftovers, l => Assert.False(File.Exists(l), l));
        Assert.True(File.Exists(other));
        var run = Assert.Single(next.Pending()).Run;
        Assert.Equal(10, run.Score);
    }
}
