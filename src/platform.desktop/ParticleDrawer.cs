using FinRush.Platform.Rendering;

namespace FinRush.Platform.Desktop;

/// <summary>Draws particle emitters as camera-facing quads (wired once the particle runtime exists).</summary>
internal sealed class ParticleDrawer : IDisposable
{
    public void Collect(World world, Camera cam, SceneRenderer renderer) { }
    public int Draw(object emitter, SceneRenderer renderer) => 0;
    public void Dispose() { }
}
