using FinRush.Platform.Physics;

namespace FinRush.Game.GameSession;

/// <summary>
/// What happens in the current run, counted as it happens: diamonds, keys, hits, refills, power-ups,
/// lane changes, pieces jumped over and dived under. The missions read it and a replay reports it.
/// It only reads the game (queries, no random draws), so it never changes how a run plays.
/// </summary>
public class RunTally : Behaviour
{
    public static RunTally? instance { get => WorldSlots.Get<RunTally>(); set => WorldSlots.Set(value); }

    /// <summary>Seconds of the window in which lane changes are counted together.</summary>
    public float laneChangeWindow = 10f;
    /// <summary>Height above and below the fish searched for the piece it passes over or under.</summary>
    public float passSearchHeight = 4f;

    public int coins, keys, powerUps, refills, hits, laneChanges, jumpedPieces, divedPieces, revives;
    public readonly int[] powerUpUses = new int[4];
    /// <summary>The shark was called in by a hit during play.</summary>
    public bool sharkShown;
    /// <summary>Most lane changes inside any <see cref="laneChangeWindow"/>.</summary>
    public int laneChangesInWindow;
    /// <summary>Longest stretch swum without a hit, metres.</summary>
    public float longestCleanStretch;
    public float distance;
    public bool active;
    public bool settled;
    public GameOverType endCause = GameOverType.Quit;
    public int runSeed;
    public bool daily, fromRestart;
    /// <summary>The day (yyyymmdd) a daily run started on; 0 for other runs.</summary>
    public int dailyDate;

    float hitAt;
    // Whole metres of the run the last report covered: the distance is reported as it grows, not only with the clean stretch.
    int reportedMetres;
    // Times of the recent lane changes, oldest first, in a ring.
    readonly float[] laneTimes = new float[64];
    int laneHead, laneCount;
    // The last pieces counted, so a long piece is counted once.
    readonly ObstacleObject?[] recentPieces = new ObstacleObject?[4];
    int recentHead;

    /// <summary>A run began (after the tally was cleared).</summary>
    public event Action<RunTally>? RunStarted;
    /// <summary>The run was settled into the store; <see cref="endCause"/> says how it ended.</summary>
    public event Action<RunTally>? RunSettled;
    /// <summary>A counter moved during the run.</summary>
    public event Action<RunTally>? Progressed;

    protected override void Awake() { instance = this; }

    protected override void OnDestroy() { if (instance == this) instance = null; }

    public void BeginRun(bool fromRestart, int seed, bool daily)
    {
        coins = keys = powerUps = refills = hits = laneChanges = jumpedPieces = divedPieces = revives = 0;
        Array.Clear(powerUpUses);
        sharkShown = false;
        laneChangesInWindow = 0;
        longestCleanStretch = 0f;
        distance = 0f;
        hitAt = 0f;
        reportedMetres = 0;
        laneHead = laneCount = 0;
        Array.Clear(recentPieces);
        active = true;
        settled = false;
        endCause = GameOverType.Quit;
        runSeed = seed;
        this.daily = daily;
        dailyDate = daily ? FinRush.Game.Daily.DailyReef.Today() : 0;
        this.fromRestart = fromRestart;
        RunStarted?.Invoke(this);
    }

    public void Settle(GameOverType cause)
    {
        if (!active) return;
        UpdateDistance();
        active = false;
        settled = true;
        endCause = cause;
        RunSettled?.Invoke(this);
    }

    public void NoteCoin(int value, bool primary)
    {
        if (!active) return;
        if (primary) coins += value; else keys += value;
        Progressed?.Invoke(this);
    }

    public void NoteHit()
    {
        if (!active) return;
        UpdateDistance();
        hits++;
        hitAt = distance;
        Progressed?.Invoke(this);
    }

    public void NoteSharkShown() { if (active) sharkShown = true; }

    public void NoteRefill()
    {
        if (!active) return;
        refills++;
        Progressed?.Invoke(this);
    }

    public void NotePowerUp(PowerUpTypes type)
    {
        if (!active) return;
        powerUps++;
        powerUpUses[(int)type]++;
        Progressed?.Invoke(this);
    }

    public void NoteRevive() { if (active) revives++; }

    public void NoteLaneChange()
    {
        if (!active) return;
        laneChanges++;
        float now = GameTime.Time;
        int tail = (laneHead + laneTimes.Length - laneCount) % laneTimes.Length;
        while (laneCount > 0 && now - laneTimes[tail] > laneChangeWindow)
        {
            tail = (tail + 1) % laneTimes.Length;
            laneCount--;
        }
        laneTimes[laneHead] = now;
        laneHead = (laneHead + 1) % laneTimes.Length;
        if (laneCount < laneTimes.Length) laneCount++;
        if (laneCount > laneChangesInWindow) laneChangesInWindow = laneCount;
        Progressed?.Invoke(this);
    }

    void UpdateDistance()
    {
        var generator = InfiniteObjectGenerator.instance;
        if (generator != null && !generator.IsDestroyed) SetDistance(generator.GetDistanceMoved());
    }

    /// <summary>The distance swum so far; a revive's step back does not take any away.</summary>
    public void SetDistance(float metres)
    {
        if (metres > distance) distance = metres;
        if (distance - hitAt > longestCleanStretch) longestCleanStretch = distance - hitAt;
    }

    /// <summary>The fish passed over (<paramref name="jumped"/>) or under an obstacle.</summary>
    public void NotePiecePassed(bool jumped)
    {
        if (!active) return;
        if (jumped) jumpedPieces++; else divedPieces++;
        Progressed?.Invoke(this);
    }

    protected override void Update()
    {
        if (!active) return;
        var gm = GameManager.instance;
        if (gm == null || !gm.GameActive || gm.GamePaused) return;
        float before = longestCleanStretch;
        UpdateDistance();
        bool moved = (int)longestCleanStretch != (int)before || (int)distance != reportedMetres;
        if (moved) reportedMetres = (int)distance;
        var pc = PlayerController.instance;
        if (pc != null && !pc.IsDestroyed && (pc.IsJumping || pc.IsSliding))
        {
            // The piece under a jumping fish, or over a diving one.
            var fish = pc.ThisTransform.Position;
            var dir = pc.IsJumping ? -Vector3.UnitY : Vector3.UnitY;
            if (Physics3D.Raycast(fish, dir, out var hit, passSearchHeight, pc.obstacleLayer))
            {
                var piece = hit.Collider.Node.GetComponentInParent<ObstacleObject>();
                if (piece != null && Array.IndexOf(recentPieces, piece) < 0)
                {
                    recentPieces[recentHead] = piece;
                    recentHead = (recentHead + 1) % recentPieces.Length;
                    NotePiecePassed(pc.IsJumping);
                }
            }
        }
        if (moved) Progressed?.Invoke(this);
    }
}
