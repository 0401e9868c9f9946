namespace FinRush.Platform;

/// <summary>
/// Class-wide single-instance slots kept by the running world, so two worlds (two tests on two
/// threads) never see each other's instances. The game's `X.instance` properties read and write
/// through here; it holds no state of its own.
/// </summary>
public static class WorldSlots
{
    /// <summary>The running world's instance of <typeparamref name="T"/>, or null when none is registered or no world runs.</summary>
    public static T? Get<T>() where T : class => World.CurrentOrNull?.GetSlot<T>();

    /// <summary>Registers <paramref name="value"/> (or with null, clears the slot) in its own world, else the running one.</summary>
    public static void Set<T>(T? value) where T : class
    {
        var world = (value as Component)?.World ?? World.CurrentOrNull;
        world?.SetSlot(value);
    }
}
