using FinRush.Game.Boot;
using FinRush.Game.GameSession;
using FinRush.Game.Interface;
using FinRush.Game.Player;
using FinRush.Game.Replay;
using FinRush.Platform;

namespace FinRush.Server.Tests;

/// <summary>A recorded bot run: its replay file and what the run ended with.</summary>
public sealed record BotRun(byte[] Replay, long Score, double Seconds, string EndCause, ReplayData Data);

/// <summary>
/// Records runs of the game's bot headless, with the game's own recorder. Runs may be cut short the way a
/// player leaves one (pause, then leave), and the bot may be given clumsy extra commands so some runs crash.
/// </summary>
public static class BotRuns
{
    static readonly Lazy<IReadOnlyList<BotRun>> twenty = new(() => Record(20, firstSeed: 7, lengths: [2f, 3.5f, 2.5f, 4.5f, 6f], clumsyEvery: 19));

    /// <summary>Twenty short bot runs, recorded once per test run.</summary>
    public static IReadOnlyList<BotRun> Twenty => twenty.Value;

    /// <param name="lengths">Seconds after which runs are left, in turn; null lets every run end by itself.</param>
    public static List<BotRun> Record(int count, int firstSeed, float[]? lengths = null, int clumsyEvery = 0)
    {
        using var host = new HeadlessHost(new WorldOptions { Seed = firstSeed });
        var world = host.World;
        world.MakeCurrent();
        var node = new Node("Run cutter");
        var cutter = node.AddComponent<RunCutter>();
        cutter.lengths = lengths;
        cutter.clumsyEvery = clumsyEvery;
        world.Add(node);
        world.DontDestroyOnLoad(node);
        AutoplayBot.Install(world);
        BootScenes.Start(world, skipIntro: true);
        // Bounded: an hour of game time at most.
        for (int i = 0; i < 60 * 60 * 60 && cutter.recorded.Count < count; i++)
        {
            world.MakeCurrent();
            host.Step();
        }
        if (cutter.recorded.Count < count) throw new InvalidOperationException($"the bot finished only {cutter.recorded.Count} of {count} runs");
        return cutter.recorded.Take(count)
            .Select(d => new BotRun(d.Write(), d.Result.Score, d.FrameTimes.Sum(t => (double)t), d.Result.EndCause, d)).ToList();
    }

    sealed class RunCutter : Behaviour
    {
        public float[]? lengths;
        public int clumsyEvery;
        public readonly List<ReplayData> recorded = new();
        readonly Random clumsy = new(3);
        float startedAt = -1f;
        int left;

        protected override void Update()
        {
            var gm = GameManager.instance;
            var rec = RunRecorder.instance;
            if (gm == null || rec == null) return;
            if (rec.LastRun != null && (recorded.Count == 0 || !ReferenceEquals(recorded[^1], rec.LastRun))) recorded.Add(rec.LastRun);
            if (!gm.GameActive) startedAt = -1f;
            else if (startedAt < 0f) startedAt = GameTime.Time;
            if (lengths == null) return;
            if (gm.GamePaused)
            {
                rec.Note(RunCommand.Abandon);
                gm.BackToMainMenu(true);
                left++;
                return;
            }
            if (clumsyEvery > 0 && gm.GameActive && World!.FrameCount % clumsyEvery == 0)
                InputController.instance?.IssueCommand((FinRush.Platform.Input.GameAction)clumsy.Next(4));
            if (startedAt >= 0f && gm.GameActive && GUIManager.instance?.guiState == GUIState.InGame
                && GameTime.Time - startedAt >= lengths[left % lengths.Length])
            {
                rec.Note(RunCommand.Pause);
                gm.PauseGame(true);
            }
        }
    }
}
