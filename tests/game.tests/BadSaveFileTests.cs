/*
 * Puts damaged, oversized or unreadable content where the preference and leaderboard files belong,
 * plays the real game on it and checks what survives. Both halves are built alike: a dictionary of
 * named cases holds the action that makes the bad file, the error fragments to expect and the keys
 * or scores to keep, and a theory runs through the names. Each test takes a snapshot, lets Play
 * run the bot for 300 frames and compares the kept values. It then checks the copy set aside
 * against the snapshot and opens a second host to see that the good values are on disk again.
 */
using System.Text;
using FinRush.Game.GameSession;
using FinRush.Game.Player;
using FinRush.Game.Scenes;
using FinRush.Platform;
using FinRush.Platform.Services;
using FinRush.Platform.Storage;
using FinRush.Tests;

namespace FinRush.Game.Tests;

/// <summary>
/// Whatever lies where the save files should be, the game starts, plays, logs exactly what it
/// dropped, keeps every good value and keeps the original aside untouched.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public class BadSaveFileTests
{
    const int Frames = 300;

    // ---------- the preference file ----------

    static readonly (string Key, string Json)[] GoodInts =
    {
        ("HighScore", "4321"), ("PlayCount", "12"), ("Coins", "250"), ("SecondaryCoins", "7"),
        ("PowerUp0", "2"), ("PowerUp2", "1"), ("CharacterPurchased1", "1"), ("SelectedCharacter", "1"),
    };
    static readonly (string Key, string Json)[] GoodTexts = { ("FirstTimePlay", "\"no\""), ("music", "\"disabled\"") };
    /// <summary>
    /// Wrong types and forms for a whole number; the quoted 250 has the right digits and must still
    /// be dropped, and 1e400 is beyond the range of a double.
    /// </summary>
    static readonly string[] WrongForInt = { "\"250\"", "12.5", "null", "{\"n\":1}", "[1,2]", "true", "1e400", "\"\"" };
    static readonly string[] WrongForText = { "5", "null", "{}", "[\"no\"]", "false" };

    /// <summary>
    /// Builds a valid file, passing each key and its JSON literal through the callback, so a case
    /// can spoil one value. Text placed in extraInts stands before the regular numbers and has to
    /// end with a comma.
    /// </summary>
    static string Prefs(Func<string, string, string>? value = null, string extraInts = "")
    {
        value ??= (_, v) => v;
        var ints = string.Join(",\n    ", GoodInts.Select(p => $"\"{p.Key}\": {value(p.Key, p.Json)}"));
        var texts = string.Join(",\n    ", GoodTexts.Select(p => $"\"{p.Key}\": {value(p.Key, p.Json)}"));
        return $"{{\n  \"version\": 1,\n  \"ints\": {{\n    {extraInts}{ints}\n  }},\n  \"texts\": {{\n    {texts}\n  }}\n}}\n";
    }

    /// <summary>
    /// Numbers first, then texts; ReadBack returns its values in this order, and the test pairs the
    /// two by index.
    /// </summary>
    static readonly string[] AllKeys = GoodInts.Select(p => p.Key).Concat(GoodTexts.Select(p => p.Key)).ToArray();

    /// <summary>One bad thing in place of prefs.json: what to make, the error fragments, the keys that must survive.</summary>
    sealed record Case(Action<string> Make, string[] Errors, string[] Kept, bool DenyRead = false, bool SetAside = true);

    /// <summary>
    /// Static fields are initialized from top to bottom, so this has to stay below GoodInts,
    /// GoodTexts, the wrong values and AllKeys, which the builder reads.
    /// </summary>
    static readonly Dictionary<string, Case> PrefCases = BuildPrefCases();

    static Dictionary<string, Case> BuildPrefCases()
    {
        var c = new Dictionary<string, Case>();
        string good = Prefs();
        c["garbage"] = new(d => File.WriteAllBytes(d, Garbage(700)), new[] { "could not be read (" }, Array.Empty<string>());
        // Six characters from the opening quote leave the quote and "Secon" at the end, so the
        // three keys before it are complete and everything after is lost.
        int cut = good.IndexOf("\"SecondaryCoins\"", StringComparison.Ordinal) + 6;
        c["truncated"] = new(d => File.WriteAllText(d, good[..cut]), new[] { "could not be read in full (damaged after byte" }, new[] { "HighScore", "PlayCount", "Coins" });
        for (int i = 0; i < GoodInts.Length; i++)
        {
            // Declared inside the loop so that each lambda keeps its own pair until Make is run
            // later. The index pairs eight keys with eight wrong forms: HighScore becomes 250 as
            // text, Coins becomes null.
            string key = GoodInts[i].Key, wrong = WrongForInt[i % WrongForInt.Length];
            c[$"{key} is {wrong}"] = new(d => File.WriteAllText(d, Prefs((k, v) => k == key ? wrong : v)),
                new[] { $"dropped keys: {key} (not a whole number)" }, AllKeys.Where(k => k != key).ToArray());
        }
        for (int i = 0; i < GoodTexts.Length; i++)
        {
            string key = GoodTexts[i].Key, wrong = WrongForText[i % WrongForText.Length];
            c[$"{key} is {wrong}"] = new(d => File.WriteAllText(d, Prefs((k, v) => k == key ? wrong : v)),
                new[] { $"dropped keys: {key} (not text)" }, AllKeys.Where(k => k != key).ToArray());
        }
        // 100 comes first and 250 second; since the last one counts, Coins still has its good
        // value.
        c["duplicate key"] = new(d => File.WriteAllText(d, Prefs(extraInts: "\"Coins\": 100,\n    ")),
            new[] { "keys given twice, the last value kept: Coins" }, AllKeys);
        // Well-formed JSON that is too large through trailing spaces alone, so the size by itself
        // makes the game refuse good content.
        c["over the size limit"] = new(d => File.WriteAllText(d, good + new string(' ', (int)SaveFile.MaxBytes)),
            new[] { "over the 1 MB limit" }, Array.Empty<string>());
        // Negative numbers are valid integers to the store: no error, nothing set aside.
        // DataManager reads them as 0, which CheckTotals verifies.
        c["negative values"] = new(d => File.WriteAllText(d, Prefs((k, v) => k is "Coins" or "HighScore" or "PlayCount" ? "-" + v : v)),
            Array.Empty<string>(), AllKeys, SetAside: false);
        // 99999999999 does not fit 32 bits and becomes 2147483647, with a message. The keys set to
        // exactly that limit pass without one; Coins counts as kept although its value changed.
        c["huge values"] = new(d => File.WriteAllText(d, Prefs((k, v) => k switch
            {
                "Coins" => "99999999999",
                "PlayCount" or "SecondaryCoins" or "PowerUp0" or "SelectedCharacter" => "2147483647",
                _ => v,
            })),
            new[] { "clamped to the 32-bit range: Coins" }, AllKeys);
        c["empty"] = new(d => File.WriteAllBytes(d, Array.Empty<byte>()), new[] { "could not be read (the file is empty)" }, Array.Empty<string>());
        c["a folder in its place"] = new(d => { Directory.CreateDirectory(d); File.WriteAllText(Path.Combine(d, "inside.txt"), "keep me"); },
            new[] { "could not be read (it is a folder)" }, Array.Empty<string>());
        c["a symlink"] = new(d =>
            {
                // Two levels up from the link lies the scratch root, so the target is outside the
                // data folder. Its content is good, yet no key is kept, because the link is not
                // followed.
                var target = Path.Combine(Path.GetDirectoryName(Path.GetDirectoryName(d)!)!, "elsewhere.json");
                File.WriteAllText(target, good);
                File.CreateSymbolicLink(d, target);
            },
            new[] { "could not be read (it is a symbolic link" }, Array.Empty<string>());
        c["no read permission"] = new(d => { File.WriteAllText(d, good); File.SetUnixFileMode(d, UnixFileMode.None); },
            new[] { "could not be read (Access to the path" }, Array.Empty<string>(), DenyRead: true);
        return c;
    }

    /// <summary>
    /// Hands out names only: Case is private and cannot appear in the public test's signature, and
    /// a name is readable in the test list.
    /// </summary>
    public static IEnumerable<object[]> PrefCaseNames() => PrefCases.Keys.Select(k => new object[] { k });

    [Theory]
    [MemberData(nameof(PrefCaseNames))]
    public void A_bad_preference_file_costs_only_its_bad_keys(string name)
    {
        var c = PrefCases[name];
        using var scratch = new Scratch();
        string file = Path.Combine(scratch.Data, PreferenceStore.FileName);
        c.Make(file);
        var before = Snapshot.Of(file);
        string[] values = ReadBack(name, c);

        // The host is closed at the end of this block, before the folder is examined and a second
        // host opens it.
        using (var t = Play(scratch.Data, c.Errors, c.DenyRead))
        {
            Assert.Equal(c.Errors.Length, t.Errors.Count);
            var prefs = t.World.Preferences;
            foreach (var key in AllKeys)
            {
                bool kept = c.Kept.Contains(key);
                if (kept) Assert.True(prefs.HasKey(key), $"{key} should be kept");
                else Assert.NotEqual(GoodValue(key), Value(prefs, key)); // it took its default (which the game may have written)
            }
            for (int i = 0; i < AllKeys.Length; i++)
            {
                string key = AllKeys[i];
                if (!c.Kept.Contains(key) || values[i] == null) continue;
                Assert.Equal(values[i], Value(prefs, key));
            }
            CheckTotals(name);
        }

        var aside = Directory.GetFileSystemEntries(scratch.Data, PreferenceStore.FileName + ".unreadable-*");
        if (!c.SetAside) { Assert.Empty(aside); return; }
        Assert.Single(aside);
        Assert.Equal(before, Snapshot.Of(aside[0]));
        if (c.Kept.Length > 0)
        {
            // The good keys are on disk again, in a file the game can read.
            using var again = new TestHost(dataFolder: scratch.Data);
            foreach (var key in c.Kept) Assert.True(again.World.Preferences.HasKey(key), key);
        }
    }

    static bool IsText(string key) => GoodTexts.Any(p => p.Key == key);
    static string Value(PreferenceStore prefs, string key) => IsText(key) ? prefs.GetString(key) : prefs.GetInt(key).ToString();
    static string GoodValue(string key) => IsText(key) ? GoodTexts.First(p => p.Key == key).Json.Trim('"') : GoodInts.First(p => p.Key == key).Json;

    /// <summary>The values each good key should have after the game read it ("" for text), or null when not fixed.</summary>
    static string[] ReadBack(string name, Case c) => AllKeys.Select(k =>
    {
        if (name == "huge values") return k == "Coins" ? int.MaxValue.ToString() : null;
        // The store keeps the raw -250 for Coins even though the game counts it as 0.
        if (name == "negative values") return k is "Coins" or "HighScore" or "PlayCount" ? "-" + GoodInts.First(p => p.Key == k).Json : null;
        // Without a match, FirstOrDefault returns an empty tuple whose Key is null, which marks
        // the key as one of the texts.
        var i = GoodInts.FirstOrDefault(p => p.Key == k);
        if (i.Key != null) return i.Json;
        return GoodTexts.First(p => p.Key == k).Json.Trim('"');
    }).ToArray()!;

    /// <summary>Totals read from the store never go below 0 nor wrap past the top.</summary>
    static void CheckTotals(string name)
    {
        var data = DataManager.instance!;
        if (name == "negative values")
        {
            Assert.Equal(0, data.GetTotalCoins(true));
            Assert.Equal(0, data.GetHighScore());
            Assert.Equal(0, data.GetPlayCount());
        }
        if (name == "huge values")
        {
            Assert.Equal(int.MaxValue, data.GetTotalCoins(true));
            Assert.Equal(int.MaxValue, data.GetPlayCount());
            // Adding 1000 in plain 32-bit arithmetic would wrap to a negative total; the sum has
            // to stop at the top instead.
            data.AdjustTotalCoins(1000, true);
            data.Reset(); // a fresh run to settle, whatever the bot did
            Assert.True(data.GameOver());
            Assert.Equal(int.MaxValue, data.GetTotalCoins(true));
            Assert.Equal(int.MaxValue, data.GetPlayCount());
            Assert.Equal(0, GameManager.instance!.ActiveCharacter); // no such character: the first one
            Assert.Equal(StaticData.instance!.GetTotalPowerUpLevels(), data.GetPowerUpLevel(PowerUpTypes.DoubleCoin));
        }
    }

    // ---------- the leaderboard file ----------

    static readonly (long Score, string Date, string Character)[] GoodScores =
        { (9000, "2026-11-02T10:00:00", "Clown"), (5000, "2026-11-03T11:30:00", "Tang"), (1200, "2026-11-04T08:15:00", "Clown") };

    /// <summary>
    /// Works as Prefs does, with the entry's index from 0 and the field name given to the callback;
    /// extraFirst goes into the first entry only, ahead of its score.
    /// </summary>
    static string Board(Func<int, string, string, string>? field = null, string extraFirst = "")
    {
        field ??= (_, _, v) => v;
        var items = GoodScores.Select((s, i) =>
            $"{{ {(i == 0 ? extraFirst : "")}\"score\": {field(i, "score", s.Score.ToString())}, \"date\": {field(i, "date", $"\"{s.Date}\"")}, \"character\": {field(i, "character", $"\"{s.Character}\"")} }}");
        return "{\n  \"version\": 1,\n  \"scores\": [\n    " + string.Join(",\n    ", items) + "\n  ]\n}\n";
    }

    sealed record BoardCase(Action<string> Make, string[] Errors, long[] Kept, bool DenyRead = false);

    /// <summary>
    /// Needs GoodScores initialized first, so it must remain below it.
    /// </summary>
    static readonly Dictionary<string, BoardCase> BoardCases = BuildBoardCases();

    static Dictionary<string, BoardCase> BuildBoardCases()
    {
        var c = new Dictionary<string, BoardCase>();
        string good = Board();
        long[] all = GoodScores.Select(s => s.Score).ToArray();
        c["garbage"] = new(d => File.WriteAllBytes(d, Garbage(500)), new[] { "could not be read (" }, Array.Empty<long>());
        // Cuts 5000 after its first two digits; the leftover 50 must not be taken for a score, so
        // only the complete first entry remains.
        int cut = good.IndexOf("5000", StringComparison.Ordinal) + 2;
        c["truncated"] = new(d => File.WriteAllText(d, good[..cut]), new[] { "could not be read in full (damaged after byte" }, new[] { 9000L });
        // One bad field costs the whole entry. Messages count entries from 1, so index 1 here is
        // entry 2 in the text.
        c["score is text"] = new(d => File.WriteAllText(d, Board((i, f, v) => i == 1 && f == "score" ? "\"5000\"" : v)), new[] { "entry 2 (score is not a whole number" }, new[] { 9000L, 1200L });
        c["score is a fraction"] = new(d => File.WriteAllText(d, Board((i, f, v) => i == 0 && f == "score" ? "90.5" : v)), new[] { "entry 1 (score is not a whole number" }, new[] { 5000L, 1200L });
        c["date is a number"] = new(d => File.WriteAllText(d, Board((i, f, v) => i == 2 && f == "date" ? "20261104" : v)), new[] { "entry 3 (date is not a date)" }, new[] { 9000L, 5000L });
        c["character is an object"] = new(d => File.WriteAllText(d, Board((i, f, v) => i == 1 && f == "character" ? "{\"name\":\"Tang\"}" : v)), new[] { "entry 2 (character is not text)" }, new[] { 9000L, 1200L });
        // The number is put in front of the real entries, which all survive while the message
        // names entry 1.
        c["an entry is not an object"] = new(d => File.WriteAllText(d, good.Replace("\"scores\": [", "\"scores\": [ 77,")), new[] { "entry 1 (not an object)" }, all);
        c["scores is not a list"] = new(d => File.WriteAllText(d, "{\"version\":1,\"scores\":{\"score\":3}}"), new[] { "could not be read (dropped: \"scores\" (not a list))" }, Array.Empty<long>());
        c["duplicate key"] = new(d => File.WriteAllText(d, Board(extraFirst: "\"score\": 3, ")), new[] { "given twice, the last value kept: entry 1 \"score\"" }, all);
        c["over the size limit"] = new(d => File.WriteAllText(d, good + new string('\n', (int)SaveFile.MaxBytes)), new[] { "over the 1 MB limit" }, Array.Empty<long>());
        // Unlike the preference numbers, a score below 0 is invalid and drops its entry.
        c["negative score"] = new(d => File.WriteAllText(d, Board((i, f, v) => i == 1 && f == "score" ? "-5000" : v)), new[] { "entry 2 (score is not a whole number from 0 up)" }, new[] { 9000L, 1200L });
        // 10^24 exceeds the 64-bit top of about 9.2 × 10^18; the entry is kept with the clamped
        // score instead of being dropped.
        c["huge score"] = new(d => File.WriteAllText(d, Board((i, f, v) => i == 0 && f == "score" ? "1000000000000000000000000" : v)), new[] { "scores clamped to the 64-bit range: entry 1" }, new[] { long.MaxValue, 5000L, 1200L });
        c["empty"] = new(d => File.WriteAllBytes(d, Array.Empty<byte>()), new[] { "could not be read (the file is empty)" }, Array.Empty<long>());
        c["a folder in its place"] = new(d => { Directory.CreateDirectory(d); File.WriteAllText(Path.Combine(d, "inside.txt"), "keep me"); }, new[] { "could not be read (it is a folder)" }, Array.Empty<long>());
        c["a symlink"] = new(d =>
            {
                var target = Path.Combine(Path.GetDirectoryName(Path.GetDirectoryName(d)!)!, "elsewhere.json");
                File.WriteAllText(target, good);
                File.CreateSymbolicLink(d, target);
            }, new[] { "could not be read (it is a symbolic link" }, Array.Empty<long>());
        c["no read permission"] = new(d => { File.WriteAllText(d, good); File.SetUnixFileMode(d, UnixFileMode.None); },
            new[] { "could not be read (Access to the path" }, Array.Empty<long>(), DenyRead: true);
        return c;
    }

    public static IEnumerable<object[]> BoardCaseNames() => BoardCases.Keys.Select(k => new object[] { k });

    [Theory]
    [MemberData(nameof(BoardCaseNames))]
    public void A_bad_leaderboard_file_costs_only_its_bad_entries(string name)
    {
        var c = BoardCases[name];
        using var scratch = new Scratch();
        string file = Path.Combine(scratch.Data, LocalGamesService.FileName);
        c.Make(file);
        var before = Snapshot.Of(file);

        using (var t = Play(scratch.Data, c.Errors, c.DenyRead))
        {
            Assert.Equal(c.Errors.Length, t.Errors.Count);
            Assert.Equal(c.Kept, t.World.Services.LocalGames.Entries.Select(e => e.Score).ToArray());
        }

        var aside = Directory.GetFileSystemEntries(scratch.Data, LocalGamesService.FileName + ".unreadable-*");
        Assert.Single(aside);
        Assert.Equal(before, Snapshot.Of(aside[0]));
        if (c.Kept.Length > 0)
        {
            using var again = new TestHost(dataFolder: scratch.Data);
            // The bot's run was still under way when the game closed: settled then, its new best joined the board.
            long closedBest = again.World.Preferences.GetInt(DataManager.HighScoreKey);
            var scores = again.World.Services.LocalGames.Entries.Select(e => e.Score).ToList();
            // Remove takes out a single match and returns false if there is none, so this line
            // both proves the new best is listed and leaves just the earlier scores for the
            // comparison.
            Assert.True(closedBest > 0 && scores.Remove(closedBest), $"the closed run's best {closedBest} is not on the board");
            Assert.Equal(c.Kept, scores.ToArray());
        }
    }

    // ---------- helpers ----------

    /// <summary>The real game on its data folder, played by the bot for a few hundred frames.</summary>
    static TestHost Play(string data, string[] errors, bool denyRead)
    {
        SessionRig.ClearSlots();
        TaskManager.singleton = null;
        TestHost? t = null;
        // A using statement accepts null and then disposes nothing, so only the cases without read
        // permission run under NoPermissionOverride.
        using (denyRead ? NoPermissionOverride.Begin() : null)
        {
            t = new TestHost(seed: 3, dataFolder: data);
            foreach (var e in errors) t.ExpectError(e);
            t.World.Scenes.Register(MainGameScene.Name, MainGameScene.Build);
            t.World.Scenes.Load(MainGameScene.Name);
            AutoplayBot.Install(t.World);
            t.Step(Frames);
        }
        // Distinguishes a game that failed to start from one that merely logged errors. The open
        // host is returned, and the caller disposes it.
        Assert.True(PlayerController.instance != null && GameManager.instance != null, "the game did not come up");
        return t;
    }

    /// <summary>
    /// A fixed seed gives the same bytes in each run; 0xFF cannot occur in UTF-8, so the first byte
    /// already rules out readable text.
    /// </summary>
    static byte[] Garbage(int n)
    {
        var r = new Random(17);
        var b = new byte[n];
        r.NextBytes(b);
        b[0] = 0xFF;
        return b;
    }

    /// <summary>A data folder inside a scratch folder (so links can point beside it).</summary>
    sealed class Scratch : IDisposable
    {
        public readonly string Root = Directory.CreateTempSubdirectory("finrush-badsave-").FullName;
        public string Data => Path.Combine(Root, "data");
        public Scratch() { Directory.CreateDirectory(Data); }
        /// <summary>
        /// A folder that cannot be deleted because of an I/O error is left behind rather than
        /// failing the test.
        /// </summary>
        public void Dispose() { try { Directory.Delete(Root, true); } catch (IOException) { } }
    }

    /// <summary>What a path holds, to compare byte for byte: a file's bytes, a link's target, a folder's files.</summary>
    static class Snapshot
    {
        public static string Of(string path)
        {
            var info = new FileInfo(path);
            // The link test comes first because the reading below would follow the link and
            // describe its target instead.
            if (info.LinkTarget != null) return "link to " + info.LinkTarget + ": " + Convert.ToBase64String(File.ReadAllBytes(info.LinkTarget));
            if (Directory.Exists(path))
                return "folder: " + string.Join("; ", Directory.GetFiles(path).Order().Select(f => Path.GetFileName(f) + "=" + File.ReadAllText(f)));
            var mode = File.GetUnixFileMode(path);
            // An unreadable file is opened to its owner just for the read, and the finally block
            // puts the mode back, so the game meets the same file. The mode is part of the text,
            // so a change of permissions counts as a difference.
            if (mode == UnixFileMode.None) File.SetUnixFileMode(path, UnixFileMode.UserRead);
            try { return $"file {mode}: " + Convert.ToBase64String(File.ReadAllBytes(path)); }
            finally { File.SetUnixFileMode(path, mode); }
        }
    }
}
