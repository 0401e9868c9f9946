/*
 * Tests the AutoplayBot in three settings: a PlayerRig with hand-placed obstacles, the same rig
 * with the error-prone novice model, and the generated game scene. Once installed, the bot acts by
 * itself while time is stepped, so the tests only set up a situation, let seconds pass and read
 * its counters, the game state and the hits. In the rig, CourseDrift carries the obstacles toward
 * the fish. Many tests first run 1.5 seconds, by which time the bot has left the menu and a run is
 * under way.
 */
using System.Numerics;
using FinRush.Game.GameSession;
using FinRush.Game.Player;
using FinRush.Game.Scenes;
using FinRush.Platform;

namespace FinRush.Game.Tests;

/// <summary>Moves its node toward −z by the distance the fish swims, as the course would.</summary>
public class CourseDrift : Behaviour
{
    protected override void Update()
    {
        var p = PlayerController.instance;
        if (p == null || !p.Enabled) return;
        // ForwardSpeed is applied without a time factor, so it counts as this frame's distance,
        // not as units per second.
        Node.Position -= Vector3.UnitZ * p.ForwardSpeed;
    }
}

/// <summary>The bot: menu start, steering past obstacles, reviving, and starting over.</summary>
public class AutoplayBotTests
{
    const float Rest = MainGameScene.FishRestHeight;

    /// <summary>
    /// The caller must dispose the rig; the tests do so through a using variable.
    /// </summary>
    static (PlayerRig rig, AutoplayBot bot) Rig()
    {
        var r = new PlayerRig();
        var bot = AutoplayBot.Install(r.World);
        return (r, bot);
    }

    static FinRush.Game.Hazards.ObstacleObject Drifting(PlayerRig r, float lane, float z, bool isJump, Vector3 size, float centreY)
    {
        // Lanes lie 2.5 units apart, so lane -1 is at x = -2.5.
        var o = r.Obstacle(new Vector3(lane * 2.5f, centreY, z), size, isJump);
        o.Node.AddComponent<CourseDrift>();
        return o;
    }

    [Fact]
    public void TheBotStartsARunFromTheMenu()
    {
        var (r, bot) = Rig();
        using var _ = r;
        // At half a second the bot must still be waiting, at one and a half it must have started.
        r.Seconds(0.5f);
        Assert.False(r.Gm.GameActive);
        r.Seconds(1f);
        Assert.True(r.Gm.GameActive);
        Assert.Equal(1, bot.runsStarted);
        Assert.True(r.Input.Enabled);
    }

    [Fact]
    public void ABlockedLaneIsLeftForAFreeOne()
    {
        var (r, _) = Rig();
        using var __ = r;
        r.Seconds(1.5f);
        var rock = Drifting(r, 0f, 30f, isJump: true, new Vector3(1.5f, 1.2f, 1f), 0.6f);
        r.Seconds(3f);
        Assert.Equal(0, r.Hits);
        Assert.NotEqual(SlotPosition.Center, r.Player.GetCurrentSlotPosition());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AWallOfObstaclesIsJumpedOrDivedAccordingToItsKind(bool isJump)
    {
        var (r, _) = Rig();
        using var __ = r;
        r.Seconds(1.5f);
        // Low rocks (y 0..1.2) to jump; high bars (y 0.55..3) to dive under.
        var size = isJump ? new Vector3(1.6f, 1.2f, 1f) : new Vector3(1.6f, 2.45f, 1f);
        float centre = isJump ? 0.6f : 0.55f + 2.45f / 2f;
        // ToArray matters: Select is lazy, so without it the obstacles would not be created before
        // the run goes on.
        var row = new[] { -1f, 0f, 1f }.Select(l => Drifting(r, l, 35f, isJump, size, centre)).ToArray();
        bool jumped = false, dived = false;
        // Recorded every frame, because the jump or dive is over again when the 3.5 seconds end.
        r.Late.onLate = () => { jumped |= r.Player.IsJumping; dived |= r.Player.IsSliding; };
        r.Seconds(3.5f);
        Assert.Equal(0, r.Hits);
        Assert.Equal(3, row.Length);
        Assert.Equal(isJump, jumped);
        Assert.Equal(!isJump, dived);
    }

    [Fact]
    public void TheBotRevivesWhenItCanPayAndOtherwiseStartsOver()
    {
        var (r, bot) = Rig();
        using var _ = r;
        r.Seconds(1.5f);
        Assert.True(r.Gm.GameActive);
        r.InFrame(() => r.Data.AddToCoins(5, false));
        r.InFrame(() => r.Gm.GameOver(GameOverType.Wall, true, true));
        // Looks in before the bot reacts, so the revive screen is still up.
        r.Seconds(0.3f);
        Assert.Equal(GUIState.Revive, r.Gui.guiState);
        r.Seconds(1f);
        Assert.True(r.Gm.GameActive);
        Assert.Equal(1, bot.revives);
        Assert.Contains("generator.PrepareForRevive(False)", r.Log.Lines);

        // The second revive costs more than the keys left.
        r.InFrame(() => r.Gm.GameOver(GameOverType.Wall, true, true));
        // Three seconds on, the game is still over; after seven a new run is under way. A revive
        // adds to revives, not to runsStarted, hence the count of 2.
        r.Seconds(3f);
        Assert.False(r.Gm.GameActive);
        r.Seconds(4f);
        Assert.True(r.Gm.GameActive);
        Assert.Equal(2, bot.runsStarted);
        Assert.Contains("generator.Reset", r.Log.Lines);
    }

    [Fact]
    public void AfterTheGameOverScreenTheBotRestarts()
    {
        var (r, bot) = Rig();
        using var _ = r;
        r.Seconds(1.5f);
        r.InFrame(() => { r.Gm.GameOver(GameOverType.Quit, false, false); r.Gui.ShowGUI(GUIState.EndGame); });
        r.Seconds(1f);
        Assert.False(r.Gm.GameActive);
        r.Seconds(1f);
        Assert.True(r.Gm.GameActive);
        Assert.Equal(2, bot.runsStarted);
    }
}

/// <summary>The new-player model: the right move mostly, a wrong one when it errs, nothing before it sees.</summary>
public class NoviceBotTests
{
    [Theory]
    [InlineData(true, 0f, 0)]
    [InlineData(false, 0f, 0)]
    [InlineData(true, 1f, 1)]
    [InlineData(false, 1f, 1)]
    public void ARowIsPassedUnlessTheNoviceErrs(bool isJump, float mistakes, int hits)
    {
        var r = new PlayerRig();
        using var _ = r;
        var bot = AutoplayBot.Install(r.World, BotModel.Novice);
        // At 0 or 1 the chance leaves nothing to luck, so the hit count can be exact.
        bot.Novice.mistakeChance = mistakes;
        r.Seconds(1.5f);
        var size = isJump ? new Vector3(1.6f, 1.2f, 1f) : new Vector3(1.6f, 2.45f, 1f);
        float centre = isJump ? 0.6f : 0.55f + 2.45f / 2f;
        // All three lanes are blocked, so a change of lane does not help and the bot has to jump
        // or dive.
        foreach (var lane in new[] { -1f, 0f, 1f })
            r.Obstacle(new Vector3(lane * 2.5f, centre, 35f), size, isJump).Node.AddComponent<CourseDrift>();
        bool moved = false;
        float movedAt = float.PositiveInfinity;
        r.Late.onLate = () =>
        {
            // Only the first move is timed; later ones must not overwrite it.
            if (!moved && r.Player.IsJumpingOrSliding()) { moved = true; movedAt = r.Time; }
        };
        float start = r.Time;
        r.Seconds(3.5f);
        Assert.True(moved);
        // 35 units at 15 a second: seen at 15 units (1.33 s in), acted on a little before the row.
        Assert.InRange(movedAt - start, 1.33f + bot.Novice.reactionTime, 2.33f);
        Assert.Equal(hits, r.Hits);
    }
}

/// <summary>The bot on the real game scene: the generated course, its obstacles and pickups.</summary>
public class AutoplayBotSceneTests
{
    [Fact]
    public void TheBotSwimsTheRealCourseForMinutesWithoutAnError()
    {
        // Static slots and the task manager outlive a test, so leftovers of an earlier one must go
        // before the scene is built.
        SessionRig.ClearSlots();
        TaskManager.singleton = null;
        using var t = new FinRush.Tests.TestHost(seed: 5, tempData: true);
        t.World.Scenes.Register(MainGameScene.Name, MainGameScene.Build);
        t.World.Scenes.Load(MainGameScene.Name);
        var bot = AutoplayBot.Install(t.World);
        // Long runs: what lies on the course, not the life bar, should end them.
        GameManager.instance!.userLifeBar = false;
        float longest = 0f;
        // 7200 steps are two minutes at 60 a second. The player is read anew each time, and the
        // maximum is kept because the distance may start over with a new run.
        for (int i = 0; i < 60 * 120; i++)
        {
            t.Step();
            var p = PlayerController.instance;
            if (p != null) longest = MathF.Max(longest, p.TotalMoveDistance);
        }
        Assert.True(bot.runsStarted >= 1);
        Assert.True(longest > 500f, $"longest run {longest}");
        var fish = PlayerController.instance!;
        // On the course's own platforms the fish swims at its resting height.
        if (!fish.IsJumpingOrSliding()) Assert.Equal(MainGameScene.FishRestHeight, fish.ThisTransform.Position.Y, 1);
    }
}
