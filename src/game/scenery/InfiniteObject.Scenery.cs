namespace FinRush.Game.Course;

public partial class InfiniteObject
{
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
}
