using FinRush.Platform.Rendering;
using FinRush.Platform.UI;

namespace FinRush.Game.Interface;

/// <summary>
/// Lines the store's 3D characters up with their entries in the scrolling list: the shop camera's
/// viewport follows the list's rectangle on the screen, and every model stands over its entry's
/// model area, so the models scroll, snap and clip with the list. Models turn gently to show off.
/// </summary>
public class ShopFishStage : Behaviour
{
    public Camera? shopCamera;
    /// <summary>The list's visible rectangle.</summary>
    public UIRect? viewport;
    /// <summary>Per entry: where its model stands in the list.</summary>
    public UIRect[] modelAreas = Array.Empty<UIRect>();
    public Node[] models = Array.Empty<Node>();
    /// <summary>Distance of the models in front of the camera.</summary>
    public float distance = 8f;
    public float baseYaw = 110f;
    public float swingDegrees = 30f;
    public float swingSpeed = 0.9f;

    protected override void LateUpdate()
    {
        var cam = shopCamera;
        if (cam == null || !cam.IsActiveAndEnabled || viewport == null) return;
        var screen = World!.UI.ScreenSize;
        var view = viewport.ScreenBounds;
        cam.Rect = new ViewportRect(view.X / screen.X, view.Y / screen.Y, view.Width / screen.X, view.Height / screen.Y);
        float yaw = baseYaw + MathF.Sin(GameTime.Time * swingSpeed) * swingDegrees;
        var turn = Quaternion.CreateFromYawPitchRoll(yaw * GameMath.DegreesToRadians, 0f, 0f);
        int n = Math.Min(modelAreas.Length, models.Length);
        for (int i = 0; i < n; i++)
        {
            var area = modelAreas[i];
            var model = models[i];
            if (area == null || model == null) continue;
            var c = area.ScreenBounds.Center;
            float vx = view.Width > 0 ? (c.X - view.X) / view.Width : 0.5f;
            float vy = view.Height > 0 ? (c.Y - view.Y) / view.Height : 0.5f;
            model.Position = cam.ViewportToWorldPoint(new Vector3(vx, vy, distance));
            // A fish the player can turn by dragging keeps the pose the drag gives it.
            if (model.GetComponent<FinRush.Game.Scenery.rotate>() == null) model.LocalRotation = turn;
        }
    }
}
