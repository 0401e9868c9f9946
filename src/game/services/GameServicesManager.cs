using System.Collections;
using FinRush.Platform.Services;
using FinRush.Platform.Storage;

namespace FinRush.Game.Services;

/// <summary>
/// The game's one gateway to the online services: signs in at start, shows and feeds the
/// leaderboard, shares a screenshot, asks for a rating and opens the studio's pages.
/// </summary>
public class GameServicesManager : SingletonBehaviour<GameServicesManager>
{
    // Deployment settings: fill these in for a release.
    public const string LEADERBOARD_ID = "fin-rush-high-scores";
    public const string LEADERBOARD_NAME = "leaderboard_high_scores";
    public const string RATE_TEXT = "If you enjoy playing game, please take a moment to rate it. Thanks for your support!";
    public const string RATE_URL = "https://www.example.com/fin-rush/rate";
    public const string FACEBOOK_URL = "https://www.example.com/fin-rush/facebook";
    public const string TWITTER_URL = "https://www.example.com/fin-rush/twitter";

    public const string RateTitle = "Rate Us";
    public const string ShareCaption = "Hello Share Intent";
    public const string ShareMessage = "This is my text to share";
    const float ShareCooldown = 0.5f;

    /// <summary>Shown only while a screenshot is taken, so that it appears in the shared picture.</summary>
    public Node? hiddenImage;

    bool isLoading;
    IGamesService? subscribedTo;
    RunRecorder? recorder;
    readonly WaitForSeconds shareCooldown = new(ShareCooldown);

    /// <summary>True while a share or a rate dialog is in progress.</summary>
    public bool IsLoading => isLoading;

    static ServiceRegistry Services => World.Current.Services;

    protected override void Start()
    {
        recorder = RunRecorder.instance;
        if (recorder != null) recorder.RunRecorded += OnRunRecorded;
        subscribedTo = Services.Games;
        subscribedTo.ConnectionResultReceived += ActionConnectionResultReceived;
        ConnectPlayServices();
        hiddenImage?.SetActive(false);
    }

    protected override void OnDisable()
    {
        // The share sequence stops with the node; don't leave share and rate locked out.
        if (IsSequenceRunning(nameof(PostScreenshot)))
        {
            StopSequence(nameof(PostScreenshot));
            hiddenImage?.SetActive(false);
            isLoading = false;
        }
    }

    protected override void OnDestroy()
    {
        if (subscribedTo != null) subscribedTo.ConnectionResultReceived -= ActionConnectionResultReceived;
        subscribedTo = null;
        if (recorder != null) recorder.RunRecorded -= OnRunRecorded;
        recorder = null;
        base.OnDestroy();
    }

    // The online service sends queued runs when it is due; nothing happens without it.
    protected override void Update() => (Services.Games as OnlineGamesService)?.Poll();

    // Every settled run goes to the online boards with its replay (the server keeps each player's best);
    // a replay being played back is not a new run.
    void OnRunRecorded(ReplayData run)
    {
        if (ReplayPlayer.instance != null || Services.Games is not OnlineGamesService online) return;
        online.SubmitRun(run.BuildVersion, run.Result.Score, run.Write());
    }

    public void ConnectPlayServices() => Services.Games.Connect();

    public void ActionConnectionResultReceived(ConnectionResult result)
    {
        if (result.IsSuccess) GameLog.Info("Connected!");
        else GameLog.Info("Cnnection failed with code: " + result.Code);
    }

    public void ShowLeaderBoard()
    {
        var games = Services.Games;
        if (games.State == ConnectionState.Connected) games.ShowLeaderboard(LEADERBOARD_ID);
        else ConnectPlayServices();
    }

    public void SubmitScore(int score) =>
        Services.Games.SubmitScore(LEADERBOARD_NAME, (long)score, CharacterLabel());

    public void ClearDefaultAccount() => Services.Games.ClearDefaultAccount();

    public void ShareScreehshot()
    {
        if (isLoading) return;
        StartSequence(PostScreenshot(), nameof(PostScreenshot));
    }

    public void RateDialogPopUp()
    {
        if (isLoading) return;
        isLoading = true;
        Services.Rate.ShowRateDialog(RateTitle, RATE_TEXT, RATE_URL, OnRatePopUpClose);
    }

    public void OnRatePopUpClose(RateResult result) => isLoading = false;

    public void OpenFacebookPage() => Services.Urls.Open(FACEBOOK_URL);
    public void OpenTwitterPage() => Services.Urls.Open(TWITTER_URL);

    IEnumerator PostScreenshot()
    {
        isLoading = true;
        hiddenImage?.SetActive(true);
        // The frame, overlay included, is fully drawn only at its end.
        yield return Wait.EndOfFrame;
        var services = Services;
        try
        {
            var shot = services.CaptureScreen?.Invoke();
            if (shot != null) services.Share.Share(ShareCaption, ShareMessage, shot, "");
            else GameLog.Info("Nothing to share: there is no screen to capture in this run.");
        }
        catch (Exception ex) { GameLog.Error("Sharing the screenshot failed: " + ex.Message); }
        yield return shareCooldown;
        hiddenImage?.SetActive(false);
        isLoading = false;
    }

    // What the leaderboard shows beside a score: the name of the fish swum with.
    static string CharacterLabel()
    {
        int character = DataManager.instance is { IsDestroyed: false } data
            ? data.GetSelectedCharacter()
            : Preferences.GetInt(DataManager.SelectedCharacterKey);
        var tables = StaticData.instance;
        return tables != null && !tables.IsDestroyed ? tables.GetCharacterName(character) : "FISH " + (character + 1);
    }
}
