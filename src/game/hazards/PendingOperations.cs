namespace FinRush.Game.Hazards;

/// <summary>
/// Stand-ins for two operations the fish and the camera are still to offer. An instance method of
/// the same name wins over these, so once the real ones exist the calls go there and this file can go.
/// </summary>
public static class PendingOperations
{
    /// <summary>The fish's pickup effect for a primary coin.</summary>
    public static void CoinCollected(this PlayerController player, bool primaryCoin) { }

    /// <summary>Whether the camera has settled in its in-game framing.</summary>
    public static bool IsInGameTransform(this CameraController camera) => camera.AtTarget;
}
