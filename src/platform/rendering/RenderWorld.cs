namespace FinRush.Platform.Rendering;

/// <summary>Something a world keeps in a live list while it is enabled on an active node.</summary>
internal interface ILiveItem
{
    int LiveIndex { get; set; }
}

/// <summary>
/// An unordered list with O(1) add and remove; items know their slot. Iteration by index
/// allocates nothing. Removal swaps the last item in, so the order is not stable.
/// </summary>
public sealed class LiveList<T> where T : class
{
    readonly List<T> items = new();
    public int Count => items.Count;
    public T this[int index] => items[index];

    internal void Add(T item)
    {
        var li = (ILiveItem)item;
        if (li.LiveIndex >= 0) return;
        li.LiveIndex = items.Count;
        items.Add(item);
    }

    internal void Remove(T item)
    {
        var li = (ILiveItem)item;
        int i = li.LiveIndex;
        if (i < 0 || i >= items.Count || !ReferenceEquals(items[i], item)) return;
        int last = items.Count - 1;
        if (i != last)
        {
            var moved = items[last];
            items[i] = moved;
            ((ILiveItem)moved).LiveIndex = i;
        }
        items.RemoveAt(last);
        li.LiveIndex = -1;
    }
}

/// <summary>
/// The rendering side of a world: what is live (renderers, cameras, lights, projectors, 3D
/// texts), the ambient/fog settings, the display, and the hooks a backend installs.
/// Everything here works headless; nothing draws without a backend.
/// </summary>
public sealed class RenderWorld
{
    public World World { get; }
    public RenderSettings Settings { get; } = new();
    public DisplaySettings Display { get; } = new();

    public LiveList<Renderer> Renderers { get; } = new();
    public LiveList<Camera> Cameras { get; } = new();
    public LiveList<Light> Lights { get; } = new();
    public LiveList<Projector> Projectors { get; } = new();
    public LiveList<TextMesh3D> Texts { get; } = new();

    /// <summary>Installed by a backend: reads back the last drawn frame (null when it cannot).</summary>
    public Func<RgbImage?>? CaptureHook;

    internal RenderWorld(World world) { World = world; }

    /// <summary>The first enabled camera whose node is tagged "MainCamera", or null.</summary>
    public Camera? MainCamera
    {
        get
        {
            for (int i = 0; i < Cameras.Count; i++)
                if (Cameras[i].Node.Tag == Camera.MainCameraTag) return Cameras[i];
            return null;
        }
    }

    /// <summary>The light that shades lit surfaces: the first live directional light.</summary>
    public Light? Sun => Lights.Count > 0 ? Lights[0] : null;
}
