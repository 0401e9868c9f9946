using FinRush.Platform.Storage;

namespace FinRush.Game.Missions;

/// <summary>The missions of the player and the score multiplier their completed sets earn.</summary>
public class MissionManager : Behaviour
{
    public static MissionManager? instance { get => WorldSlots.Get<MissionManager>(); set => WorldSlots.Set(value); }

    public const string MultiplierKey = "ScoreMultiplier";
    public const int MaxMultiplier = 30;

    /// <summary>The score multiplier: 1 plus one per completed set of three, at most 30.</summary>
    public int Multiplier => Math.Clamp(Prefs.GetInt(MultiplierKey, 1), 1, MaxMultiplier);

    protected override void Awake() { instance = this; }

    protected override void OnDestroy() { if (instance == this) instance = null; }

    /// <summary>A replay's multiplier, written into the replay's own store.</summary>
    public static void ApplyReplayMultiplier(PreferenceStore prefs, int multiplier) =>
        prefs.SetInt(MultiplierKey, Math.Clamp(multiplier, 1, MaxMultiplier));
}
