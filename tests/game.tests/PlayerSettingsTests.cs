/*
 * Checks that settings and window placement reach the preferences in a data folder and come back
 * from there. GameHost opens the main scene on a given folder, so two hosts opened one after the
 * other on the same folder act as a restart of the game. Each test works in its own uniquely named
 * temporary folder. The hosts are disposed before the finally block deletes that folder, an order
 * to keep when changing a test.
 */
using FinRush.Game.Audio;
using FinRush.Game.Interface;
using FinRush.Game.Scenes;
using FinRush.Platform;
using FinRush.Platform.Rendering;
using FinRush.Platform.UI;
using FinRush.Tests;

namespace FinRush.Game.Tests;

public class PlayerSettingsTests
{
    /// <summary>
    /// Session slots are cleared on each call because a test may open two hosts in one process, and
    /// the second must get its values from the folder. Three frames run before callers read the
    /// static instances.
    /// </summary>
    static TestHost GameHost(string folder)
    {
        SessionRig.ClearSlots();
        var host = new TestHost(dataFolder: folder);
        host.World.Scenes.Register(MainGameScene.Name, MainGameScene.Build);
        host.World.Scenes.Load(MainGameScene.Name);
        host.Step(3);
        return host;
    }

    [Fact]
    public void SettingsAndTheWindowSurviveARestartOnTheSameDataFolder()
    {
        var folder = Path.Combine(Path.GetTempPath(), "finrush-settings-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            using (var first = GameHost(folder))
            {
                var s = PlayerSettings.instance!;
                // A new folder holds no preferences, so these are the defaults: full volume and
                // the switches off.
                Assert.Equal((1f, 1f, false, false, false), (s.MusicVolume, s.EffectsVolume, s.FullScreen, s.ReducedMotion, s.ShowFps));
                s.MusicVolume = 0.4f;
                s.EffectsVolume = 0.7f;
                s.ReducedMotion = true;
                s.ShowFps = true;
                Assert.Equal(RenderQuality.Medium, s.Quality);
                first.World.Display.SetNative(1920, 1080, 96);
                first.World.Display.SetResolution(1920, 1080, true);
                s.Quality = RenderQuality.Low;
                // Low quality renders at half the size on each side: 1920 by 1080 becomes 960 by
                // 540.
                Assert.Equal((960, 540), (first.World.Display.Width, first.World.Display.Height));
                // The window is moved and resized, then goes full screen by F11 (the backend flips the wish).
                first.World.Display.Window.Report(100, 120, 1280, 720, true);
                first.RunSeconds(1f);
                // Going full screen must not replace the windowed bounds. The second host expects
                // 100, 120, 1280, 720 together with a full-screen flag of true.
                first.World.Display.Window.FullScreen = true;
                first.Step(2);
                Assert.True(s.fpsHolder!.ActiveSelf);
            }
            using (var second = GameHost(folder))
            {
                var s = PlayerSettings.instance!;
                Assert.Equal((0.4f, 0.7f, true, true), (s.MusicVolume, s.EffectsVolume, s.ReducedMotion, s.ShowFps));
                // The audio manager must hold the stored volumes right after loading, before the
                // settings screen is opened.
                Assert.Equal((0.4f, 0.7f), (AudioManager.instance!.musicVolumeScale, AudioManager.instance.effectsVolumeScale));
                Assert.Equal((100, 120, 1280, 720, true), PlayerSettings.StoredWindow(second.World.Preferences));
                Assert.True(s.fpsHolder!.ActiveSelf);
                Assert.Equal(RenderQuality.Low, second.World.Display.Quality);

                // The screen reads them back when it opens.
                var gui = GUIManager.instance!;
                gui.OpenSettingsPopup(true);
                second.Step();
                var sliders = gui.settingsPopup!.GetComponentsInChildren<UISlider>(true);
                // The effects slider comes before the music slider on the screen, so the values
                // appear in the reverse of the order used above.
                Assert.Equal(new[] { 0.7f, 0.4f }, sliders.Select(x => x.Value).ToArray());
                var toggles = gui.settingsPopup.GetComponentsInChildren<UIToggle>(true).Select(t => t.IsOn).ToArray();
                // The last switch is the ghost's, on by default.
                Assert.Equal(new[] { true, true, false, true, true, true }, toggles);
                var quality = gui.settingsPopup.Find("Panel/Rows/Quality/Choice/Visual/Label/Text")!.GetComponent<UIText>()!;
                Assert.Equal("LOW", quality.Text);
            }
        }
        finally { Directory.Delete(folder, true); }
    }

    [Fact]
    public void TheFullScreenSwitchFollowsF11WhileTheSettingsAreOpen()
    {
        var folder = Path.Combine(Path.GetTempPath(), "finrush-settings-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            using var host = GameHost(folder);
            var gui = GUIManager.instance!;
            gui.OpenSettingsPopup(true);
            host.Step();
            // The toggle is fetched once and read after each change, so the open screen has to
            // update this same object.
            var toggle = gui.settingsPopup!.Find("Panel/Rows/FullScreen")!.GetComponentInChildren<UIToggle>(true)!;
            Assert.False(toggle.IsOn);
            // F11 flips the backend's wish while the screen is up, both ways.
            foreach (bool full in new[] { true, false })
            {
                host.World.Display.Window.FullScreen = full;
                host.Step(2);
                Assert.Equal(full, PlayerSettings.instance!.FullScreen);
                Assert.Equal(full, toggle.IsOn);
            }
        }
        finally { Directory.Delete(folder, true); }
    }

    [Fact]
    public void AWindowOpenedAtASizeNeverStoredIsStoredOnceItSettles()
    {
        var folder = Path.Combine(Path.GetTempPath(), "finrush-window-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            SessionRig.ClearSlots();
            // The host is built by hand because GameHost loads the scene before it returns, and
            // here the window report has to come first.
            using (var host = new TestHost(dataFolder: folder))
            {
                // The host reports the window (opened with --window) before the game scene is there.
                host.World.Display.Window.Report(610, 90, 700, 900, true);
                host.World.Scenes.Register(MainGameScene.Name, MainGameScene.Build);
                host.World.Scenes.Load(MainGameScene.Name);
                host.RunSeconds(1f);
                // The last stored value is the full-screen flag and not the fifth argument of
                // Report, which is why true went in above and false is expected here.
                Assert.Equal((610, 90, 700, 900, false), PlayerSettings.StoredWindow(host.World.Preferences));
            }
        }
        finally { Directory.Delete(folder, true); }
    }
}
