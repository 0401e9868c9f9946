namespace FinRush.Platform.Audio;

/// <summary>
/// Assets found by resource path ("Audio/Music/Sandbox"). Scene data registers what each
/// path yields, either the asset itself or a factory run on the first load.
/// </summary>
public sealed class ResourceRegistry
{
    readonly Dictionary<string, object> assets = new(StringComparer.Ordinal);
    readonly Dictionary<string, Func<object?>> factories = new(StringComparer.Ordinal);

    public void Register(string path, object asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        factories.Remove(path);
        assets[path] = asset;
    }

    /// <summary>Registers a factory; it runs once, on the first load of the path.</summary>
    public void Register<T>(string path, Func<T?> factory) where T : class
    {
        ArgumentNullException.ThrowIfNull(factory);
        assets.Remove(path);
        factories[path] = factory;
    }

    public bool Unregister(string path) => assets.Remove(path) | factories.Remove(path);

    public bool Contains(string path) => assets.ContainsKey(path) || factories.ContainsKey(path);

    /// <summary>The asset under <paramref name="path"/> if it is a <typeparamref name="T"/>; null when missing.</summary>
    public T? Load<T>(string path) where T : class
    {
        if (path == null) return null;
        if (!assets.TryGetValue(path, out var asset))
        {
            if (!factories.Remove(path, out var make)) return null;
            asset = make();
            if (asset == null) return null;
            assets[path] = asset;
        }
        return asset as T;
    }
}

/// <summary>The running world's resources, for game code.</summary>
public static class Resources
{
    public static T? Load<T>(string path) where T : class => World.Current.Resources.Load<T>(path);
}
