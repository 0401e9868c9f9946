namespace FinRush.Game.Course;

/// <summary>What every appearance question is told about the platform being furnished.</summary>
public struct ObjectSpawnData
{
    /// <summary>Lane mask the platform offers (Left 1, Center 2, Right 4); 0 outside furnishing.</summary>
    public int slotPositions;
}
