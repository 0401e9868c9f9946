namespace FinRush.Game.Course;

public partial class InfiniteObject
{
    /// <summary>Optional scenery obstacle enabled and disabled with the object (cached switching only).</summary>
    public FinRush.Game.Hazards.SceneStaticObstacle? sceneStaticObstacle;

    /// <summary>Enables or disables the segment's scenery obstacle, when it has one.</summary>
    void SwitchSceneStaticObstacle(bool on)
    {
        if (sceneStaticObstacle == null) return;
        if (on) sceneStaticObstacle.Enable();
        else sceneStaticObstacle.Disable();
    }
}

public partial class InfiniteObjectGenerator
{
    /// <summary>Startup coins are destroyed, not pooled, when they leave the course.</summary>
    void MarkStartupCoins(Node segment)
    {
        var coins = segment.GetComponentsInChildren<FinRush.Game.Hazards.CoinObject>(true);
        for (int i = 0; i < coins.Count; i++) coins[i].EnableDestroyOnDeactivation();
    }
}

public partial class PowerUpAppearanceRules
{
    /// <summary>Takes <see cref="powerUpType"/> from the pickup component on the same node.</summary>
    void ReadPowerUpType()
    {
        var pickup = Node.GetComponent<FinRush.Game.Hazards.PowerUpObject>();
        if (pickup != null) powerUpType = pickup.powerUpType;
    }
}
