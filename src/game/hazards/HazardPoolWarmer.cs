using System.Collections;

namespace FinRush.Game.Hazards;

/// <summary>
/// Makes the copies of every hazard and pickup the course can ever hold at once, right after the
/// catalogue starts, so that a rare run of one template later in a run never has to make a copy
/// mid-swim. The bound per template: the positions of its kind that fit on the course at once,
/// shared out by the template's rule against following itself.
/// </summary>
public class HazardPoolWarmer : Behaviour
{
    /// <summary>Course length that can carry placed objects at once: ahead to the horizon, behind to the removal point, plus a platform.</summary>
    public float courseSpan = 320f;

    public int CopiesMade { get; private set; }

    protected override void Start() => StartSequence(WarmWhenReady(), nameof(WarmWhenReady));

    readonly List<InfiniteObject> warming = new();

    IEnumerator WarmWhenReady()
    {
        InfiniteObjectManager? m;
        while ((m = InfiniteObjectManager.instance) == null || !m.IsInitialised) yield return null;
        warming.Clear();
        Warm(m, ObjectType.Obstacle, m.obstacles);
        Warm(m, ObjectType.Coin, m.coins);
        Warm(m, ObjectType.PowerUp, m.powerUps);
        // Shown once for a frame far below the course, so that what a copy does when it is first
        // shown (its first-activation set-up, its animation) is done now and not in mid-swim.
        for (int i = 0; i < warming.Count; i++) warming[i].GetTransform().Position = OffStage;
        yield return null;
        yield return null;
        for (int i = 0; i < warming.Count; i++) warming[i].Deactivate();
        warming.Clear();
    }

    static readonly Vector3 OffStage = new(0f, -1000f, 0f);

    /// <summary>Power-ups not bought are never laid: their copies wait until the shop unlocks them.</summary>
    static bool MayBeLaid(InfiniteObject template)
    {
        if (template.Node.GetComponent<PowerUpObject>() is not { } pickup) return true;
        var data = DataManager.instance;
        return data != null && data.GetPowerUpLevel(pickup.powerUpType) > 0;
    }

    void Warm(InfiniteObjectManager m, ObjectType type, InfiniteObject[] templates)
    {
        int slots = SlotsAtOnce(m.platforms, type);
        for (int l = 0; l < templates.Length; l++)
        {
            if (!MayBeLaid(templates[l])) continue;
            int want = (slots + SelfSeparation(templates[l])) / (SelfSeparation(templates[l]) + 1);
            int have = m.GetPoolSize(m.LocalIndexToObjectIndex(l, type));
            // Taken while the others are still out, every take past the pool's end makes a copy.
            for (int i = have; i < want; i++) warming.Add(m.ObjectFromPool(l, type));
            CopiesMade += Math.Max(0, want - have);
        }
    }

    /// <summary>The most positions of a kind that fit on <see cref="courseSpan"/> of the densest platforms.</summary>
    int SlotsAtOnce(InfiniteObject[] platforms, ObjectType type)
    {
        float density = 0f;
        foreach (var p in platforms)
        {
            if (p is not PlatformObject platform) continue;
            float length = platform.overrideSize.Z;
            if (length <= 0f) continue;
            int obstacles = platform.collidablePositions;
            int positions = type switch
            {
                ObjectType.Coin => platform.coinPositions,
                ObjectType.PowerUp => platform.powerPositions,
                _ => obstacles,
            };
            if (platform.forceDifferentCollidableTypes) positions = Math.Min(positions, 1);
            density = MathF.Max(density, positions / length);
        }
        return (int)MathF.Ceiling(courseSpan * density);
    }

    /// <summary>How many others of its kind must come between two of this template (0 without such a rule).</summary>
    static int SelfSeparation(InfiniteObject template)
    {
        var rules = template.Node.GetComponent<AppearanceRules>();
        if (rules == null) return 0;
        int separation = 0;
        foreach (var map in rules.avoidObjectRuleMaps)
        {
            if (map.targetObject != template) continue;
            foreach (var rule in map.rules)
                if (rule.probability.startDistance == 0 && !rule.probability.useEndDistance) separation = Math.Max(separation, rule.minObjectSeparation);
        }
        return separation;
    }
}
