using System.Text.Json;

namespace FinRush.Platform.Storage;

/// <summary>
/// Reads the preference file key by key, so that one bad value costs only that key:
/// <c>{"version":1,"ints":{"Key":1,...},"texts":{"Key":"text",...}}</c>.
/// A key read twice keeps its last value; an int outside the 32-bit range is clamped to it;
/// anything else that is not a whole number (in "ints") or text (in "texts") is dropped, so
/// the key reads as its default. Damage part way through keeps the keys read before it.
/// </summary>
internal sealed class PreferenceFile : TolerantJsonFile
{
    public readonly Dictionary<string, int> Ints = new();
    public readonly Dictionary<string, string> Texts = new();

    public int KeyCount => Ints.Count + Texts.Count;

    public static PreferenceFile Parse(byte[] bytes)
    {
        var f = new PreferenceFile();
        f.Read(bytes);
        return f;
    }

    protected override void ReadProperty(ref Utf8JsonReader reader, string name)
    {
        bool ints = name == "ints", texts = name == "texts";
        if ((ints || texts) && reader.TokenType == JsonTokenType.StartObject) ReadSection(ref reader, ints);
        else
        {
            if (ints || texts) Dropped.Add($"\"{name}\" (not an object)");
            reader.Skip();
        }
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
    public string Describe() => Describe("keys given twice, the last value kept: ", "dropped keys: ", "clamped to the 32-bit range: ");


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
