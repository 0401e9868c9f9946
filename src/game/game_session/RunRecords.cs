namespace FinRush.Game.GameSession;

/// <summary>What ended a run (or a life of it that was revived).</summary>
public enum RunEndCause { None = 0, Obstacle = 1, Shark = 2, Wall = 3, EmptyTank = 4, Pit = 5, Quit = 6 }

/// <summary>One run from its start to its settlement: what it took, what ended it and what it banked.</summary>
public sealed class RunRecord
{
    public int index;
    public float seconds;
    public int score;
    /// <summary>Every crash of the run in order; all but the last were revived.</summary>
    public readonly List<RunEndCause> crashes = new();
    /// <summary>Seconds swum when each crash came: the first is how long the first life lasted.</summary>
    public readonly List<float> crashSeconds = new();
    /// <summary>What dealt each crash: the piece of the last hit (a shark's catch or an obstacle), the wall, or the cause itself.</summary>
    public readonly List<string> crashPieces = new();
    /// <summary>The piece of the latest hit.</summary>
    public string lastHitPiece = "";
    public int hits;
    public int revives;
    public int keysSpentOnRevives;
    /// <summary>The part of <see cref="keysSpentOnRevives"/> the store paid because the run's own keys fell short.</summary>
    public int keysSpentFromStore;
    /// <summary>Coins the magnet's own volume collected.</summary>
    public int magnetPulls;
    /// <summary>Coins touched, and their value when touched (2 each under double diamonds).</summary>
    public int diamondsTaken, diamondValueTaken, keysTaken, keyValueTaken;
    /// <summary>Coin value credited to the run's counters, and the part of it that arrived after the run was settled.</summary>
    public int diamondValueCredited, keyValueCredited, creditedAfterSettling;
    /// <summary>Power-ups switched on by a pickup, by <see cref="PowerUpTypes"/>.</summary>
    public readonly int[] powerUpsTaken = new int[4];
    public int refillsTaken;
    /// <summary>Power-up pickups that came up to the fish, taken or swum past.</summary>
    public int powerUpsMet;
    /// <summary>How often the run went into the store: exactly once for a finished run.</summary>
    public int timesSettled;
    /// <summary>Settlements asked for after the first, and refused.</summary>
    public int settleRepeatsRefused;
    public int diamondsBanked, keysBanked;

    /// <summary>What ended the run once it is settled; None while it is still under way (its crashes so far were revived or are on offer).</summary>
    public RunEndCause EndedBy => timesSettled == 0 ? RunEndCause.None : crashes.Count == 0 ? RunEndCause.Quit : crashes[^1];
    public bool Settled => timesSettled > 0;
}

/// <summary>
/// The session's ledger of runs, fed by the session controller and the pickups, read by --stats and the
/// whole-game checks. Nothing here changes play.
/// </summary>
public sealed class RunRecords
{
    readonly List<RunRecord> runs = new();
    RunRecord? current;
    bool crashPending;
    RunEndCause pendingCause;

    public IReadOnlyList<RunRecord> Runs => runs;
    public RunRecord? Current => current;

    /// <summary>A run starts (not a revive): a new record unless the current one is still open.</summary>
    public void RunStarted()
    {
        if (current != null && !current.Settled) return;
        current = new RunRecord { index = runs.Count + 1 };
        runs.Add(current);
    }

    /// <summary>The course was reset: the next start is a new run even if this one was never settled.</summary>
    public void RunReset() { if (current != null && !current.Settled) current = null; }

    public void Swum(float seconds) { if (current != null) current.seconds += seconds; }

    public void Hit(string piece = "")
    {
        if (current == null) return;
        current.hits++;
        current.lastHitPiece = piece;
    }

    /// <summary>A crash report; the cause is fixed now, the crash counts once it is handled.</summary>
    public void CrashReported(RunEndCause cause) { crashPending = true; pendingCause = cause; }

    public void CrashHandled()
    {
        if (!crashPending) return;
        crashPending = false;
        current?.crashes.Add(pendingCause);
        current?.crashSeconds.Add(current.seconds);
        current?.crashPieces.Add(pendingCause switch
        {
            RunEndCause.Shark or RunEndCause.Obstacle => current.lastHitPiece,
            RunEndCause.Wall => "Reef Wall",
            _ => pendingCause.ToString(),
        });
    }

    public void Revived(int keysSpent, int fromStore)
    {
        if (current == null) return;
        current.revives++;
        current.keysSpentOnRevives += keysSpent;
        current.keysSpentFromStore += fromStore;
    }

    public void MagnetPull() { if (current != null) current.magnetPulls++; }

    public void CoinTouched(bool primary, int valueAdded, bool firstTouch)
    {
        if (current == null) return;
        if (primary) { if (firstTouch) current.diamondsTaken++; current.diamondValueTaken += valueAdded; }
        else { if (firstTouch) current.keysTaken++; current.keyValueTaken += valueAdded; }
    }

    public void CoinCredited(bool primary, int value)
    {
        if (current == null) return;
        if (primary) current.diamondValueCredited += value;
        else current.keyValueCredited += value;
        if (current.Settled) current.creditedAfterSettling += value;
    }

    public void PowerUpTaken(PowerUpTypes type) { if (current != null && (int)type < 4) current.powerUpsTaken[(int)type]++; }

    public void PowerUpMet() { if (current != null) current.powerUpsMet++; }

    public void RefillTaken() { if (current != null) current.refillsTaken++; }

    public void Settled(int score, int diamonds, int keys)
    {
        if (current == null) return;
        current.timesSettled++;
        current.score = score;
        current.diamondsBanked += diamonds;
        current.keysBanked += keys;
    }

    public void SettleRefused() { if (current != null) current.settleRepeatsRefused++; }
}
