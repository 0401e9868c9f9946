namespace FinRush.Platform.Storage;

/// <summary>
/// What a file that cannot be written does meanwhile: the game plays on with what it has in
/// memory, the failure is logged once with its reason and path, and the save is tried again on a
/// back-off, never more than once a minute. A new line is logged only when the reason changes, and
/// one more when saving works again.
/// </summary>
internal sealed class WriteRetry
{
    /// <summary>Seconds of game time before each further try; the last one repeats.</summary>
    public static readonly double[] Delays = { 60, 120, 240, 300 };

    readonly string what;
    readonly Log log;
    double nextTry;
    int failures;

    /// <param name="what">Names the file in log lines ("preferences", "the leaderboard").</param>
    public WriteRetry(string what, Log log)
    {
        this.what = what;
        this.log = log;
    }

    /// <summary>Why the last save failed; null while saving works.</summary>
    public string? Problem { get; private set; }
    public int Failures => failures;

    /// <summary>False while waiting out the back-off after a failure.</summary>
    public bool MayTry(double now) => Problem == null || now >= nextTry;

    public void Failed(double now, string path, string reason)
    {
        nextTry = now + Delays[Math.Min(failures, Delays.Length - 1)];
        failures++;
        if (reason == Problem) return;
        Problem = reason;
        log.Error($"Could not save {what} to {path}: {reason.TrimEnd('.')}. Playing on without saving; trying again later.");
    }

    public void Succeeded(string path)
    {
        if (Problem != null) log.Info($"Saved {what} to {path} again.");
        Problem = null;
        failures = 0;
    }
}
