using FinRush.Platform.Input;
using FinRush.Platform.Physics;

namespace FinRush.Game.Player;

/// <summary>
/// Plays the game on its own (soak runs, attract mode): starts runs from the menu, reads the lanes
/// ahead with ray casts and steers through the same commands as the keyboard, revives when the
/// keys allow it, and starts again after a game over. It finds the managers afresh every frame, so
/// it survives scene loads and character changes.
/// </summary>
public class AutoplayBot : Behaviour
{
    /// <summary>Seconds of swimming ahead that count as danger.</summary>
    public float lookAheadTime = 1.1f;
    /// <summary>Seconds before reaching a low obstacle at which to jump.</summary>
    public float jumpLeadTime = 0.3f;
    /// <summary>Seconds before reaching a high obstacle at which to dive.</summary>
    public float slideLeadTime = 0.32f;
    /// <summary>Seconds of free lane a lane change must find.</summary>
    public float laneChangeClearTime = 0.55f;
    /// <summary>Seconds ahead within which a diamond is worth a lane change.</summary>
    public float coinLookAheadTime = 0.8f;
    /// <summary>Seconds ahead within which an air refill is worth a lane change (it comes before diamonds).</summary>
    public float refillLookAheadTime = 1.6f;
    public float menuDelay = 1f;
    public float reviveDelay = 0.6f;
    public float gameOverDelay = 1.5f;
    /// <summary>A revive offer nobody can pay for, still up after this long, is settled by the bot.</summary>
    public float reviveOfferTimeout = 6f;

    /// <summary>Runs started by the bot (for soak reports).</summary>
    public int runsStarted;
    /// <summary>Who is playing: the expert (the default) or a new player.</summary>
    public BotModel model = BotModel.Expert;
    /// <summary>The new player unlocks a power-up it can pay for between runs (off: the store is left alone).</summary>
    public bool noviceUnlocksPowerUps = true;
    NoviceSteering? novice;
    /// <summary>The new-player model's settings (used when <see cref="model"/> is the novice).</summary>
    public NoviceSteering Novice => novice ??= new NoviceSteering(0x5eed);
    public int revives;
    /// <summary>Diamonds the novice spent in the store.</summary>
    public int diamondsSpent;

    enum Blocker { None, Jump, Duck, Wall, Other }

    GUIState lastState = GUIState.Inactive;
    float stateSince;
    bool actedInState;
    readonly float[] laneDistance = new float[3];
    readonly Blocker[] laneBlocker = new Blocker[3];
    // The blocker homes in on the fish's lane, or comes at it: changing lanes does not help.
    readonly bool[] laneHoming = new bool[3];
    readonly float[] laneClosing = new float[3];
    readonly float[] coinDistance = new float[3];
    readonly float[] refillDistance = new float[3];
    readonly float[] powerUpDistance = new float[3];
    readonly List<RaycastHit> hits = new();
    // Nearest blocker at the height a jump passes through.
    readonly float[] highDistance = new float[3];
    bool airborne;

    /// <summary>Puts a bot into <paramref name="world"/> that lives through scene loads.</summary>
    public static AutoplayBot Install(World world, BotModel model = BotModel.Expert)
    {
        var node = new Node("Autoplay Bot");
        var bot = node.AddComponent<AutoplayBot>();
        bot.model = model;
        world.Add(node);
        world.DontDestroyOnLoad(node);
        return bot;
    }

    protected override void Update()
    {
        var gm = GameManager.instance;
        var gui = GUIManager.instance;
        if (gm == null || gui == null || gm.IsDestroyed) return;
        var state = gui.guiState;
        float now = GameTime.Time;
        if (state != lastState)
        {
            lastState = state;
            stateSince = now;
            actedInState = false;
        }
        float inState = now - stateSince;
        switch (state)
        {
            case GUIState.MainMenu:
                if (!actedInState && !gm.GameActive && inState >= menuDelay) StartRun(gm, false);
                break;
            case GUIState.Revive:
                if (actedInState || gm.GameActive) break;
                var data = DataManager.instance;
                if (data != null && data.CanPurchaseRevive())
                {
                    if (inState < reviveDelay) break;
                    actedInState = true;
                    revives++;
                    RunRecorder.instance?.Note(RunCommand.Revive);
                    gm.TryRevive();
                }
                else if (inState >= reviveOfferTimeout)
                {
                    // Nobody ran the countdown out: settle the run as it would (once), then go again.
                    actedInState = true;
                    if (data is { RunSettled: false })
                    {
                        RunRecorder.instance?.Note(RunCommand.Decline);
                        gm.GameOver(GameOverType.Quit, false, false);
                    }
                    runsStarted++;
                    gm.BeginRun(true);
                }
                break;
            case GUIState.EndGame:
                if (!actedInState && inState >= gameOverDelay) StartRun(gm, true);
                break;
            case GUIState.InGame:
                if (gm.GameActive && !gm.GamePaused) Steer();
                break;
        }
    }

    /// <summary>Starts a run from the menu or the results, once in this state; a new player shops first.</summary>
    void StartRun(GameManager gm, bool restart)
    {
        actedInState = true;
        if (model == BotModel.Novice && noviceUnlocksPowerUps) UnlockAffordablePowerUp(gm);
        runsStarted++;
        gm.BeginRun(restart);
    }

    /// <summary>A new player visits the store between runs and unlocks the cheapest locked power-up it can pay for.</summary>
    void UnlockAffordablePowerUp(GameManager gm)
    {
        var data = DataManager.instance;
        if (data == null) return;
        int best = -1, bestCost = int.MaxValue;
        for (int i = 0; i < 4; i++)
        {
            var type = (PowerUpTypes)i;
            if (data.GetPowerUpLevel(type) != 0) continue;
            int cost = data.GetPowerUpCost(type);
            if (cost >= 0 && cost <= data.GetTotalCoins(true) && cost < bestCost) { best = i; bestCost = cost; }
        }
        if (best < 0) return;
        int before = data.GetTotalCoins(true);
        gm.UpgradePowerUp((PowerUpTypes)best);
        diamondsSpent += before - data.GetTotalCoins(true);
    }

    void Steer()
    {
        var pc = PlayerController.instance;
        var input = InputController.instance;
        var generator = InfiniteObjectGenerator.instance;
        if (pc == null || input == null || generator == null || !input.IsActiveAndEnabled) return;
        if (model == BotModel.Novice)
        {
            Novice.Steer(pc, input, generator);
            return;
        }
        float dt = GameTime.DeltaTime;
        if (dt <= 0f) return;
        float speed = MathF.Max(pc.ForwardSpeed / dt, 1f);
        var fish = pc.ThisTransform.Position;
        var start = pc.StartPosition;
        int wallLayer = Layers.NameToLayer("Wall");
        int coinLayer = Layers.NameToLayer("Coin");
        int blockMask = pc.obstacleLayer | (wallLayer >= 0 ? 1 << wallLayer : 0);
        int coinMask = coinLayer >= 0 ? 1 << coinLayer : 0;
        bool wantAir = WantsAir(GameManager.instance);
        // Refills float on the default layer, among the course's dressing.
        int refillMask = 1 << Math.Max(0, Layers.NameToLayer("Default"));
        float look = speed * lookAheadTime;
        float radius = pc.SphereCastRadius;
        float airTime = pc.jumpUpDuration + pc.jumpDownDuration;
        // Where a jumping fish passes: between its resting height and the top of the jump.
        float high = start.Y + (pc.jumpValue - start.Y) * 0.6f;
        for (int k = 0; k < 3; k++)
        {
            float x = start.X + (k - 1) * generator.slotDistance;
            var origin = new Vector3(x, start.Y, fish.Z - 0.5f);
            ScanLane(origin, look, blockMask, wallLayer, radius, out laneDistance[k], out laneBlocker[k], out laneHoming[k], out laneClosing[k]);
            highDistance[k] = Physics3D.Raycast(new Vector3(x, high, fish.Z - 0.5f), Vector3.UnitZ, out var h, look + speed * airTime, blockMask)
                ? h.Distance : float.PositiveInfinity;
            coinDistance[k] = coinMask != 0 && Physics3D.Raycast(origin, Vector3.UnitZ, out var c, speed * coinLookAheadTime, coinMask)
                ? c.Distance : float.PositiveInfinity;
            PickupsAhead(origin, speed * refillLookAheadTime, refillMask, out refillDistance[k], out powerUpDistance[k]);
            if (!wantAir) refillDistance[k] = float.PositiveInfinity;
        }

        airborne = pc.InAir();
        int lane = (int)pc.GetCurrentSlotPosition() + 1;
        // Let a lane change finish before judging the next one.
        bool settled = MathF.Abs(fish.X - (start.X + (lane - 1) * generator.slotDistance)) < 0.25f;
        float d = laneDistance[lane];
        if (d < look)
        {
            if (settled && !laneHoming[lane] && TryChangeLane(input, lane, speed * laneChangeClearTime, d)) return;
            if (pc.IsJumpingOrSliding()) return;
            float timeToHit = d / (speed + laneClosing[lane]);
            // A jump that would come down into something high is worse than a late lane change.
            if (laneBlocker[lane] != Blocker.Duck && timeToHit <= jumpLeadTime && highDistance[lane] < d + speed * airTime
                && TryChangeLane(input, lane, 0f, d)) return;
            Evade(input, laneBlocker[lane], timeToHit);
            return;
        }
        // Whatever crosses the fish's own path right now (a sweeper, a lane change under way).
        if (!pc.IsJumpingOrSliding() && ScanPath(fish, start.Y, radius, speed * MathF.Max(jumpLeadTime, slideLeadTime), blockMask, wallLayer, out float near, out var crossing, out float closing))
        {
            float t = near / (speed + closing);
            if (crossing != Blocker.Duck && t <= jumpLeadTime && highDistance[lane] < near + speed * airTime && settled
                && TryChangeLane(input, lane, 0f, near)) return;
            Evade(input, crossing, t);
            return;
        }
        if (!settled) return;
        // Air first, then power-ups, then diamonds; a neighbour's refill or power-up is worth the move
        // when that lane is clear up to it, its diamonds only when it is clear as far as the bot looks.
        if (Seek(input, lane, refillDistance, float.NaN)) return;
        if (Seek(input, lane, powerUpDistance, float.NaN)) return;
        Seek(input, lane, coinDistance, look);
    }

    /// <summary>
    /// Keeps to <paramref name="lane"/> when it has a pickup of this kind ahead (true), or moves to a
    /// neighbour's (true) whose lane is free beyond it, or beyond <paramref name="clearTo"/> unless that is NaN;
    /// with NaN, also towards one two lanes over.
    /// </summary>
    bool Seek(InputController input, int lane, float[] pickup, float clearTo)
    {
        if (pickup[lane] < float.PositiveInfinity) return true;
        for (int side = -1; side <= 1; side += 2)
        {
            int n = lane + side;
            if (n < 0 || n > 2) continue;
            bool clear = float.IsNaN(clearTo) ? laneDistance[n] > pickup[n] : laneDistance[n] >= clearTo;
            if (pickup[n] < float.PositiveInfinity && clear)
            {
                input.IssueCommand(side < 0 ? GameAction.Left : GameAction.Right);
                return true;
            }
        }
        // A refill or power-up two lanes over is worth both changes when the lanes on the way are clear up to it.
        if (float.IsNaN(clearTo) && lane != 1)
        {
            int far = 2 - lane;
            if (pickup[far] < float.PositiveInfinity && laneDistance[1] > pickup[far] && laneDistance[far] > pickup[far])
            {
                input.IssueCommand(far < lane ? GameAction.Left : GameAction.Right);
                return true;
            }
        }
        return false;
    }

    /// <summary>A refill tops up by a fixed amount: worth fetching once that much room is left in the tank.</summary>
    static bool WantsAir(GameManager? gm) =>
        gm != null && gm.userLifeBar && gm.currentLifeBarValue <= gm.maxLifeBarValue - gm.additionalBarValue;

    /// <summary>Distances to the nearest air refill and power-up along a lane, at the height a swimming fish takes them.</summary>
    void PickupsAhead(Vector3 origin, float length, int mask, out float refill, out float powerUp)
    {
        refill = powerUp = float.PositiveInfinity;
        Physics3D.RaycastAll(origin, Vector3.UnitZ, hits, length, mask);
        foreach (var hit in hits)
        {
            var n = hit.Collider.Node;
            if (hit.Distance < refill && n.GetComponentInParent<LifeObject>() != null) refill = hit.Distance;
            else if (hit.Distance < powerUp && n.GetComponentInParent<PowerUpObject>() != null) powerUp = hit.Distance;
        }
    }

    void Evade(InputController input, Blocker blocker, float timeToHit)
    {
        switch (blocker)
        {
            case Blocker.Jump:
            case Blocker.Other:
            case Blocker.Wall:
                if (timeToHit <= jumpLeadTime) input.IssueCommand(GameAction.Jump);
                break;
            case Blocker.Duck:
                if (timeToHit <= slideLeadTime) input.IssueCommand(GameAction.Dive);
                break;
        }
    }

    /// <summary>The nearest blocker ahead of the fish where it is now, across a lane's width, low and high.</summary>
    static bool ScanPath(Vector3 fish, float height, float radius, float length, int mask, int wallLayer, out float distance, out Blocker blocker, out float closing)
    {
        Span<Vector3> origins = stackalloc Vector3[15];
        for (int i = -2, k = 0; i <= 2; i++)
            for (int j = -1; j <= 1; j++)
                origins[k++] = new Vector3(fish.X + i * 0.5f, height + j * radius * 0.98f, fish.Z - 0.5f);
        var nearest = NearestAhead(origins, length, mask, out distance);
        Classify(nearest, wallLayer, out blocker, out _, out closing);
        return nearest != null;
    }

    bool TryChangeLane(InputController input, int lane, float needed, float current)
    {
        int best = -1;
        float bestDistance = current;
        for (int side = -1; side <= 1; side += 2)
        {
            int n = lane + side;
            if (n < 0 || n > 2) continue;
            // In the air, the new lane must be clear at the height of the jump as well.
            float free = airborne ? MathF.Min(laneDistance[n], highDistance[n]) : laneDistance[n];
            if (free >= needed && free > bestDistance + 1f) { best = n; bestDistance = free; }
        }
        if (best < 0) return false;
        input.IssueCommand(best < lane ? GameAction.Left : GameAction.Right);
        return true;
    }

    /// <summary>Nearest blocker along a lane: rays at the fish's top, middle and bottom and at its flanks.</summary>
    static void ScanLane(Vector3 origin, float length, int mask, int wallLayer, float radius,
        out float distance, out Blocker blocker, out bool homing, out float closing)
    {
        ReadOnlySpan<Vector3> origins =
        [
            origin,
            origin + new Vector3(0f, radius * 0.98f, 0f),
            origin + new Vector3(0f, -radius * 0.98f, 0f),
            origin + new Vector3(radius, 0f, 0f),
            origin + new Vector3(-radius, 0f, 0f),
        ];
        var nearest = NearestAhead(origins, length, mask, out distance);
        Classify(nearest, wallLayer, out blocker, out homing, out closing);
    }

    /// <summary>The nearest collider that rays from <paramref name="origins"/> straight down the course meet within <paramref name="length"/>; the first ray wins a tie.</summary>
    internal static Collider? NearestAhead(ReadOnlySpan<Vector3> origins, float length, int mask, out float distance)
    {
        distance = float.PositiveInfinity;
        Collider? nearest = null;
        foreach (var o in origins)
        {
            if (Physics3D.Raycast(o, Vector3.UnitZ, out var hit, length, mask) && hit.Distance < distance)
            {
                distance = hit.Distance;
                nearest = hit.Collider;
            }
        }
        return nearest;
    }

    /// <summary>What a blocker asks for, whether it follows the fish, and how fast it comes on its own.</summary>
    static void Classify(Collider? c, int wallLayer, out Blocker blocker, out bool homing, out float closing)
    {
        blocker = Blocker.None;
        homing = false;
        closing = 0f;
        if (c == null) return;
        if (c.Node.Layer == wallLayer) { blocker = Blocker.Wall; return; }
        var obstacle = c.Node.GetComponentInParent<ObstacleObject>();
        blocker = obstacle == null ? Blocker.Other : obstacle.isJump ? Blocker.Jump : Blocker.Duck;
        if (obstacle is MovingObstacleObject m)
        {
            homing = m.moveTowardsPlayer || m.lookAtPlayer;
            // It swims along its own forward axis; facing the fish, that closes the gap.
            if (m.IsMoving) closing = MathF.Max(0f, -Vector3.Dot(m.Node.Forward, Vector3.UnitZ) * m.forwardSpeed);
            else homing |= m.startMoveSquaredDistance > 0f;
        }
    }
}
