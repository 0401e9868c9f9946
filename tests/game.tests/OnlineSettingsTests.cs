/*
 * Types into the settings screen's name and server rows and checks what the row shows, what is
 * stored, what the note says and which games service is active. Rig boots the main scene, opens
 * the settings and sends the keys, and its Enter method performs one complete edit of a row.
 * OnlineNameTests instead installs the online service directly, to check a server given for one
 * run and the account's name across starts.
 */
using FinRush.Game.Interface;
using FinRush.Game.Scenes;
using FinRush.Game.Services;
using FinRush.Platform;
using FinRush.Platform.Input;
using FinRush.Platform.UI;
using FinRush.Tests;

namespace FinRush.Game.Tests;

/// <summary>The settings screen's display name and server rows, typed with the keyboard.</summary>
public class OnlineSettingsTests
{
    /// <summary>
    /// Each rig owns a host with its own temporary data, so stored names and servers do not leak
    /// between cases.
    /// </summary>
    sealed class Rig : IDisposable
    {
        public readonly TestHost T;
        public readonly ScriptedInput Keys;

        public Rig()
        {
            // The order matters: slots are cleared before the host starts, the scene is registered
            // before it is loaded, and the frames stepped after loading and after opening give the
            // GUI and the popup time to be ready for input.
            SessionRig.ClearSlots();
            T = new TestHost(seed: 3, tempData: true);
            T.World.Scenes.Register(MainGameScene.Name, MainGameScene.Build);
            T.World.Scenes.Load(MainGameScene.Name);
            Keys = ScriptedInput.Attach(T.World);
            T.Step(60);
            GUIManager.instance!.OpenSettingsPopup(true);
            T.Step(30);
        }

        public World World => T.World;
        public Node Popup => GUIManager.instance!.settingsPopup!;
        public UIInputField Field(string row) => Popup.Find($"Panel/Rows/{row}/Field")!.GetComponent<UIInputField>()!;
        public string Note => Popup.Find("Panel/Rows/OnlineNote/Caption")!.GetComponent<UIText>()!.Text;

        /// <summary>
        /// Two frames follow each key so that the interface has handled it before the next key or
        /// check.
        /// </summary>
        void Tap(Key k) { Keys.TapKey(k); T.Step(2); }

        /// <summary>Focuses the row's field, opens it with Enter, types over its value and presses Enter.</summary>
        public UIInputField Enter(string row, string typed)
        {
            // The field must not be open for editing already: the first Enter is meant to open it,
            // and in an open field it would submit instead. After a refused value, press Escape
            // before calling this again.
            var field = Field(row);
            World.UI.Events.Navigation.Select(field);
            T.Step();
            Tap(Key.Enter);
            Assert.True(field.IsEditing);
            // End puts the caret behind the last character, so each Backspace removes one and the
            // loop ends with an empty field.
            Tap(Key.End);
            while (field.Text.Length > 0) Tap(Key.Backspace);
            Keys.Type(typed);
            T.Step();
            Tap(Key.Enter);
            return field;
        }

        /// <summary>
        /// The online service exists only while a server is set, hence the conditional cast. It is
        /// disposed before the host whose world it works with.
        /// </summary>
        public void Dispose()
        {
            (World.Services.Games as OnlineGamesService)?.Dispose();
            T.Dispose();
        }
    }

    /// <summary>What is typed in the name row, and then what the row shows, what is stored and what the note says.</summary>
    public static IEnumerable<object[]> Names => new[]
    {
        new object[] { "ab", "ab", "", "NOT SAVED: A NAME HAS 3 TO 16 CHARACTERS." },
        new object[] { "Reef  Fin", "Reef  Fin", "", "NOT SAVED: A NAME HAS NO DOUBLE SPACES." },
        new object[] { "  Reef Fin ", "Reef Fin", "Reef Fin", "NAME SAVED: USED ONCE A SERVER IS SET." },
        // The field takes letters, digits and spaces only, and sixteen of them at most.
        new object[] { "Fin_#1!", "Fin1", "Fin1", "NAME SAVED: USED ONCE A SERVER IS SET." },
        new object[] { "Nageur Très Rapide", "Nageur Très Rapi", "Nageur Très Rapi", "NAME SAVED: USED ONCE A SERVER IS SET." },
    };

    [Theory]
    [MemberData(nameof(Names))]
    public void TheNameRowSavesOnlyWhatTheBoardsAllow(string typed, string shown, string stored, string note)
    {
        // Typing is filtered first, then the submitted value is trimmed and judged. "Fin_#1!"
        // loses three characters while being typed and passes as Fin1, whereas the 18 characters
        // of "Nageur Très Rapide" are cut at 16.
        using var r = new Rig();
        var field = r.Enter("DisplayName", typed);
        Assert.Equal(shown, field.Text);
        Assert.Equal(stored, r.World.Preferences.GetString(OnlineGamesService.DisplayNameKey));
        Assert.Equal(note, r.Note);
        // A refused value keeps the edit open for a fix; Escape gives the stored value back.
        Assert.Equal(stored.Length == 0, field.IsEditing);
        if (field.IsEditing)
        {
            r.Keys.TapKey(Key.Escape);
            r.T.Step(2);
            Assert.False(field.IsEditing);
            Assert.Equal("", field.Text);
            // Escape ends only the edit; the settings screen itself must stay open.
            Assert.True(r.Popup.ActiveSelf);
        }
    }

    [Fact]
    public void TheServerRowSwitchesTheBoardsAtOnceAndANewNameGoesToTheOnlineAccount()
    {
        using var r = new Rig();
        var services = r.World.Services;
        Assert.Same(services.LocalGames, services.Games);

        // A refused scheme must change nothing: no preference is written and the local board stays
        // in use. The edit is still open afterwards, so Escape closes it before the next entry.
        r.Enter("Server", "ftp://boards.example");
        Assert.Equal("NOT SAVED: ONLY HTTP AND HTTPS ADDRESSES ARE ALLOWED.", r.Note);
        Assert.False(r.World.Preferences.HasKey(OnlineGamesService.ServerAddressKey));
        Assert.Same(services.LocalGames, services.Games);
        r.Keys.TapKey(Key.Escape);
        r.T.Step(2);

        // Nothing listens on port 9 and nothing is sent: no run waits and no account exists yet.
        r.Enter("Server", "http://127.0.0.1:9");
        // The preference keeps the address as typed, while the service and the field use the Uri
        // form, which adds a trailing slash.
        Assert.Equal("http://127.0.0.1:9", r.World.Preferences.GetString(OnlineGamesService.ServerAddressKey));
        var online = Assert.IsType<OnlineGamesService>(services.Games);
        Assert.Equal(new Uri("http://127.0.0.1:9/"), online.Sync.Server);
        Assert.Equal("SERVER SAVED: RUNS GO TO 127.0.0.1:9 FROM NOW ON.", r.Note);
        Assert.Equal("http://127.0.0.1:9/", r.Field("Server").Text);

        r.Enter("DisplayName", "Reef Fin");
        // The check uses the service object obtained before the rename, so the new name must reach
        // the running service without it being installed again.
        Assert.Equal("Reef Fin", online.Sync.DisplayName);
        Assert.Equal("NAME SAVED: THE BOARDS SHOW REEF FIN FROM THE NEXT SEND.", r.Note);

        // Clearing the row removes the preference rather than storing a blank, and the local board
        // is back in use at once, with no restart.
        r.Enter("Server", "");
        Assert.Same(services.LocalGames, services.Games);
        Assert.False(r.World.Preferences.HasKey(OnlineGamesService.ServerAddressKey));
        Assert.Equal("SERVER CLEARED: OFFLINE, THE LOCAL BOARD ONLY.", r.Note);

        // The screen reads the stored values back when it opens again.
        GUIManager.instance!.OpenSettingsPopup(false);
        r.T.Step(30);
        GUIManager.instance.OpenSettingsPopup(true);
        r.T.Step(30);
        Assert.Equal(("Reef Fin", ""), (r.Field("DisplayName").Text, r.Field("Server").Text));
        Assert.Equal(OnlineSettings.Hint, r.Note);
    }
}

/// <summary>
/// These tests call Install themselves instead of typing into the settings, so they control what is
/// stored before the service starts.
/// </summary>
public class OnlineNameTests
{
    [Fact]
    public void TheServerRowShowsAServerGivenForThisRunAndLeavesItsPreferenceAlone()
    {
        SessionRig.ClearSlots();
        using var t = new TestHost(seed: 3, tempData: true);
        // As --server does at start, before the game scene.
        var online = OnlineGamesService.Install(t.World, "http://127.0.0.1:9", "Reef Fin")!;
        t.World.Scenes.Register(MainGameScene.Name, MainGameScene.Build);
        t.World.Scenes.Load(MainGameScene.Name);
        t.Step(60);
        var gui = GUIManager.instance!;
        gui.OpenSettingsPopup(true);
        t.Step(30);
        var server = gui.settingsPopup!.Find("Panel/Rows/Server/Field")!.GetComponent<UIInputField>()!;
        Assert.Equal("http://127.0.0.1:9/", server.Text);
        // The row takes its text from the running service here, since no preference was written.
        // Storing it would turn a server meant for one run into a lasting setting.
        Assert.False(t.World.Preferences.HasKey(OnlineGamesService.ServerAddressKey));
        online.Dispose();
    }

    [Fact]
    public void WithoutAChosenNameTheAccountKeepsItsNameAcrossStartsAndTheSettingsShowIt()
    {
        using var t = new TestHost(tempData: true);
        var server = new Uri("http://127.0.0.1:9/");
        var first = OnlineGamesService.Install(t.World, server.ToString(), null)!;
        string picked = first.Sync.DisplayName;
        Assert.StartsWith("Swimmer ", picked);
        // The picked name is stored at once, which is what lets the next start find the same name
        // again.
        Assert.Equal(picked, t.World.Preferences.GetString(OnlineGamesService.DisplayNameKey));
        first.Dispose();

        // Registered meanwhile under another name (an older build picked a new one at every start).
        t.World.Preferences.DeleteKey(OnlineGamesService.DisplayNameKey);
        var account = new FinRush.Online.OnlineAccount(server.ToString(), "p1", "secret", "Reef Fin 7");
        File.WriteAllBytes(Path.Combine(t.DataFolder!, FinRush.Online.OnlineSync.AccountFile),
            System.Text.Json.JsonSerializer.SerializeToUtf8Bytes(account, FinRush.Online.OnlineApi.Json));
        var second = OnlineGamesService.Install(t.World, server.ToString(), null)!;
        Assert.Equal("Reef Fin 7", second.Sync.DisplayName);
        Assert.Equal("Reef Fin 7", OnlineSettings.StoredName(t.World));
        second.Dispose();
    }
}
