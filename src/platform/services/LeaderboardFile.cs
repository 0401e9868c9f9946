using System.Globalization;
using System.Text.Json;
using FinRush.Platform.Storage;

namespace FinRush.Platform.Services;

/// <summary>
/// Reads <c>leaderboard.json</c> entry by entry: <c>{"version":1,"scores":[{"score":1,"date":"…","character":"…"},…]}</c>.
/// An entry with a bad field is dropped and the others kept; a field given twice keeps its last
/// value; damage part way through keeps the entries read before it. Scores are whole numbers from
/// 0 up; one beyond the 64-bit range is clamped to it.
/// </summary>
internal sealed class LeaderboardFile
{
    public readonly List<LeaderboardEntry> Entries = new();
    public readonly List<string> Dropped = new();
    public readonly List<string> Duplicates = new();
    public readonly List<string> Clamped = new();
    public string? Damage;

    public bool Clean => Damage == null && Dropped.Count == 0 && Duplicates.Count == 0 && Clamped.Count == 0;

    public static LeaderboardFile Parse(byte[] bytes)
    {
        var f = new LeaderboardFile();
        var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        try
        {
            if (!reader.Read()) { f.Damage = "the file holds no JSON"; return f; }
            if (reader.TokenType != JsonTokenType.StartObject) { f.Damage = "the top level is not an object"; return f; }
            bool sawScores = false;
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                string name = reader.GetString()!;
                reader.Read();
                if (name != "scores") { reader.Skip(); continue; }
                if (sawScores) { f.Duplicates.Add("\"scores\""); f.Entries.Clear(); }
                sawScores = true;
                if (reader.TokenType != JsonTokenType.StartArray) { f.Dropped.Add("\"scores\" (not a list)"); reader.Skip(); continue; }
                int index = 0;
                while (reader.Read() && reader.TokenType != JsonTokenType.EndArray) f.ReadEntry(ref reader, ++index);
            }
            while (reader.Read()) { }
            if (!sawScores && f.Damage == null) f.Dropped.Add("\"scores\" (missing)");
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException)
        {
            f.Damage = $"damaged after byte {reader.BytesConsumed}: {SaveFile.FirstLine(ex.Message)}";
        }
        return f;
    }

    void ReadEntry(ref Utf8JsonReader reader, int index)
    {
        if (reader.TokenType != JsonTokenType.StartObject) { Dropped.Add($"entry {index} (not an object)"); reader.Skip(); return; }
        long? score = null;
        DateTime? date = null;
        string character = "";
        string? bad = null;
        var seen = new HashSet<string>();
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            string field = reader.GetString()!;
            reader.Read();
            if (!seen.Add(field)) Duplicates.Add($"entry {index} \"{field}\"");
            switch (field)
            {
                case "score":
                    score = null;
                    if (reader.TokenType == JsonTokenType.Number && reader.TryGetInt64(out long s)) score = s;
                    else if (reader.TokenType == JsonTokenType.Number && reader.TryGetDouble(out double d) && double.IsFinite(d) && Math.Floor(d) == d)
                    {
                        score = d >= long.MaxValue ? long.MaxValue : d <= long.MinValue ? long.MinValue : (long)d;
                        Clamped.Add($"entry {index}");
                    }
                    if (score is < 0) score = null;
                    if (score == null) bad = "score is not a whole number from 0 up";
                    else if (bad?.StartsWith("score", StringComparison.Ordinal) == true) bad = null;
                    break;
                case "date":
                    date = null;
                    if (reader.TokenType == JsonTokenType.String &&
                        DateTime.TryParse(reader.GetString(), CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var dt)) date = dt;
                    if (date == null) bad = "date is not a date";
                    else if (bad?.StartsWith("date", StringComparison.Ordinal) == true) bad = null;
                    break;
                case "character":
                    if (reader.TokenType == JsonTokenType.String) character = reader.GetString()!;
                    else if (reader.TokenType == JsonTokenType.Null) character = "";
                    else { bad = "character is not text"; reader.Skip(); }
                    break;
                default:
                    reader.Skip();
                    break;
            }
            if (reader.TokenType is JsonTokenType.StartObject or JsonTokenType.StartArray) reader.Skip();
        }
        if (bad == null && score == null) bad = "no score";
        if (bad == null && date == null) bad = "no date";
        if (bad != null) { Dropped.Add($"entry {index} ({bad})"); return; }
        Entries.Add(new LeaderboardEntry(score!.Value, date!.Value, character));
    }

    public string Describe()
    {
        var parts = new List<string>();
        if (Duplicates.Count > 0) parts.Add("given twice, the last value kept: " + string.Join(", ", Duplicates));
        if (Dropped.Count > 0) parts.Add("dropped: " + string.Join(", ", Dropped));
        if (Clamped.Count > 0) parts.Add("scores clamped to the 64-bit range: " + string.Join(", ", Clamped));
        if (Damage != null) parts.Add(Damage);
        return string.Join("; ", parts);
    }
}
