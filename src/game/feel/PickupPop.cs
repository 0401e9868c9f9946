using FinRush.Platform.Particles;

namespace FinRush.Game.Feel;

/// <summary>
/// The pop of a power-up taken: a ring of sparkles in the power-up's colour bursts where the pickup
/// was and swells as it fades, and the heads-up icon pulses. One emitter, moved to each pop.
/// </summary>
public class PickupPop : Behaviour
{
    public static PickupPop? instance { get => WorldSlots.Get<PickupPop>(); set => WorldSlots.Set(value); }

    public ParticleEmitter? sparkle;
    /// <summary>Colours by power-up type (the session tables' colours).</summary>
    public Color[] colours = Array.Empty<Color>();

    protected override void Awake() { instance = this; }
    protected override void OnDestroy() { if (instance == this) instance = null; }

    /// <summary>Pops a pickup of <paramref name="type"/> taken at <paramref name="position"/>.</summary>
    public static void At(Vector3 position, PowerUpTypes type) => instance?.Pop(position, type);

    void Pop(Vector3 position, PowerUpTypes type)
    {
        var e = sparkle;
        if (e == null) return;
        e.Node.Position = position;
        int i = (int)type;
        if (i >= 0 && i < colours.Length) e.StartColor = colours[i];
        e.Stop();
        e.Clear();
        e.Play();
    }
}
