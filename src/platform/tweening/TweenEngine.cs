namespace FinRush.Platform.Tweening;

/// <summary>The world's tween engine, advanced once a frame after the timed sequences.</summary>
public sealed partial class TweenEngine
{
    internal TweenEngine(World world) { this.world = world; }
    internal readonly World world;

    internal void Advance(float dt) { AdvanceImpl(dt); }

    partial void AdvanceImpl(float dt);
}
