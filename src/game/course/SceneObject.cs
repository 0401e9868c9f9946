namespace FinRush.Game.Course;

/// <summary>A scenery segment laid beside the platforms (reef walls, rocks, kelp).</summary>
public class SceneObject : InfiniteObject
{
    /// <summary>When not zero, the catalogue takes this as the size instead of the renderer bounds.</summary>
    public Vector3 overrideSize = Vector3.Zero;
    /// <summary>Added to the renderer-bounds size when there is no override.</summary>
    public Vector3 centerOffset = Vector3.Zero;

    public override void Init()
    {
        base.Init();
        objectType = ObjectType.Scene;
    }
}
