namespace FinRush.Game.Course;

public delegate void PlatformDeactivationHandler();

/// <summary>A course segment the fish swims along, with numbered positions for collidables.</summary>
public class PlatformObject : InfiniteObject
{
    /// <summary>When not zero, the catalogue takes this as the size instead of the renderer bounds.</summary>
    public Vector3 overrideSize = Vector3.Zero;
    /// <summary>At most one object of each kind on one placement.</summary>
    public bool forceDifferentCollidableTypes = false;
    /// <summary>Obstacle positions; from creation on, the total of all positions.</summary>
    public int collidablePositions = 0;
    public int coinPositions = 0;
    public int powerPositions = 0;
    public bool collidableLeftSpawn = true;
    public bool collidableCenterSpawn = true;
    public bool collidableRightSpawn = true;

    int slotPositionsAvailable;
    int collidableSpawnPosition;
    bool requireLinkedSceneObject;
    // Subscribers to OnPlatformDeactivation in subscription order; raised over a snapshot.
    List<PlatformDeactivationHandler> onPlatformDeactivation = new();
    List<PlatformDeactivationHandler> raiseSnapshot = new();

    public override void Init()
    {
        base.Init();
        objectType = ObjectType.Platform;
    }

    protected override void Awake()
    {
        base.Awake();
        collidableSpawnPosition = 0;
        requireLinkedSceneObject = false;
        collidablePositions = collidablePositions + coinPositions + powerPositions;
        slotPositionsAvailable = (collidableLeftSpawn ? LaneMask.Left : 0) | (collidableCenterSpawn ? LaneMask.Center : 0) |
            (collidableRightSpawn ? LaneMask.Right : 0);
        // Copies get their own lists (the copied ones would be shared state of the template).
        onPlatformDeactivation = new List<PlatformDeactivationHandler>(8);
        raiseSnapshot = new List<PlatformDeactivationHandler>(8);
    }

    public override void Orient(Vector3 position, Quaternion rotation)
    {
        base.Orient(position, rotation);
        collidableSpawnPosition = 0;
    }

    public override void Deactivate()
    {
        if (onPlatformDeactivation.Count > 0)
        {
            raiseSnapshot.AddRange(onPlatformDeactivation);
            for (int i = 0; i < raiseSnapshot.Count; i++) raiseSnapshot[i]();
            raiseSnapshot.Clear();
            onPlatformDeactivation.Clear();
        }
        base.Deactivate();
    }

    /// <summary>True while some position is still free; never for a platform without positions.</summary>
    public bool CanSpawnCollidable()
    {
        if (collidablePositions <= 0) return false;
        return collidableSpawnPosition != (1 << collidablePositions) - 1;
    }

    public bool CanSpawnCollidable(int pos) => (collidableSpawnPosition & (1 << pos)) == 0;

    public void CollidableSpawned(int pos) => collidableSpawnPosition |= 1 << pos;

    public int GetSlotsAvailable() => slotPositionsAvailable;

    public void EnableLinkedSceneObjectRequired() => requireLinkedSceneObject = true;

    public bool LinkedSceneObjectRequired() => requireLinkedSceneObject;

    public void SubscribePlatformDeactivation(PlatformDeactivationHandler handler) => onPlatformDeactivation.Add(handler);

    public void UnsubscribePlatformDeactivation(PlatformDeactivationHandler handler) => onPlatformDeactivation.Remove(handler);

    public int PlatformDeactivationSubscriberCount => onPlatformDeactivation.Count;
}
