namespace FinRush.Platform;

/// <summary>Layer names, looked up by name. Scene data fills it; "Player" is layer 8.</summary>
public sealed class LayerTable
{
    readonly string?[] names = new string?[32];

    public LayerTable()
    {
        names[0] = "Default";
        names[8] = "Player";
    }

    public void Define(int index, string name)
    {
        if (index < 0 || index > 31) throw new ArgumentOutOfRangeException(nameof(index));
        names[index] = name;
    }

    /// <summary>The layer's index, or −1 for an unknown name.</summary>
    public int NameToLayer(string name)
    {
        for (int i = 0; i < 32; i++) if (names[i] == name) return i;
        return -1;
    }

    public string? LayerToName(int index) => index is >= 0 and < 32 ? names[index] : null;

    /// <summary>Bit mask of the named layers (unknown names add nothing).</summary>
    public int GetMask(params string[] layerNames)
    {
        int m = 0;
        foreach (var n in layerNames) { int i = NameToLayer(n); if (i >= 0) m |= 1 << i; }
        return m;
    }
}

/// <summary>The running world's layer table, for game code.</summary>
public static class Layers
{
    public static int NameToLayer(string name) => World.Current.Layers.NameToLayer(name);
    public static int GetMask(params string[] names) => World.Current.Layers.GetMask(names);
}
