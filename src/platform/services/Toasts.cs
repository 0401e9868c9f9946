namespace FinRush.Platform.Services;

/// <summary>
/// The one short notice the game shows at a time ("Screenshot saved to ..."). Services post it;
/// the game's interface draws <see cref="Current"/> while <see cref="IsVisible"/>.
/// </summary>
public sealed class Toasts
{
    public const float DefaultSeconds = 3f;
    readonly World world;
    float shownAt, duration;

    internal Toasts(World world) { this.world = world; }

    /// <summary>The latest notice; stays set after it has faded (read <see cref="IsVisible"/>).</summary>
    public string? Current { get; private set; }
    /// <summary>Increases with every notice, so a drawer can restart its animation.</summary>
    public int Version { get; private set; }

    public bool IsVisible => Current != null && world.Time - shownAt < duration;
    /// <summary>Seconds since the current notice appeared.</summary>
    public float Age => world.Time - shownAt;
    public float Duration => duration;

    public void Show(string text, float seconds = DefaultSeconds)
    {
        Current = text;
        shownAt = world.Time;
        duration = seconds;
        Version++;
    }

    public void Hide() => duration = 0f;
}
