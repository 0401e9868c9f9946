using FinRush.Platform.Rendering;

namespace FinRush.Game.Interface;

/// <summary>
/// Keeps the 3D title inside narrow windows. Its size follows the window's height, so below
/// <see cref="minAspect"/> (width over height) it would run off the sides: there the node shrinks by the
/// window's share of that aspect, towards its own origin, which sits at the title's top, so the title
/// also rises away from what hangs below it.
/// </summary>
public class TitleFit : Behaviour
{
    /// <summary>The camera that draws the title.</summary>
    public Camera? view;
    /// <summary>The narrowest window the title fills at full size.</summary>
    public float minAspect = 0.36f;

    protected override void LateUpdate()
    {
        if (view == null) return;
        float aspect = view.Aspect;
        float s = aspect > 0f && aspect < minAspect ? aspect / minAspect : 1f;
        if (Node.LocalScale.X != s) Node.LocalScale = new Vector3(s, s, s);
    }
}
