using FinRush.Platform.UI;

namespace FinRush.Platform;

public sealed partial class World
{
    UISystem? _ui;
    /// <summary>The interface canvases, screen size, pointer and event system of this world.</summary>
    public UISystem UI => _ui ??= new UISystem(this);
}
