
/*
 * Carries out what an interface button stands for, by calling the game, interface and audio
 * managers. GUIManager's key handling calls the static Perform directly, so a key and a click take
 * the same path. Pause, resume, revive and abandoning a paused run are noted to the recorder
 * before they are carried out. Cases that break share the tap sound at the end; those that return
 * skip it.
 */
namespace FinRush.Game.Interface;

/// <summary>Sits on a button and forwards its click to the right operation according to <see cref="clickType"/>.</summary>
public class GUIClickEventReceiver : Behaviour
{
    public ClickType clickType;

    public void OnClick() => Perform(clickType);

    /// <summary>What a button of the given kind does, the sound included.</summary>
    public static void Perform(ClickType clickType)
    {
        var gm = GameManager.instance!;
        var gui = GUIManager.instance!;
        var audio = AudioManager.instance;
        switch (clickType)
        {
            case ClickType.StartGame:
            {
                var data = DataManager.instance!;
                // Passing false makes closing the help begin the run instead of returning to the
                // menu.
                if (data.firstTimePlay)
                {
                    gui.OpenHowToPlayPopup(false);
                    data.RemoveFirstTimePlay();
                }
                else gm.BeginRun(false);
                audio?.PlaySoundEffect(SoundEffects.StartGame);
                return;
            }
            case ClickType.EndGame:
                gui.guiState = GUIState.EndGame;
                break;
            case ClickType.Restart:
                if (gui.ResultsJustShown) return;
                // Restart also comes from the results, where no paused run is being given up, so
                // only a paused one is noted.
                if (gm.GamePaused) RunRecorder.instance?.Note(RunCommand.Abandon);
                gm.BeginRun(true);
                break;
            case ClickType.MainMenu:
                if (gui.ResultsJustShown) return;
                if (gm.GamePaused) RunRecorder.instance?.Note(RunCommand.Abandon);
                gm.BackToMainMenu(true);
                break;
            case ClickType.Pause:
                // The pause operation plays the tap itself.
                RunRecorder.instance?.Note(RunCommand.Pause);
                gm.PauseGame(true);
                return;
            case ClickType.Resume:
                RunRecorder.instance?.Note(RunCommand.Resume);
                gm.PauseGame(false);
                break;
            case ClickType.Facebook:
                World.Current.Services.Urls.Open(GameServicesManager.FACEBOOK_URL);
                break;
            case ClickType.Twitter:
                World.Current.Services.Urls.Open(GameServicesManager.TWITTER_URL);
                break;
            case ClickType.Revive:
                // With the default 0.3 s delay and 2 s countdown, presses are dropped silently
                // while the slider is above 0.85.
                if (gui.ReviveOfferJustShown) return;
                RunRecorder.instance?.Note(RunCommand.Revive);
                gm.TryRevive();
                break;
        }
        audio?.PlaySoundEffect(SoundEffects.GUITapSoundEffect);
    }
}
