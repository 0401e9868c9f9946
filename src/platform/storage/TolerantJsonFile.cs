using System.Text.Json;

namespace FinRush.Platform.Storage;

/// <summary>
/// A JSON file read piece by piece, so that one bad piece costs only itself: comments and trailing
/// commas are allowed, the top-level object is read property by property, and what was given twice,
/// dropped or clamped is listed for the one log line. Damage part way through keeps what was read before it.
/// </summary>
internal abstract class TolerantJsonFile
{
    public readonly List<string> Duplicates = new();
    public readonly List<string> Dropped = new();
    public readonly List<string> Clamped = new();
    /// <summary>Why reading stopped before the end, or null.</summary>
    public string? Damage;

    public bool Clean => Damage == null && Duplicates.Count == 0 && Dropped.Count == 0 && Clamped.Count == 0;

    /// <summary>One property of the top-level object; the reader stands on its value and must pass it.</summary>
    protected abstract void ReadProperty(ref Utf8JsonReader reader, string name);

    /// <summary>Called once the whole file was read without damage.</summary>
    protected virtual void Finish() { }

    protected void Read(byte[] bytes)
    {
        var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        try
        {
            if (!reader.Read()) { Damage = "the file holds no JSON"; return; }
            if (reader.TokenType != JsonTokenType.StartObject) { Damage = "the top level is not an object"; return; }
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                string name = reader.GetString()!;
                reader.Read();
                ReadProperty(ref reader, name);
            }
            // Anything after the closing brace is damage too (the reader throws on it).
            while (reader.Read()) { }
            Finish();
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException)
        {
            Damage = $"damaged after byte {reader.BytesConsumed}: {SaveFile.FirstLine(ex.Message)}";
        }
    }

    /// <summary>What was wrong, for the one log line, each list under its own heading.</summary>
    protected string Describe(string givenTwice, string dropped, string clamped)
    {
        var parts = new List<string>();
        if (Duplicates.Count > 0) parts.Add(givenTwice + string.Join(", ", Duplicates));
        if (Dropped.Count > 0) parts.Add(dropped + string.Join(", ", Dropped));
        if (Clamped.Count > 0) parts.Add(clamped + string.Join(", ", Clamped));
        if (Damage != null) parts.Add(Damage);
        return string.Join("; ", parts);
    }
}
