using FinRush.Platform.Physics;
using FinRush.Platform.Rendering;

namespace FinRush.Game.Course;

/// <summary>
/// A piece of the endless course: a platform, a scenery segment or a collidable. Pooled copies
/// are placed with Orient, shown with Activate and handed back with Deactivate.
/// </summary>
public partial class InfiniteObject : Behaviour
{
    protected ObjectType objectType;
    protected Vector3 startPosition;
    protected Quaternion startRotation = Quaternion.Identity;
    protected Node? startParent;
    protected int localIndex;
    protected InfiniteObject? infiniteObjectParent;
    /// <summary>Show and hide by switching cached renderers and colliders instead of node trees.</summary>
    public bool optimizeDeactivation = false;
    protected Renderer[] childRenderers = Array.Empty<Renderer>();
    protected Collider[] childColliders = Array.Empty<Collider>();
    /// <summary>Optional light-projector node switched with the object (optimized path only).</summary>
    public Node? sceneProjector;
    protected bool destroyOnDeactivation;
    protected Node? thisTransform;
    // Placed but not yet shown (a course laid during a restart): still in use for the pools.
    bool placedHidden;

    // ---- virtual operations, in slot order ----

    /// <summary>Runs once on each template when the catalogue starts: records the authored placement.</summary>
    public virtual void Init()
    {
        startPosition = Node.Position;
        startRotation = Node.Rotation;
    }

    /// <summary>Creation hook of every copy.</summary>
    protected override void Awake()
    {
        thisTransform = Node;
        if (optimizeDeactivation) CacheSwitchables();
        startPosition = Node.Position;
        startRotation = Node.Rotation;
        destroyOnDeactivation = false;
    }

    /// <summary>Moves the node under <paramref name="parent"/> (world placement kept); it returns there when pooled.</summary>
    public virtual void SetParent(Node parent)
    {
        Node.SetParent(parent, true);
        startParent = parent;
    }

    /// <summary>Places a top-level object (platform or scenery) at a course point; only the yaw of the rotation counts.</summary>
    public virtual void Orient(Vector3 position, Quaternion rotation)
    {
        float yaw = GameMath.ToEuler(rotation).Y;
        var node = GetTransform();
        node.Position = position + TurnedStartOffset(yaw);
        node.Rotation = TurnedStartRotation(yaw);
    }

    /// <summary>Places the object on another course object, which becomes its scene-graph parent.</summary>
    public virtual void Orient(InfiniteObject parent, Vector3 position, Quaternion rotation)
    {
        var node = GetTransform();
        var parentNode = parent.GetTransform();
        node.SetParent(parentNode, true);
        float yaw = GameMath.ToEuler(rotation).Y;
        var target = position + TurnedStartOffset(yaw);
        node.LocalPosition = parentNode.InverseTransformPoint(target);
        node.Rotation = TurnedStartRotation(yaw);
    }

    public virtual void Activate()
    {
        placedHidden = false;
        if (!optimizeDeactivation) TovalenUtility.ActiveRecursively(GetTransform(), true);
        else
        {
            SetSwitchables(true);
            Enabled = true;
        }
        TellShown();
    }

    // One per thread: worlds step on several threads at once (tests, the server's replay checks), and a
    // shared list let one world clear another's mid-walk. Taken while in use, so a part that shows
    // another object from its callback gets a list of its own.
    [ThreadStatic] static List<ICourseShown>? shownScratch;

    /// <summary>Tells the moving parts under this object (those of objects placed on it included) that it is shown.</summary>
    void TellShown()
    {
        // Only a course laid from a run's seed needs its timings from it.
        if (InfiniteObjectGenerator.instance?.CourseRandom == null) return;
        var parts = shownScratch ?? new List<ICourseShown>(64);
        shownScratch = null;
        GetTransform().GetComponentsInChildren(true, parts);
        for (int i = 0; i < parts.Count; i++) parts[i].OnCourseShown();
        parts.Clear();
        shownScratch = parts;
    }

    public virtual void Deactivate()
    {
        placedHidden = false;
        if (destroyOnDeactivation)
        {
            ReleaseBorrowedEffects();
            Node.Destroy(Node);
            return;
        }
        var node = GetTransform();
        if (startParent != null) node.SetParent(startParent, true);
        infiniteObjectParent = null;
        if (!optimizeDeactivation)
        {
            // A platform hides only itself: its subtree keeps its own flags until the next Activate.
            if (objectType == ObjectType.Platform) node.SetActive(false);
            else TovalenUtility.ActiveRecursively(node, false);
            return;
        }
        SetSwitchables(false);
        Enabled = false;
    }

    // ---- plain operations ----

    public ObjectType GetObjectType() => objectType;
    public void SetObjectType(ObjectType type) => objectType = type;
    public int GetLocalIndex() => localIndex;
    public void SetLocalIndex(int index) => localIndex = index;
    public Vector3 GetStartPosition() => startPosition;
    public Quaternion GetStartRotation() => startRotation;
    /// <summary>The cached node (the node itself on a template, which never gets a creation hook).</summary>
    public Node GetTransform() => thisTransform ?? Node;
    public Node GetGameObject() => GetTransform();
    public InfiniteObject? GetInfiniteObjectParent() => infiniteObjectParent;
    public Node? GetStartParent() => startParent;
    public bool DestroysOnDeactivation => destroyOnDeactivation;

    public void SetStartParent(Node parent) => startParent = parent;

    /// <summary>Links the object under the next newer member of its chain (world placement kept).</summary>
    public void SetInfiniteObjectParent(InfiniteObject parentObject)
    {
        infiniteObjectParent = parentObject;
        GetTransform().SetParent(parentObject.GetTransform(), true);
    }

    /// <summary>Whether the object is in use; the catalogue hands out only copies for which this is false.</summary>
    public bool IsActive()
    {
        if (placedHidden) return true;
        if (optimizeDeactivation && childRenderers.Length > 0) return childRenderers[0].Enabled;
        return GetTransform().ActiveSelf;
    }

    public void EnableDestroyOnDeactivation() => destroyOnDeactivation = true;

    /// <summary>
    /// Marks an object placed without being shown as in use, so the pools do not hand it out again
    /// before the course it belongs to is shown or taken down.
    /// </summary>
    public void MarkPlacedHidden() => placedHidden = true;

    // ---- helpers ----

    /// <summary>The recorded start offset turned about the vertical axis by <paramref name="yawDegrees"/>.</summary>
    protected Vector3 TurnedStartOffset(float yawDegrees)
    {
        float a = yawDegrees * 0.017453292f;
        float c = MathF.Cos(a), s = MathF.Sin(a);
        return new Vector3(startPosition.X * c + startPosition.Z * s, startPosition.Y, startPosition.Z * c - startPosition.X * s);
    }

    protected Quaternion TurnedStartRotation(float yawDegrees) =>
        Quaternion.Concatenate(startRotation, Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDegrees * GameMath.DegreesToRadians));

    /// <summary>Every renderer and collider of the subtree, own node included, that is active now.</summary>
    void CacheSwitchables()
    {
        childRenderers = Node.GetComponentsInChildren<Renderer>(false).ToArray();
        childColliders = Node.GetComponentsInChildren<Collider>(false).ToArray();
    }

    void SetSwitchables(bool on)
    {
        for (int i = 0; i < childRenderers.Length; i++) childRenderers[i].Enabled = on;
        for (int i = 0; i < childColliders.Length; i++) childColliders[i].Enabled = on;
        if (sceneProjector != null)
        {
            sceneProjector.SetActive(on);
            SwitchSceneWater(on);
        }
        SwitchSceneStaticObstacle(on);
    }

    /// <summary>
    /// Before a startup piece is destroyed: the fish's hit burst, parked under the obstacle it hit, goes back
    /// to the scene root (world placement kept) so that it lives on for the next hit.
    /// </summary>
    void ReleaseBorrowedEffects()
    {
        var burst = PlayerController.instance?.collisionParticleSystem;
        if (burst == null || burst.IsDestroyed) return;
        var n = burst.Node;
        if (n.IsChildOf(GetTransform())) n.SetParent(null, true);
    }

    // ---- the hazard and scenery parts a segment may carry ----

    /// <summary>Optional scenery obstacle enabled and disabled with the object (cached switching only).</summary>
    public FinRush.Game.Hazards.SceneStaticObstacle? sceneStaticObstacle;
    /// <summary>Caustic surface animators switched on and off with the object (cached switching only).</summary>
    public FinRush.Game.Scenery.RunTimeLiquidSpriteSheet[] sceneLiquidSpriteSheet = Array.Empty<FinRush.Game.Scenery.RunTimeLiquidSpriteSheet>();
    /// <summary>Water surface switched with the object together with <see cref="sceneProjector"/>.</summary>
    public FinRush.Game.Scenery.SceneWater? sceneWater;

    /// <summary>Switches the water surface and caustic animators that go with <see cref="sceneProjector"/>.</summary>
    void SwitchSceneWater(bool on)
    {
        if (sceneWater != null) sceneWater.Enabled = on;
        for (int i = 0; i < sceneLiquidSpriteSheet.Length; i++) sceneLiquidSpriteSheet[i].Enabled = on;
    }

    /// <summary>Enables or disables the segment's scenery obstacle, when it has one.</summary>
    void SwitchSceneStaticObstacle(bool on)
    {
        if (sceneStaticObstacle == null) return;
        if (on) sceneStaticObstacle.Enable();
        else sceneStaticObstacle.Disable();
    }
}
