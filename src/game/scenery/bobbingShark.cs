namespace FinRush.Game.Scenery;

/// <summary>A creature of the set that bobs up and down by a fixed step per frame.</summary>
public class bobbingShark : Behaviour
{
    /// <summary>Units per frame (not scaled by the frame time).</summary>
    public float moveSpeed = 0.1f;
    public Vector3 pos1;
    public Vector3 pos2;
    public Vector3 offset;
    public Vector3? moveTo;

    const float SamePlace = 0.00001f;

    protected override void Start()
    {
        offset = new Vector3(0f, -1f, 0f);
        pos1 = Node.Position;
        pos2 = pos1 + offset;
    }

    protected override void Update()
    {
        var position = Node.Position;
        if (Vector3.Distance(position, pos1) < SamePlace) moveTo = pos2;
        else if (Vector3.Distance(position, pos2) < SamePlace) moveTo = pos1;
        if (moveTo is { } target) Node.Position = GameMath.MoveTowards(position, target, moveSpeed);
    }
}
