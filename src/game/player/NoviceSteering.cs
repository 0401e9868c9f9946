using FinRush.Platform.Input;
using FinRush.Platform.Physics;

namespace FinRush.Game.Player;

/// <summary>How the bot plays: the expert reads the whole lane ahead; the novice plays like a new player.</summary>
public enum BotModel { Expert, Novice }

/// <summary>
/// The bot's new-player model, a measure of how the game treats people who are still learning it.
/// It sees a hazard only once it is within <see cref="sightDistance"/>, reacts after
/// <see cref="reactionTime"/>, sometimes picks the wrong move, and looks no further than the
/// nearest thing in its own lane: it never checks where a jump comes down or what follows a
/// lane change. When nothing is in the way it sometimes swims over for a pickup it sees.
/// Its choices come from its own random source, so the course's stays what the seed makes it.
/// </summary>
public sealed class NoviceSteering
{
    /// <summary>Units ahead within which a hazard or pickup is noticed.</summary>
    public float sightDistance = 15f;
    /// <summary>Seconds from noticing something to acting on it.</summary>
    public float reactionTime = 0.25f;
    /// <summary>Chance that the move chosen for a hazard is the wrong one.</summary>
    public float mistakeChance = 0.1f;
    /// <summary>Chance of going for a pickup seen in a neighbouring lane.</summary>
    public float pickupChance = 0.6f;
    /// <summary>Seconds before reaching a hazard at which a jump or dive is timed, give or take <see cref="timingSpread"/>.</summary>
    public float leadTime = 0.32f;
    public float timingSpread = 0.1f;

    enum Plan { None, Jump, Dive, Left, Right, Nothing }

    readonly GameRandom random;
    Collider? noticed;
    float noticedAt;
    Plan plan;
    float planLead;
    bool planDone;
    Collider? pickupNoticed;
    float pickupAt;
    Plan pickupPlan;

    public NoviceSteering(int seed) { random = new GameRandom(seed); }

    public void Steer(PlayerController pc, InputController input, InfiniteObjectGenerator generator)
    {
        float dt = GameTime.DeltaTime;
        if (dt <= 0f) return;
        float now = GameTime.Time;
        float speed = MathF.Max(pc.ForwardSpeed / dt, 1f);
        var fish = pc.ThisTransform.Position;
        var start = pc.StartPosition;
        int wallLayer = Layers.NameToLayer("Wall");
        int blockMask = pc.obstacleLayer | (wallLayer >= 0 ? 1 << wallLayer : 0);
        int lane = (int)pc.GetCurrentSlotPosition() + 1;
        float laneX = start.X + (lane - 1) * generator.slotDistance;
        var origin = new Vector3(laneX, start.Y, fish.Z - 0.5f);

        var blocker = Nearest(origin, pc.SphereCastRadius, blockMask, out float distance);
        if (blocker != null)
        {
            if (blocker != noticed)
            {
                noticed = blocker;
                noticedAt = now;
                plan = Choose(blocker, wallLayer, lane, start, generator.slotDistance, fish.Z, pc.SphereCastRadius, blockMask);
                planLead = leadTime + random.Range(-timingSpread, timingSpread);
                planDone = false;
            }
            if (planDone || now - noticedAt < reactionTime) return;
            switch (plan)
            {
                case Plan.Left: case Plan.Right:
                    input.IssueCommand(plan == Plan.Left ? GameAction.Left : GameAction.Right);
                    planDone = true;
                    break;
                case Plan.Jump: case Plan.Dive:
                    if (pc.IsJumpingOrSliding() || distance / speed > planLead) break;
                    input.IssueCommand(plan == Plan.Jump ? GameAction.Jump : GameAction.Dive);
                    planDone = true;
                    break;
            }
            return;
        }
        noticed = null;

        // A clear lane: a pickup in a neighbouring lane may tempt it across.
        if (MathF.Abs(fish.X - laneX) > 0.25f) return;
        int coinLayer = Layers.NameToLayer("Coin");
        int pickupMask = (coinLayer >= 0 ? 1 << coinLayer : 0) | 1 << Layers.NameToLayer("Default");
        for (int side = -1; side <= 1; side += 2)
        {
            int n = lane + side;
            if (n < 0 || n > 2) continue;
            var o = new Vector3(start.X + (n - 1) * generator.slotDistance, start.Y + 0.3f, fish.Z);
            if (!Physics3D.Raycast(o, Vector3.UnitZ, out var hit, sightDistance, pickupMask) || hit.Collider == null) continue;
            // Not into something plainly in front of the pickup.
            var laneOrigin = new Vector3(o.X, start.Y, fish.Z - 0.5f);
            if (Nearest(laneOrigin, pc.SphereCastRadius, blockMask, out float blocked) != null && blocked < hit.Distance + 2f) continue;
            if (hit.Collider != pickupNoticed)
            {
                pickupNoticed = hit.Collider;
                pickupAt = now;
                pickupPlan = random.Value < pickupChance ? (side < 0 ? Plan.Left : Plan.Right) : Plan.Nothing;
            }
            if (pickupPlan is Plan.Left or Plan.Right && now - pickupAt >= reactionTime)
            {
                input.IssueCommand(pickupPlan == Plan.Left ? GameAction.Left : GameAction.Right);
                pickupPlan = Plan.Nothing;
            }
            return;
        }
    }

    /// <summary>What a new player does about the hazard just noticed: the right move, mostly.</summary>
    Plan Choose(Collider blocker, int wallLayer, int lane, Vector3 start, float slot, float z, float radius, int mask)
    {
        var obstacle = blocker.Node.GetComponentInParent<ObstacleObject>();
        bool wall = blocker.Node.Layer == wallLayer;
        Plan right;
        if (!wall && obstacle != null) right = obstacle.isJump ? Plan.Jump : Plan.Dive;
        else
        {
            // A wall (or something it cannot read): a neighbouring lane that looks clear, else a jump.
            right = Plan.Jump;
            int first = random.Value < 0.5f ? -1 : 1;
            for (int k = 0; k < 2; k++)
            {
                int side = k == 0 ? first : -first;
                int n = lane + side;
                if (n < 0 || n > 2) continue;
                var o = new Vector3(start.X + (n - 1) * slot, start.Y, z - 0.5f);
                if (Nearest(o, radius, mask, out _) == null) { right = side < 0 ? Plan.Left : Plan.Right; break; }
            }
        }
        if (random.Value >= mistakeChance) return right;
        // The wrong move: the other way up, or a lane change nobody checked.
        return right switch
        {
            Plan.Jump => Plan.Dive,
            Plan.Dive => Plan.Jump,
            _ => random.Value < 0.5f ? Plan.Jump : Plan.Dive,
        };
    }

    /// <summary>The nearest blocker within sight along a lane, at the fish's middle, top and bottom.</summary>
    Collider? Nearest(Vector3 origin, float radius, int mask, out float distance)
    {
        ReadOnlySpan<Vector3> origins =
        [
            new Vector3(origin.X, origin.Y - radius * 0.98f, origin.Z),
            origin,
            new Vector3(origin.X, origin.Y + radius * 0.98f, origin.Z),
        ];
        return AutoplayBot.NearestAhead(origins, sightDistance, mask, out distance);
    }
}
