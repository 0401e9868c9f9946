namespace FinRush.Platform.Desktop;

/// <summary>
/// Draws screen-space layers (the interface canvases) into the frame. The renderer calls it in
/// segments between cameras that draw above canvases, passing the canvas sort-order range to paint.
/// </summary>
public interface IOverlayPainter
{
    void Paint(World world, int minSortOrder, int maxSortOrder, int screenWidth, int screenHeight);
}
