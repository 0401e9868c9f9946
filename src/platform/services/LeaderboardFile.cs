/*
 * Turns the bytes of a saved leaderboard into a list of entries, plus notes on what was lost or
 * altered on the way. Parse creates an instance and hands the bytes to the inherited Read;
 * ReadProperty then picks out the scores list and ReadEntry judges each element in it. Problems go
 * into the Duplicates, Dropped and Clamped notes instead of stopping the read. Entries keep file
 * order here; LocalGamesService sorts and trims them.
 */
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
internal sealed class LeaderboardFile : TolerantJsonFile
{
    public readonly List<LeaderboardEntry> Entries = new();
    bool sawScores;

    public static LeaderboardFile Parse(byte[] bytes)
    {
        var f = new LeaderboardFile();
        f.Read(bytes);
        return f;
    }

    protected override void ReadProperty(ref Utf8JsonReader reader, string name)
    {
        if (name != "scores") { reader.Skip(); return; }
        // A repeated list replaces the earlier one completely, so a second "scores" that is not a
        // list leaves no entries.
        if (sawScores) { Duplicates.Add("\"scores\""); Entries.Clear(); }
        sawScores = true;
        if (reader.TokenType != JsonTokenType.StartArray) { Dropped.Add("\"scores\" (not a list)"); reader.Skip(); return; }
        // Positions count from 1 and include dropped entries, so a note's number matches the place
        // in the file.
        int index = 0;
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray) ReadEntry(ref reader, ++index);
    }

    protected override void Finish()
    {
        if (!sawScores) Dropped.Add("\"scores\" (missing)");
    }

    /// <summary>
    /// Starts on the entry's first token and ends on its last, so that the caller's next Read lands
    /// on the following entry.
    /// </summary>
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
                        // The range is tested before the cast because casting an out-of-range
                        // double gives no dependable number. 1e19 becomes 9223372036854775807,
                        // while -1e19 becomes long.MinValue and is then refused as negative.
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
            // A score or date holding an object or list leaves the reader on its opening token;
            // skipping it keeps nested names from being read as fields of this entry.
            if (reader.TokenType is JsonTokenType.StartObject or JsonTokenType.StartArray) reader.Skip();
        }
        // Also catches a bad score whose message was overwritten by a date complaint that was
        // later withdrawn.
        if (bad == null && score == null) bad = "no score";
        if (bad == null && date == null) bad = "no date";
        if (bad != null) { Dropped.Add($"entry {index} ({bad})"); return; }
        Entries.Add(new LeaderboardEntry(score!.Value, date!.Value, character));
    }

    public string Describe() => Describe("given twice, the last value kept: ", "dropped: ", "scores clamped to the 64-bit range: ");
}
