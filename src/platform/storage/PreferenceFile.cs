using System.Text.Json;

namespace FinRush.Platform.Storage;

/// <summary>
/// Reads the preference file key by key, so that one bad value costs only that key:
/// <c>{"version":1,"ints":{"Key":1,...},"texts":{"Key":"text",...}}</c>.
/// A key read twice keeps its last value; an int outside the 32-bit range is clamped to it;
/// anything else that is not a whole number (in "ints") or text (in "texts") is dropped, so
/// the key reads as its default. Damage part way through keeps the keys read before it.
/// </summary>
internal sealed class PreferenceFile
{
    public readonly Dictionary<string, int> Ints = new();
    public readonly Dictionary<string, string> Texts = new();
    public readonly List<string> Duplicates = new();
    public readonly List<string> Dropped = new();
    public readonly List<string> Clamped = new();
    /// <summary>Why reading stopped before the end, or null.</summary>
    public string? Damage;

    public int KeyCount => Ints.Count + Texts.Count;
    public bool Clean => Damage == null && Duplicates.Count == 0 && Dropped.Count == 0 && Clamped.Count == 0;

    public static PreferenceFile Parse(byte[] bytes)
    {
        var f = new PreferenceFile();
        var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        try
        {
            if (!reader.Read()) { f.Damage = "the file holds no JSON"; return f; }
            if (reader.TokenType != JsonTokenType.StartObject) { f.Damage = "the top level is not an object"; return f; }
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                string name = reader.GetString()!;
                reader.Read();
                bool ints = name == "ints", texts = name == "texts";
                if ((ints || texts) && reader.TokenType == JsonTokenType.StartObject) f.ReadSection(ref reader, ints);
                else
                {
                    if (ints || texts) f.Dropped.Add($"\"{name}\" (not an object)");
                    reader.Skip();
                }
            }
            // Anything after the closing brace is damage too (the reader throws on it).
            while (reader.Read()) { }
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException)
        {
            f.Damage = $"damaged after byte {reader.BytesConsumed}: {SaveFile.FirstLine(ex.Message)}";
        }
        return f;
    }

    void ReadSection(ref Utf8JsonReader reader, bool ints)
    {
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            string key = reader.GetString()!;
            reader.Read();
            if (Ints.Remove(key) | Texts.Remove(key))
                if (!Duplicates.Contains(key)) Duplicates.Add(key);
            if (ints)
            {
                if (reader.TokenType == JsonTokenType.Number && reader.TryGetInt32(out int v)) Ints[key] = v;
                else if (reader.TokenType == JsonTokenType.Number && reader.TryGetDouble(out double d) && double.IsFinite(d) && Math.Floor(d) == d)
                {
                    Ints[key] = d >= int.MaxValue ? int.MaxValue : d <= int.MinValue ? int.MinValue : (int)d;
                    if (d > int.MaxValue || d < int.MinValue) Clamped.Add(key);
                }
                else Drop(ref reader, key, "not a whole number");
            }
            else
            {
                if (reader.TokenType == JsonTokenType.String) Texts[key] = reader.GetString()!;
                else Drop(ref reader, key, "not text");
            }
        }
    }

    void Drop(ref Utf8JsonReader reader, string key, string why)
    {
        Dropped.Add($"{key} ({why})");
        reader.Skip();
    }

    /// <summary>What was wrong, for the one log line.</summary>
    public string Describe()
    {
        var parts = new List<string>();
        if (Duplicates.Count > 0) parts.Add("keys given twice, the last value kept: " + string.Join(", ", Duplicates));
        if (Dropped.Count > 0) parts.Add("dropped keys: " + string.Join(", ", Dropped));
        if (Clamped.Count > 0) parts.Add("clamped to the 32-bit range: " + string.Join(", ", Clamped));
        if (Damage != null) parts.Add(Damage);
        return string.Join("; ", parts);
    }


    /// <summary>The file as the store writes it: keys sorted, indented.</summary>
    public static byte[] Write(IReadOnlyDictionary<string, int> ints, IReadOnlyDictionary<string, string> texts)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("version", 1);
            w.WriteStartObject("ints");
            foreach (var kv in ints.OrderBy(k => k.Key, StringComparer.Ordinal)) w.WriteNumber(kv.Key, kv.Value);
            w.WriteEndObject();
            w.WriteStartObject("texts");
            foreach (var kv in texts.OrderBy(k => k.Key, StringComparer.Ordinal)) w.WriteString(kv.Key, kv.Value);
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return ms.ToArray();
    }
}
