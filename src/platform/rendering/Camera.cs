using System.Numerics;

namespace FinRush.Platform.Rendering;

public enum CameraClearFlags { SolidColor, Depth, Nothing }

/// <summary>A rectangle in normalised viewport units (0..1, origin bottom-left).</summary>
public struct ViewportRect
{
    public float X, Y, Width, Height;
    public ViewportRect(float x, float y, float width, float height) { X = x; Y = y; Width = width; Height = height; }
    public static ViewportRect Full => new(0, 0, 1, 1);
}

/// <summary>
/// Draws the live renderers whose layer is in <see cref="CullingMask"/> as seen from its node
/// (looking along the node's +z, +y up). Cameras draw in order of <see cref="Depth"/>.
/// View-space matrices follow OpenGL (the camera looks down −z); the game's x stays on the right.
/// </summary>
public sealed class Camera : Behaviour, ILiveItem
{
    public const string MainCameraTag = "MainCamera";

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView = 60f;
    /// <summary>
    /// The narrowest view kept (width over height; 0: none): on a screen narrower than this the
    /// vertical field of view opens so the sides stay in view. Wider screens simply see more to the sides.
    /// </summary>
    public float MinAspect;

    /// <summary>The vertical field of view used at <paramref name="aspect"/>: <see cref="FieldOfView"/>, opened for screens narrower than <see cref="MinAspect"/>.</summary>
    public float FieldOfViewFor(float aspect)
    {
        if (MinAspect <= 0f || aspect >= MinAspect || aspect <= 0f) return FieldOfView;
        float t = MathF.Tan(FieldOfView * GameMath.DegreesToRadians * 0.5f) * MinAspect / aspect;
        return MathF.Min(170f, 2f * MathF.Atan(t) * GameMath.RadiansToDegrees);
    }
    public float NearClipPlane = 0.3f;
    public float FarClipPlane = 1000f;
    public bool Orthographic;
    /// <summary>Half the view height in world units when orthographic.</summary>
    public float OrthographicSize = 5f;
    public Color BackgroundColor = new(0.19f, 0.3f, 0.47f);
    public CameraClearFlags ClearFlags = CameraClearFlags.SolidColor;
    /// <summary>Draw order: lower depths draw first.</summary>
    public float Depth;
    /// <summary>Layers this camera draws (bit i = layer i).</summary>
    public int CullingMask = -1;
    public ViewportRect Rect = ViewportRect.Full;
    /// <summary>
    /// When set, the camera draws after the interface canvases whose sort order is at most this
    /// value and before the others (3D objects shown over an interface panel); otherwise it draws
    /// before every canvas.
    /// </summary>
    public int? DrawOverCanvasOrder;

    int liveIndex = -1;
    int ILiveItem.LiveIndex { get => liveIndex; set => liveIndex = value; }

    /// <summary>The enabled camera tagged "MainCamera" in the running world, or null.</summary>
    public static Camera? Main => World.CurrentOrNull?.Rendering.MainCamera;

    protected override void OnEnable() { if (World is { } w) w.Rendering.Cameras.Add(this); }
    protected override void OnDisable() { if (World is { } w) w.Rendering.Cameras.Remove(this); }
    internal override void ResetCopiedState() { base.ResetCopiedState(); liveIndex = -1; }

    DisplaySettings Display => (World ?? World.Current).Display;

    /// <summary>The viewport in pixels of the render resolution: x, y (from the bottom), width, height.</summary>
    public (int X, int Y, int Width, int Height) PixelRect
    {
        get
        {
            var d = Display;
            return PixelRectFor(d.Width, d.Height);
        }
    }

    public (int X, int Y, int Width, int Height) PixelRectFor(int screenWidth, int screenHeight)
    {
        float x0 = Math.Clamp(Rect.X, 0f, 1f), y0 = Math.Clamp(Rect.Y, 0f, 1f);
        float x1 = Math.Clamp(Rect.X + Rect.Width, 0f, 1f), y1 = Math.Clamp(Rect.Y + Rect.Height, 0f, 1f);
        int px = (int)MathF.Round(x0 * screenWidth), py = (int)MathF.Round(y0 * screenHeight);
        int pw = (int)MathF.Round(x1 * screenWidth) - px, ph = (int)MathF.Round(y1 * screenHeight) - py;
        return (px, py, Math.Max(0, pw), Math.Max(0, ph));
    }

    public float Aspect
    {
        get { var r = PixelRect; return r.Height > 0 ? (float)r.Width / r.Height : 1f; }
    }

    /// <summary>World to view space (OpenGL convention: the camera looks down −z). Row-vector matrix.</summary>
    public Matrix4x4 WorldToCameraMatrix => ViewMatrixOf(Node);

    public Matrix4x4 ProjectionMatrix => ProjectionFor(Aspect);

    public Matrix4x4 ProjectionFor(float aspect) => Orthographic
        ? OrthographicProjection(OrthographicSize, aspect, NearClipPlane, FarClipPlane)
        : PerspectiveProjection(FieldOfViewFor(aspect), aspect, NearClipPlane, FarClipPlane);

    /// <summary>View matrix of a node looking along its +z; scale is ignored.</summary>
    public static Matrix4x4 ViewMatrixOf(Node n)
    {
        var world = Matrix4x4.CreateFromQuaternion(n.Rotation) * Matrix4x4.CreateTranslation(n.Position);
        Matrix4x4.Invert(world, out var inv);
        return inv * Matrix4x4.CreateScale(1f, 1f, -1f);
    }

    /// <summary>OpenGL perspective projection (clip z in −w..w), as a row-vector matrix.</summary>
    public static Matrix4x4 PerspectiveProjection(float fovDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fovDegrees * GameMath.DegreesToRadians * 0.5f);
        var m = new Matrix4x4();
        m.M11 = f / aspect;
        m.M22 = f;
        m.M33 = (far + near) / (near - far);
        m.M34 = -1f;
        m.M43 = 2f * far * near / (near - far);
        return m;
    }

    public static Matrix4x4 OrthographicProjection(float halfHeight, float aspect, float near, float far)
    {
        var m = Matrix4x4.Identity;
        m.M11 = 1f / (halfHeight * aspect);
        m.M22 = 1f / halfHeight;
        m.M33 = -2f / (far - near);
        m.M43 = -(far + near) / (far - near);
        return m;
    }

    /// <summary>Screen position in pixels (y up) of a world point; z is its distance in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        var r = PixelRect;
        return new Vector3(r.X + v.X * r.Width, r.Y + v.Y * r.Height, v.Z);
    }

    /// <summary>Viewport position (0..1 across the camera's rect) of a world point; z is its distance in front of the camera.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var view = Vector4.Transform(new Vector4(world, 1f), WorldToCameraMatrix);
        var clip = Vector4.Transform(view, ProjectionMatrix);
        float w = MathF.Abs(clip.W) < 1e-12f ? 1e-12f : clip.W;
        return new Vector3(clip.X / w * 0.5f + 0.5f, clip.Y / w * 0.5f + 0.5f, -view.Z);
    }

    /// <summary>World point at viewport position (x, y) and distance z in front of the camera.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        float ndcX = viewport.X * 2f - 1f, ndcY = viewport.Y * 2f - 1f;
        Vector3 view;
        if (Orthographic)
        {
            view = new Vector3(ndcX * OrthographicSize * Aspect, ndcY * OrthographicSize, -viewport.Z);
        }
        else
        {
            float t = MathF.Tan(FieldOfViewFor(Aspect) * GameMath.DegreesToRadians * 0.5f);
            view = new Vector3(ndcX * t * Aspect * viewport.Z, ndcY * t * viewport.Z, -viewport.Z);
        }
        Matrix4x4.Invert(WorldToCameraMatrix, out var inv);
        return Vector3.Transform(view, inv);
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var r = PixelRect;
        float vx = r.Width > 0 ? (screen.X - r.X) / r.Width : 0f;
        float vy = r.Height > 0 ? (screen.Y - r.Y) / r.Height : 0f;
        return ViewportToWorldPoint(new Vector3(vx, vy, screen.Z));
    }

    /// <summary>Ray from the camera through a screen pixel: origin on the near plane, unit direction.</summary>
    public (Vector3 Origin, Vector3 Direction) ScreenPointToRay(Vector2 screen)
    {
        var a = ScreenToWorldPoint(new Vector3(screen, NearClipPlane));
        var b = ScreenToWorldPoint(new Vector3(screen, NearClipPlane + 1f));
        return (a, Vector3.Normalize(b - a));
    }
}
