/*
 * Checks the pause and player-spawn notifications of GameManager: calls in subscription order, a
 * list of handlers fixed for the length of a raise, removal by exact subscriber and method, and
 * failures that do not silence other handlers. Most tests attach Listener objects to a SessionRig
 * and read its shared log, so the sequence is compared as well as the content. The allocation test
 * uses counters instead, because building log lines would itself allocate.
 */
using FinRush.Tests;
using FinRush.Game.GameSession;

namespace FinRush.Game.Tests;

/// <summary>The pause and player-spawned notifications: order, snapshots, matching removal.</summary>
[Collection(AllocationChecks.Name)]
public class SessionNotificationTests
{
    sealed class Listener
    {
        readonly CallLog log;
        readonly string name;
        /// <summary>
        /// Runs inside the handler, after its line is logged, so a test can change subscriptions in
        /// the middle of a raise.
        /// </summary>
        public Action? during;
        public Listener(CallLog log, string name) { this.log = log; this.name = name; }
        public void GamePaused(bool paused) { log.Add($"{name}({paused})"); during?.Invoke(); }
        /// <summary>
        /// A second method on the same subscriber, for telling apart pairs that differ only in the
        /// method.
        /// </summary>
        public void Other(bool paused) => log.Add($"{name}.Other({paused})");
        public void Spawned() { log.Add($"{name}.Spawned"); during?.Invoke(); }
    }

    /// <summary>The application going to the background raises the pause notification and nothing else.</summary>
    static void Raise(SessionRig r, bool paused)
    {
        // Goes to the opposite state first so that the second call is a real change, then clears
        // whatever the first one logged.
        r.World.SetApplicationPaused(!paused);
        r.Log.Clear();
        r.World.SetApplicationPaused(paused);
    }

    [Fact]
    public void HandlersRunInSubscriptionOrder()
    {
        using var r = new SessionRig();
        var a = new Listener(r.Log, "a"); var b = new Listener(r.Log, "b"); var c = new Listener(r.Log, "c");
        // Subscribed as b, a, c, so subscription order cannot be mistaken for order by name or
        // creation.
        r.Gm.OnPauseGame += b.GamePaused;
        r.Gm.OnPauseGame += a.GamePaused;
        r.Gm.OnPauseGame += c.GamePaused;
        Raise(r, true);
        Assert.Equal(new[] { "b(True)", "a(True)", "c(True)" }, r.Log.Lines);
    }

    [Fact]
    public void ChangesDuringARaiseApplyFromTheNextRaise()
    {
        using var r = new SessionRig();
        var a = new Listener(r.Log, "a"); var b = new Listener(r.Log, "b"); var c = new Listener(r.Log, "c"); var d = new Listener(r.Log, "d");
        r.Gm.OnPauseGame += a.GamePaused;
        r.Gm.OnPauseGame += b.GamePaused;
        r.Gm.OnPauseGame += c.GamePaused;
        // The first handler removes b and adds d while the raise is under way. That raise still
        // reaches b and not d; the next one reaches a, c and d.
        a.during = () =>
        {
            r.Gm.OnPauseGame -= b.GamePaused;
            r.Gm.OnPauseGame += d.GamePaused;
            // Clears itself, or the second raise would subscribe d again.
            a.during = null;
        };
        Raise(r, true);
        Assert.Equal(new[] { "a(True)", "b(True)", "c(True)" }, r.Log.Lines);
        Raise(r, false);
        Assert.Equal(new[] { "a(False)", "c(False)", "d(False)" }, r.Log.Lines);
    }

    [Fact]
    public void UnsubscribingRemovesOnlyTheMatchingPair()
    {
        using var r = new SessionRig();
        var a = new Listener(r.Log, "a"); var b = new Listener(r.Log, "b");
        r.Gm.OnPauseGame += a.GamePaused;
        r.Gm.OnPauseGame += a.Other;
        r.Gm.OnPauseGame += b.GamePaused;
        r.Gm.OnPauseGame += a.GamePaused; // subscribed twice: heard twice

        // The earlier of the two goes: the remaining call to a comes after b in the log.
        r.Gm.OnPauseGame -= a.GamePaused;        // one of a's two GamePaused pairs
        r.Gm.OnPauseGame -= b.Other;             // never subscribed: nothing changes
        // Delegates match on the target object, so an equal name on a new Listener does not count.
        r.Gm.OnPauseGame -= new Listener(r.Log, "b").GamePaused; // same method, other subscriber
        Raise(r, true);
        Assert.Equal(new[] { "a.Other(True)", "b(True)", "a(True)" }, r.Log.Lines);

        r.Gm.OnPauseGame -= a.GamePaused;
        // The line above removed the last GamePaused pair of a, so this one finds nothing and must
        // be harmless.
        r.Gm.OnPauseGame -= a.GamePaused;
        Raise(r, false);
        Assert.Equal(new[] { "a.Other(False)", "b(False)" }, r.Log.Lines);
    }

    [Fact]
    public void AFailingHandlerIsReportedAndTheOthersStillHear()
    {
        using var r = new SessionRig();
        var b = new Listener(r.Log, "b");
        // Subscribed first, so b is heard only if the raise carries on after the exception.
        r.Gm.OnPauseGame += _ => throw new InvalidOperationException("boom");
        r.Gm.OnPauseGame += b.GamePaused;
        r.T.ExpectError("boom");
        Raise(r, true);
        Assert.Equal(new[] { "b(True)" }, r.Log.Lines);
        Assert.Single(r.T.Errors);
    }

    [Fact]
    public void PlayerSpawnedIsRaisedInOrderAfterTheNewControllerIsReady()
    {
        using var r = new SessionRig();
        var a = new Listener(r.Log, "a"); var b = new Listener(r.Log, "b");
        r.Gm.OnPlayerSpawn += a.Spawned;
        r.Gm.OnPlayerSpawn += b.Spawned;
        // b is removed during the first spawn but still hears it; the second spawn reaches only a,
        // leaving one subscriber. Each player.Init comes before the handlers, which can therefore
        // rely on a new controller that is set up.
        a.during = () => { r.Gm.OnPlayerSpawn -= b.Spawned; a.during = null; };
        r.Gm.SpawnCharacter();
        r.Gm.SpawnCharacter();
        Assert.Equal(new[] { "player.Init", "a.Spawned", "b.Spawned", "player.Init", "a.Spawned" }, r.Log.Lines);
        Assert.Equal(1, r.Gm.PlayerSpawnSubscriberCount);
    }

    [Fact]
    public void RaisingWithoutSubscribersDoesNothing()
    {
        var n = new Notification<GameManager.PauseHandler>();
        var copy = n.TakeSnapshot(out int count);
        Assert.Equal(0, count);
        // The snapshot is handed back with its count, here 0, so even an empty raise completes the
        // pair of calls.
        Notification<GameManager.PauseHandler>.ReturnSnapshot(copy, count);
        Assert.False(n.Unsubscribe(_ => { }));
        // A null handler is ignored, not stored, so Count stays 0.
        n.Subscribe(null);
        Assert.Equal(0, n.Count);
    }

    [Fact]
    public void RaisingAllocatesNothing()
    {
        using var r = new SessionRig();
        var quiet = new QuietListener();
        // The delegates are made once, outside the measured code, because turning an instance
        // method into a delegate allocates.
        GameManager.PauseHandler q = quiet.GamePaused;
        GameManager.PlayerSpawnHandler s = quiet.Spawned;
        for (int i = 0; i < 8; i++) { r.Gm.OnPauseGame += q; r.Gm.OnPlayerSpawn += s; }
        // One raise of each kind before measuring, so that first-use costs are not counted.
        r.Gm.RaisePauseGame(true);
        r.Gm.RaisePlayerSpawn();
        Assert.Equal(0, Allocations.Steady(() =>
        {
            for (int i = 0; i < 100; i++) { r.Gm.RaisePauseGame(i % 2 == 0); r.Gm.RaisePlayerSpawn(); }
        }, out int passes));
        // Eight subscriptions hear the first raise and then 100 per measured pass; a single pass
        // would give 8 × 101 = 808.
        Assert.Equal(8 * (1 + 100 * passes), quiet.heard);
        Assert.Equal(8 * (1 + 100 * passes), quiet.spawned);
    }

    sealed class QuietListener
    {
        public int heard, spawned;
        public void GamePaused(bool paused) => heard++;
        public void Spawned() => spawned++;
    }
}
