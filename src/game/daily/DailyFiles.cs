namespace FinRush.Game.Daily;

/// <summary>
/// Each day played leaves a board ("daily/board-yyyymmdd.json") and a replay ("replays/daily-yyyymmdd.frr")
/// that are never read again once the day is over; years of daily play would pile them up. Only the latest
/// <see cref="KeptDays"/> days of each are kept.
/// </summary>
public static class DailyFiles
{
    public const int KeptDays = 30;

    /// <summary>
    /// Removes the files named <paramref name="prefix"/>yyyymmdd<paramref name="suffix"/> in <paramref name="folder"/>
    /// beyond the <see cref="KeptDays"/> latest dates. The file of <paramref name="keep"/> (the day just saved)
    /// always stays, so a clock set back does not remove what it just wrote.
    /// </summary>
    public static void KeepRecent(string folder, string prefix, string suffix, int keep)
    {
        try
        {
            if (!Directory.Exists(folder)) return;
            var days = new List<(int Date, string Path)>();
            foreach (var path in Directory.EnumerateFiles(folder, prefix + "*" + suffix))
            {
                var name = Path.GetFileName(path);
                if (name.Length != prefix.Length + 8 + suffix.Length) continue;
                var digits = name.AsSpan(prefix.Length, 8);
                bool allDigits = true;
                foreach (char c in digits) allDigits &= c is >= '0' and <= '9';
                if (allDigits) days.Add((int.Parse(digits, System.Globalization.CultureInfo.InvariantCulture), path));
            }
            if (days.Count <= KeptDays) return;
            days.Sort((a, b) => b.Date.CompareTo(a.Date));
            int kept = days.Exists(d => d.Date == keep) ? 1 : 0;
            foreach (var (date, path) in days)
            {
                if (date == keep) continue;
                if (kept < KeptDays) { kept++; continue; }
                File.Delete(path);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            GameLog.Info($"Old daily files in {folder} not tidied: {ex.Message}");
        }
    }
}
