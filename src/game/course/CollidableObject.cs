namespace FinRush.Game.Course;

/// <summary>An obstacle, coin, power-up or life pickup placed in a lane of a platform.</summary>
public class CollidableObject : InfiniteObject
{
    public bool canSpawnInLeftSlot = true;
    public bool canSpawnInCenterSlot = true;
    public bool canSpawnInRightSlot = true;

    protected PlatformObject? platformParent;
    protected List<int> slotPositions = new();
    protected List<int> slotPositionsPow = new();
    protected int slotPositionsMask;
    // One delegate per copy, so subscribing on every placement allocates nothing.
    PlatformDeactivationHandler? deactivationHandler;

    // What every hazard needs to meet the fish.
    /// <summary>False until the copy first becomes active (and for parts that never meet the fish).</summary>
    protected bool collideWithPlayer;
    /// <summary>The fish's physics layer, "Player".</summary>
    protected int playerLayer;
    protected GameManager? gameManager;

    public override void Init()
    {
        base.Init();
        DetermineSlotPositions();
    }

    protected override void Awake()
    {
        base.Awake();
        DetermineSlotPositions();
        playerLayer = Layers.NameToLayer("Player");
    }

    /// <summary>Runs once, when the copy first becomes active: takes the session controller and starts meeting the fish.</summary>
    protected virtual void FirstActivation()
    {
        gameManager = GameManager.instance;
        collideWithPlayer = true;
    }

    /// <summary>Nested collidables return under this one when they are pooled.</summary>
    public override void SetParent(Node parent)
    {
        base.SetParent(parent);
        var node = GetTransform();
        for (int i = 0; i < node.ChildCount; i++)
        {
            var child = node.GetChild(i).GetComponent<CollidableObject>();
            child?.SetStartParent(node);
        }
    }

    public override void Orient(InfiniteObject parent, Vector3 position, Quaternion rotation)
    {
        base.Orient(parent, position, rotation);
        platformParent = parent as PlatformObject;
        deactivationHandler ??= CollidableDeactivation;
        platformParent?.SubscribePlatformDeactivation(deactivationHandler);
    }

    /// <summary>Leaves with its platform: drops the subscription, then the plain course-object deactivation.</summary>
    public virtual void CollidableDeactivation()
    {
        if (platformParent != null && !platformParent.IsDestroyed && deactivationHandler != null)
            platformParent.UnsubscribePlatformDeactivation(deactivationHandler);
        base.Deactivate();
    }

    public void DetermineSlotPositions()
    {
        slotPositions = new List<int>(3);
        slotPositionsPow = new List<int>(3);
        slotPositionsMask = 0;
        if (canSpawnInLeftSlot) AddSlot(SlotPosition.Left, 0);
        if (canSpawnInCenterSlot) AddSlot(SlotPosition.Center, 1);
        if (canSpawnInRightSlot) AddSlot(SlotPosition.Right, 2);
    }

    void AddSlot(SlotPosition lane, int bit)
    {
        slotPositions.Add((int)lane);
        slotPositionsPow.Add(bit);
        slotPositionsMask |= 1 << bit;
    }

    public int GetSlotPositionsMask() => slotPositionsMask;

    public PlatformObject? GetPlatformParent() => platformParent;

    /// <summary>
    /// The lane offset for this placement: <paramref name="platformPosition"/> (the lane spacing
    /// vector) times a lane drawn at random among those both sides allow; unchanged when none.
    /// </summary>
    public Vector3 GetSpawnSlot(Vector3 platformPosition, int platformSlots)
    {
        int count = slotPositions.Count;
        if (platformSlots == 0 || count == 0) return platformPosition;
        Span<int> lanes = stackalloc int[3];
        Span<int> bits = stackalloc int[3];
        for (int i = 0; i < count; i++) { lanes[i] = slotPositions[i]; bits[i] = slotPositionsPow[i]; }
        while (count > 0)
        {
            int pick = CourseRand.Range(0, count);
            int bit = 1 << bits[pick];
            if ((platformSlots & bit) == bit) return platformPosition * lanes[pick];
            for (int j = pick; j < count - 1; j++) { lanes[j] = lanes[j + 1]; bits[j] = bits[j + 1]; }
            count--;
        }
        return platformPosition;
    }
}
