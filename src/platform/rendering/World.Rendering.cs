using FinRush.Platform.Rendering;

namespace FinRush.Platform;

public sealed partial class World
{
    RenderWorld? _rendering;
    /// <summary>Live renderers, cameras and lights, render settings and the display of this world.</summary>
    public RenderWorld Rendering => _rendering ??= new RenderWorld(this);
    public RenderSettings RenderSettings => Rendering.Settings;
    public DisplaySettings Display => Rendering.Display;
}
