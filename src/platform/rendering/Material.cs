using System.Numerics;

namespace FinRush.Platform.Rendering;

/// <summary>How a material is drawn: lit or unlit opaque, alpha-blended (lit) or additive (unlit glow).</summary>
public enum MaterialKind { Lit, Unlit, Transparent, Additive }

/// <summary>A texture bound to a material property, with its tiling (scale) and offset.</summary>
public sealed class TextureSlot
{
    public Texture2D? Texture;
    public Vector2 Scale = Vector2.One;
    public Vector2 Offset;
}

/// <summary>
/// Surface description: kind, colours and textures by property name. "_Color" is the main colour,
/// "_MainTex" the main texture; projectors read "_ShadowTex". Names are compared exactly.
/// </summary>
public sealed class Material : ISharedAsset
{
    public const string ColorProperty = "_Color";
    public const string MainTextureProperty = "_MainTex";
    public const string ShadowTextureProperty = "_ShadowTex";

    public string Name;
    public MaterialKind Kind;
    /// <summary>Whether the directional and ambient light shade the surface (on for Lit and Transparent by default).</summary>
    public bool Lighting;
    /// <summary>Whether fog applies (additive surfaces fade to black instead of to the fog colour).</summary>
    public bool Fog = true;
    /// <summary>Draw both faces (thin sheets such as water or fins).</summary>
    public bool DoubleSided;
    /// <summary>Whether texture projectors light this surface.</summary>
    public bool ReceiveProjectors = true;
    /// <summary>Added to the draw order among transparent surfaces (higher draws later).</summary>
    public int SortOffset;

    readonly Dictionary<string, Color> colors = new(StringComparer.Ordinal);
    readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);
    readonly Dictionary<string, TextureSlot> textures = new(StringComparer.Ordinal);
    // The two hot properties are kept in fields so drawing needs no look-up.
    Color color = Color.White;
    readonly TextureSlot mainTex = new();
    public int Version { get; private set; }

    public Material(MaterialKind kind = MaterialKind.Lit, string name = "Material")
    {
        Kind = kind;
        Name = name;
        Lighting = kind is MaterialKind.Lit or MaterialKind.Transparent;
        textures[MainTextureProperty] = mainTex;
    }

    public Material(MaterialKind kind, Color color, string name = "Material") : this(kind, name) { this.color = color; }

    /// <summary>A copy with its own property values (textures are shared).</summary>
    public Material(Material source) : this(source.Kind, source.Name)
    {
        Lighting = source.Lighting; Fog = source.Fog; DoubleSided = source.DoubleSided;
        ReceiveProjectors = source.ReceiveProjectors; SortOffset = source.SortOffset;
        color = source.color;
        foreach (var kv in source.colors) colors[kv.Key] = kv.Value;
        foreach (var kv in source.floats) floats[kv.Key] = kv.Value;
        foreach (var kv in source.textures)
        {
            var slot = kv.Key == MainTextureProperty ? mainTex : new TextureSlot();
            slot.Texture = kv.Value.Texture; slot.Scale = kv.Value.Scale; slot.Offset = kv.Value.Offset;
            textures[kv.Key] = slot;
        }
    }

    public bool IsTransparent => Kind is MaterialKind.Transparent or MaterialKind.Additive;

    // ---------- colours ----------
    public Color Color { get => color; set { color = value; Version++; } }

    public void SetColor(string name, Color value)
    {
        if (name == ColorProperty) color = value; else colors[name] = value;
        Version++;
    }

    /// <summary>The named colour; white when the property was never set.</summary>
    public Color GetColor(string name) => name == ColorProperty ? color : colors.TryGetValue(name, out var c) ? c : Color.White;

    public void SetFloat(string name, float value) { floats[name] = value; Version++; }
    public float GetFloat(string name) => floats.TryGetValue(name, out var f) ? f : 0f;

    public bool HasProperty(string name) =>
        name == ColorProperty || colors.ContainsKey(name) || floats.ContainsKey(name) || textures.ContainsKey(name);

    // ---------- textures ----------
    public Texture2D? MainTexture { get => mainTex.Texture; set { mainTex.Texture = value; Version++; } }
    public Vector2 MainTextureScale { get => mainTex.Scale; set { mainTex.Scale = value; Version++; } }
    public Vector2 MainTextureOffset { get => mainTex.Offset; set { mainTex.Offset = value; Version++; } }
    internal TextureSlot MainSlot => mainTex;

    TextureSlot Slot(string name)
    {
        if (!textures.TryGetValue(name, out var s)) { s = new TextureSlot(); textures[name] = s; }
        return s;
    }

    public void SetTexture(string name, Texture2D? texture) { Slot(name).Texture = texture; Version++; }
    public Texture2D? GetTexture(string name) => textures.TryGetValue(name, out var s) ? s.Texture : null;
    public void SetTextureScale(string name, Vector2 scale) { Slot(name).Scale = scale; Version++; }
    public Vector2 GetTextureScale(string name) => textures.TryGetValue(name, out var s) ? s.Scale : Vector2.One;
    public void SetTextureOffset(string name, Vector2 offset) { Slot(name).Offset = offset; Version++; }
    public Vector2 GetTextureOffset(string name) => textures.TryGetValue(name, out var s) ? s.Offset : Vector2.Zero;
    /// <summary>The texture slot of a property (null if the property was never set); drawing code reads it without allocating.</summary>
    public TextureSlot? FindTextureSlot(string name) => textures.TryGetValue(name, out var s) ? s : null;

    public override string ToString() => $"Material({Name}, {Kind})";
}
