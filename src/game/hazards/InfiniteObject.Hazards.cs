namespace FinRush.Game.Course;

public partial class InfiniteObject
{
    /// <summary>Optional scenery obstacle enabled and disabled with the object (cached switching only).</summary>
    public FinRush.Game.Hazards.SceneStaticObstacle? sceneStaticObstacle;

    partial void SwitchSceneStaticObstacle(bool on)
    {
        if (sceneStaticObstacle == null) return;
        if (on) sceneStaticObstacle.Enable();
        else sceneStaticObstacle.Disable();
    }
}
