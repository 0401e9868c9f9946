namespace FinRush.Game.Course;

/// <summary>Whether a template may appear now: every separation map must pass.</summary>
public class AppearanceRules : Component
{
    public List<ObjectRuleMap> avoidObjectRuleMaps = new();

    protected InfiniteObjectHistory? infiniteObjectHistory;
    protected InfiniteObject? thisInfiniteObject;

    // ---- virtual operations, in slot order ----

    /// <summary>Once per template, after the template's own Init, when the catalogue starts.</summary>
    public virtual void Init()
    {
        infiniteObjectHistory = InfiniteObjectHistory.instance;
        thisInfiniteObject = Node.GetComponent<InfiniteObject>();
        for (int i = 0; i < avoidObjectRuleMaps.Count; i++) avoidObjectRuleMaps[i].Init(infiniteObjectHistory);
    }

    /// <summary>The catalogue offers every template with its object index, so maps naming a template learn its index.</summary>
    public virtual void AssignIndexToObject(InfiniteObject infiniteObject, int index)
    {
        for (int i = 0; i < avoidObjectRuleMaps.Count; i++) avoidObjectRuleMaps[i].AssignIndexToObject(infiniteObject, index);
    }

    public virtual bool CanSpawnObject(float distance, ObjectSpawnData spawnData)
    {
        for (int i = 0; i < avoidObjectRuleMaps.Count; i++)
            if (!avoidObjectRuleMaps[i].CanSpawnObject(distance)) return false;
        return true;
    }
}

public class PlatformAppearanceRules : AppearanceRules
{
    public override void Init() => base.Init();

    public override bool CanSpawnObject(float distance, ObjectSpawnData spawnData) => base.CanSpawnObject(distance, spawnData);
}

/// <summary>Rules of a collidable: platform ties and the lanes the platform being furnished offers.</summary>
public class CollidableAppearanceRules : AppearanceRules
{
    public List<PlatformPlacementRule> avoidPlatforms = new();

    public override void AssignIndexToObject(InfiniteObject infiniteObject, int index)
    {
        base.AssignIndexToObject(infiniteObject, index);
        for (int i = 0; i < avoidPlatforms.Count; i++)
            if (avoidPlatforms[i].AssignIndexToObject(infiniteObject, index)) break;
    }

    public override bool CanSpawnObject(float distance, ObjectSpawnData spawnData)
    {
        if (!base.CanSpawnObject(distance, spawnData)) return false;
        int platform = infiniteObjectHistory!.GetLastLocalIndex(ObjectType.Platform);
        for (int i = 0; i < avoidPlatforms.Count; i++)
            if (!avoidPlatforms[i].CanSpawnObject(platform)) return false;
        int mask = thisInfiniteObject is CollidableObject c ? c.GetSlotPositionsMask() : 0;
        return (spawnData.slotPositions & mask) != 0;
    }
}

/// <summary>A power-up pickup appears only once the player has bought that power-up.</summary>
public class PowerUpAppearanceRules : CollidableAppearanceRules
{
    public PowerUpTypes powerUpType;
    protected DataManager? dataManager;

    public override void Init()
    {
        base.Init();
        dataManager = DataManager.instance;
        ReadPowerUpType();
    }

    public override bool CanSpawnObject(float distance, ObjectSpawnData spawnData)
    {
        if (dataManager == null || dataManager.GetPowerUpLevel(powerUpType) == 0) return false;
        return base.CanSpawnObject(distance, spawnData);
    }

    /// <summary>Takes <see cref="powerUpType"/> from the pickup component on the same node.</summary>
    void ReadPowerUpType()
    {
        var pickup = Node.GetComponent<FinRush.Game.Hazards.PowerUpObject>();
        if (pickup != null) powerUpType = pickup.powerUpType;
    }
}

/// <summary>Rules of a scenery segment: linked segments go only beside the platforms they name.</summary>
public class SceneAppearanceRules : AppearanceRules
{
    public List<PlatformPlacementRule> linkedPlatforms = new();
    protected InfiniteObjectManager? infiniteObjectManager;

    public override void Init()
    {
        base.Init();
        infiniteObjectManager = InfiniteObjectManager.instance;
    }

    public override void AssignIndexToObject(InfiniteObject infiniteObject, int index)
    {
        base.AssignIndexToObject(infiniteObject, index);
        for (int i = 0; i < linkedPlatforms.Count; i++)
        {
            if (linkedPlatforms[i].AssignIndexToObject(infiniteObject, index))
            {
                (infiniteObject as PlatformObject)?.EnableLinkedSceneObjectRequired();
                break;
            }
        }
    }

    public override bool CanSpawnObject(float distance, ObjectSpawnData spawnData)
    {
        if (!base.CanSpawnObject(distance, spawnData)) return false;
        int p = infiniteObjectHistory!.GetLastLocalIndex(ObjectType.Platform);
        if (p == -1) return false;
        var platform = infiniteObjectManager!.LocalIndexToInfiniteObject(p, ObjectType.Platform) as PlatformObject;
        if (platform == null || !platform.LinkedSceneObjectRequired()) return linkedPlatforms.Count == 0;
        for (int i = 0; i < linkedPlatforms.Count; i++)
            if (linkedPlatforms[i].CanSpawnObject(p)) return true;
        return false;
    }
}
