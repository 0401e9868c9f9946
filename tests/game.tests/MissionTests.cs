/*
 * Plays scripted runs against the mission system and checks counting, rewards, sets of three,
 * levels, skips and what is kept in the store. MissionRig puts a RunTally and a MissionManager
 * into a session. A test then fixes the missions with SetSlot, starts a run and reports events
 * through the game manager or straight to the tally. Finished missions keep their slots until the
 * next StartRun replaces them, so a test that wants a known mission there must call SetSlot again
 * after it. The store is shared between the test and the manager: keys planted before the start
 * are read as a save, and later checks read what was written back.
 */
using FinRush.Game.GameSession;
using FinRush.Game.Missions;
using FinRush.Platform;
using FinRush.Platform.Storage;

namespace FinRush.Game.Tests;

/// <summary>Missions counted from scripted runs, paid once, raising the multiplier; their keys in the store.</summary>
public class MissionTests
{
    /// <summary>
    /// A session with the mission components added. Tally and Missions go through static instances,
    /// so a test that needs a second rig disposes the first one before it.
    /// </summary>
    sealed class MissionRig : IDisposable
    {
        public readonly SessionRig R;
        public RunTally Tally => RunTally.instance!;
        public MissionManager Missions => MissionManager.instance!;

        public MissionRig(Action<PreferenceStore>? save = null)
        {
            R = new SessionRig(new RigOptions
            {
                beforeStart = w =>
                {
                    // The save is planted before the manager is added, so the manager finds these
                    // keys when it starts.
                    save?.Invoke(w.Preferences);
                    var n = new Node("Missions");
                    n.AddComponent<RunTally>();
                    n.AddComponent<MissionManager>();
                    w.Add(n);
                },
            });
        }

        /// <summary>
        /// Starting a run also swaps finished missions for new ones. The log is cleared afterwards,
        /// so it holds what the run itself causes.
        /// </summary>
        public void StartRun(int seed = 5) { R.InFrame(() => R.Gm.StartRunNow(false, seed, false)); R.Log.Clear(); }

        /// <summary>Ends the run as the lapsed revive offer does: settled into the store.</summary>
        public void EndRun() => R.InFrame(() => R.Gm.GameOver(GameOverType.Quit, false, false));

        public void Dispose() => R.Dispose();
    }

    /// <summary>
    /// Finds a mission by kind and level-one target. Power-up missions can share both, so p tells
    /// them apart; None accepts any. First throws if the pool has no match, which shows a changed
    /// pool at once.
    /// </summary>
    static MissionDef Of(MissionKind kind, int target, PowerUpTypes p = PowerUpTypes.None) =>
        MissionPool.All.First(m => m.Kind == kind && m.BaseTarget == target && (p == PowerUpTypes.None || m.PowerUp == p));

    // What a scripted run does, step by step, and what the mission of that kind counts from it.
    public static TheoryData<MissionKind, int, string, int, bool> Scripts => new()
    {
        // kind, base target, script, progress, complete
        { MissionKind.Diamonds, 30, "coin*31", 31, true },
        { MissionKind.Diamonds, 60, "coin*20", 20, false },
        { MissionKind.Distance, 300, "swim:250", 250, false },
        { MissionKind.Distance, 300, "swim:320", 320, true },
        { MissionKind.CleanDistance, 200, "swim:150 hit swim:340", 190, false },
        { MissionKind.CleanDistance, 200, "swim:120 hit swim:330", 210, true },
        { MissionKind.JumpPieces, 3, "jump*3", 3, true },
        { MissionKind.DivePieces, 3, "dive*2 jump*2", 2, false },
        { MissionKind.Keys, 2, "key*2", 2, true },
        { MissionKind.PowerUp, 1, "power:Invincibility", 1, true },
        { MissionKind.PowerUp, 1, "power:CoinMagnet", 0, false },
        { MissionKind.LaneChanges, 6, "lane*3 wait:11 lane*5", 5, false },
        { MissionKind.LaneChanges, 6, "lane*3 wait:4 lane*3", 6, true },
        { MissionKind.Refills, 2, "refill*2", 2, true },
        { MissionKind.NoShark, 250, "swim:300 end", 300, true },
        { MissionKind.NoShark, 250, "swim:100 shark swim:300 end", 0, false },
        { MissionKind.NoShark, 250, "swim:300", 300, false },
    };

    /// <summary>
    /// A script is a list of steps parted by spaces: name*count repeats an event, and name:value
    /// passes an argument. A swim step gives the run's total distance, not a further stretch. So
    /// "swim:150 hit swim:340" leaves a clean stretch of 340 - 150 = 190, short of 200, while a hit
    /// at 120 and a swim to 330 give 210. Lane changes must fall close together: after an 11 s wait
    /// the first three no longer count, after 4 s they do. A no-shark mission is finished by the
    /// end of the run, not by its distance alone.
    /// </summary>
    [Theory]
    [MemberData(nameof(Scripts))]
    public void EachKindCountsItsOwnThingInAScriptedRun(MissionKind kind, int target, string script, int progress, bool complete)
    {
        using var m = new MissionRig();
        var r = m.R;
        var def = Of(kind, target, kind == MissionKind.PowerUp ? PowerUpTypes.Invincibility : PowerUpTypes.None);
        // The slots are filled before the run starts, so the run is counted for these missions
        // from its first frame.
        m.Missions.SetSlot(0, def);
        // The other two are out of the script's reach, so the set stays open.
        m.Missions.SetSlot(1, kind == MissionKind.Distance ? Of(MissionKind.Diamonds, 150) : Of(MissionKind.Distance, 1500));
        m.Missions.SetSlot(2, kind == MissionKind.Refills ? Of(MissionKind.Keys, 3) : Of(MissionKind.Refills, 3));
        m.StartRun();
        foreach (var step in script.Split(' '))
        {
            // "coin*31" becomes ("coin", 31); a step without a star, such as "swim:250", is done
            // once.
            var (what, n) = step.Contains('*') ? (step[..step.IndexOf('*')], int.Parse(step[(step.IndexOf('*') + 1)..])) : (step, 1);
            for (int i = 0; i < n; i++)
            {
                switch (what)
                {
                    case "coin": r.InFrame(() => r.Gm.CoinCollected(1, true)); break;
                    // The second argument tells the two pickups apart: true is a diamond, false a
                    // key.
                    case "key": r.InFrame(() => r.Gm.CoinCollected(1, false)); break;
                    case "refill": r.InFrame(() => r.Gm.LifeObjectCollision()); break;
                    case "hit": r.InFrame(() => m.Tally.NoteHit()); break;
                    case "shark": r.InFrame(() => m.Tally.NoteSharkShown()); break;
                    case "jump": r.InFrame(() => m.Tally.NotePiecePassed(true)); break;
                    case "dive": r.InFrame(() => m.Tally.NotePiecePassed(false)); break;
                    case "lane": r.InFrame(() => m.Tally.NoteLaneChange()); break;
                    case "end": m.EndRun(); break;
                    default:
                        // The text after the colon; a step without one keeps its whole name here
                        // and ends in the exception below.
                        var arg = what[(what.IndexOf(':') + 1)..];
                        // SetDistance only updates the tally, so Count is called to have the
                        // missions read it in the same frame.
                        if (what.StartsWith("swim:", StringComparison.Ordinal)) r.InFrame(() => { m.Tally.SetDistance(float.Parse(arg, System.Globalization.CultureInfo.InvariantCulture)); m.Missions.Count(m.Tally, false); });
                        else if (what.StartsWith("wait:", StringComparison.Ordinal)) r.T.RunSeconds(float.Parse(arg, System.Globalization.CultureInfo.InvariantCulture));
                        else if (what.StartsWith("power:", StringComparison.Ordinal)) r.InFrame(() => m.Tally.NotePowerUp(Enum.Parse<PowerUpTypes>(arg)));
                        else throw new ArgumentException(step);
                        break;
                }
            }
        }
        Assert.Equal(complete, m.Missions.IsDone(0));
        // A finished mission reports its target, not the raw count: 31 coins for a target of 30
        // read as 30. The table's progress is therefore compared for open missions.
        Assert.Equal(complete ? def.TargetAt(1) : progress, m.Missions.ProgressOf(0));
    }

    [Fact]
    public void TheDistanceMissionsAndTheBannerCountFromTheGameItself()
    {
        // The session's own reports (coins banked, refills, power-ups) reach the missions without the test's help.
        using var m = new MissionRig();
        var r = m.R;
        var done = new List<string>();
        // The level comes with the event because the text depends on it: the target named is the
        // one for that level.
        m.Missions.Completed += (slot, def, level) => done.Add(def.Text(level));
        m.Missions.SetSlot(0, Of(MissionKind.Diamonds, 30));
        m.Missions.SetSlot(1, Of(MissionKind.Refills, 1));
        m.Missions.SetSlot(2, Of(MissionKind.Keys, 1));
        m.StartRun();
        r.InFrame(() => { for (int i = 0; i < 30; i++) r.Gm.CoinCollected(1, true); });
        r.InFrame(() => r.Gm.LifeObjectCollision());
        Assert.Equal(new[] { "Collect 30 diamonds in one run", "Take an air refill" }, done);
        // Thirty diamonds must not count as keys, though both arrive through CoinCollected.
        Assert.False(m.Missions.IsDone(2));
    }

    [Fact]
    public void TheDistanceSwumAfterAHitIsCountedAsTheFishSwimsNotOnlyAtTheNextPickup()
    {
        using var m = new MissionRig();
        var r = m.R;
        m.Missions.SetSlot(0, Of(MissionKind.Distance, 1500));
        m.Missions.SetSlot(1, Of(MissionKind.Diamonds, 150));
        m.Missions.SetSlot(2, Of(MissionKind.Keys, 3));
        m.StartRun();
        r.InFrame(() => m.Tally.SetDistance(100f));
        r.InFrame(() => m.Tally.NoteHit());
        // The hit itself takes nothing away from a plain distance mission.
        Assert.Equal(100, m.Missions.ProgressOf(0));
        // The clean stretch is shorter than the one before the hit, and nothing is picked up: the distance
        // still counts, frame by frame, for what the pause screen and the menu show.
        r.InFrame(() => m.Tally.SetDistance(160f));
        // Count is not called here, so the missions have to pick up the new distance in their own
        // frames.
        r.Step(2);
        // The whole run counts, not the 60 swum since the hit.
        Assert.Equal(160, m.Missions.ProgressOf(0));
    }

    [Fact]
    public void AFinishedMissionPaysOnce()
    {
        using var m = new MissionRig();
        var r = m.R;
        var def = Of(MissionKind.Diamonds, 30);
        m.Missions.SetSlot(0, def);
        m.Missions.SetSlot(1, Of(MissionKind.Distance, 1500));
        m.Missions.SetSlot(2, Of(MissionKind.Keys, 3));
        int before = r.Data.GetTotalCoins(true);
        m.StartRun();
        r.InFrame(() => { for (int i = 0; i < 45; i++) r.Gm.CoinCollected(1, true); });
        // The reward is in the store as soon as the target is met, while the 45 collected diamonds
        // wait for the end of the run.
        Assert.Equal(before + def.Reward, r.Data.GetTotalCoins(true));
        r.InFrame(() => r.Gm.CoinCollected(1, true));
        m.EndRun();
        // The run's diamonds are banked as well; the reward is not paid again, nor in the next run.
        Assert.Equal(before + def.Reward + 46, r.Data.GetTotalCoins(true));
        m.StartRun(6);
        // The finished one gave its place to a new mission; here one the next run does not reach.
        Assert.NotSame(def, m.Missions.Mission(0));
        m.Missions.SetSlot(0, Of(MissionKind.Diamonds, 150));
        r.InFrame(() => { for (int i = 0; i < 40; i++) r.Gm.CoinCollected(1, true); });
        m.EndRun();
        // The second run adds its 40 to the 46 from before, and no reward, since 40 is short of
        // 150.
        Assert.Equal(before + def.Reward + 86, r.Data.GetTotalCoins(true));
    }

    [Fact]
    public void AFullSetRaisesTheMultiplierWhichMultipliesTheNextRunsScore()
    {
        using var m = new MissionRig();
        var r = m.R;
        m.Missions.SetSlot(0, Of(MissionKind.Diamonds, 30));
        m.Missions.SetSlot(1, Of(MissionKind.Refills, 1));
        m.Missions.SetSlot(2, Of(MissionKind.Keys, 1));
        // The level and multiplier of a store without mission keys.
        Assert.Equal((1, 1), (m.Missions.Level, m.Missions.Multiplier));
        m.StartRun();
        r.InFrame(() => r.Data.AddToScore(10f));
        Assert.Equal(10, r.Data.GetScore());
        r.InFrame(() => { for (int i = 0; i < 30; i++) r.Gm.CoinCollected(1, true); r.Gm.LifeObjectCollision(); });
        // Two of the three are finished, and that is not yet a set.
        Assert.Equal(1, m.Missions.Multiplier);
        r.InFrame(() => r.Gm.CoinCollected(1, false));
        // The set is done: level and multiplier up, kept in the store.
        Assert.Equal((2, 2), (m.Missions.Level, m.Missions.Multiplier));
        Assert.Equal(2, r.World.Preferences.GetInt(MissionManager.MultiplierKey));
        Assert.Equal(2, r.World.Preferences.GetInt(MissionManager.LevelKey));
        Assert.All(Enumerable.Range(0, 3), i => Assert.True(m.Missions.IsDone(i)));
        // This run keeps the multiplier it started with; the next one scores double.
        r.InFrame(() => r.Data.AddToScore(10f));
        // 10 + 10 × 1 = 20; with the new multiplier applied at once it would be 30.
        Assert.Equal(20, r.Data.GetScore());
        m.EndRun();
        m.StartRun(6);
        r.InFrame(() => r.Data.AddToScore(10f));
        // The score starts from zero again, so this 20 is 10 × 2.
        Assert.Equal(20, r.Data.GetScore());
        // The finished ones made room for three new ones, unlike each other.
        Assert.All(Enumerable.Range(0, 3), i => Assert.False(m.Missions.IsDone(i)));
        // Three different kinds, so no two slots count the same thing.
        Assert.Equal(3, Enumerable.Range(0, 3).Select(i => m.Missions.Mission(i)!.Kind).Distinct().Count());
    }

    /// <summary>
    /// A set is three finished missions in whatever runs they fall. The number so far is kept under
    /// SetProgressKey and goes back to zero when the third one raises level and multiplier.
    /// </summary>
    [Fact]
    public void EveryThirdFinishedMissionCompletesASetAcrossRuns()
    {
        using var m = new MissionRig();
        var r = m.R;
        m.Missions.SetSlot(0, Of(MissionKind.Refills, 1));
        m.Missions.SetSlot(1, Of(MissionKind.Distance, 1500));
        m.Missions.SetSlot(2, Of(MissionKind.Diamonds, 150));
        m.StartRun();
        r.InFrame(() => r.Gm.LifeObjectCollision());
        m.EndRun();
        Assert.Equal(1, r.World.Preferences.GetInt(MissionManager.SetProgressKey));
        // The next run brings a new mission where the refill was; two more finished ones make the set.
        m.StartRun(6);
        Assert.False(m.Missions.IsDone(0));
        // Replaces the newly drawn mission by one that a single key finishes.
        m.Missions.SetSlot(0, Of(MissionKind.Keys, 1));
        r.InFrame(() => r.Gm.CoinCollected(1, false));
        // This was the second finished mission; the 150 diamonds below bring the third.
        Assert.Equal(1, m.Missions.Multiplier);
        r.InFrame(() => { for (int i = 0; i < 150; i++) r.Gm.CoinCollected(1, true); });
        Assert.Equal((2, 2, 0), (m.Missions.Level, m.Missions.Multiplier, r.World.Preferences.GetInt(MissionManager.SetProgressKey)));
    }

    [Fact]
    public void AnOpenMissionKeepsTheTargetItWasDrawnWithWhenASetRaisesTheLevel()
    {
        var far = Of(MissionKind.Distance, 1500);
        // One finished mission is planted in the store, so the two short ones below complete the
        // set: 1 + 2 = 3. The distance mission is then still open when the level rises.
        using (var m = new MissionRig(p => p.SetInt(MissionManager.SetProgressKey, 1)))
        {
            var r = m.R;
            m.Missions.SetSlot(0, far);
            m.Missions.SetSlot(1, Of(MissionKind.Refills, 1));
            m.Missions.SetSlot(2, Of(MissionKind.Keys, 1));
            m.StartRun();
            r.InFrame(() => { m.Tally.SetDistance(900f); m.Missions.Count(m.Tally, false); });
            r.InFrame(() => { r.Gm.LifeObjectCollision(); r.Gm.CoinCollected(1, false); });
            // The set is done mid-run: the level rises, and the distance mission half swum keeps its 1500 m.
            Assert.Equal(2, m.Missions.Level);
            Assert.Equal((1500, "Swim 1500 m in one run"), (m.Missions.TargetOf(0), m.Missions.TextOf(0)));
            r.InFrame(() => { m.Tally.SetDistance(1500f); m.Missions.Count(m.Tally, false); });
            Assert.True(m.Missions.IsDone(0));
            // The level a mission was drawn at is stored for its slot, apart from the player's own
            // level.
            Assert.Equal(1, r.World.Preferences.GetInt(MissionManager.SlotLevelKey(0)));
            // A mission drawn from now on is set at the new level.
            m.EndRun();
            // All three missions were finished by now, so this start draws every slot afresh.
            m.StartRun(6);
            Assert.All(Enumerable.Range(0, 3), i => Assert.Equal(2, r.World.Preferences.GetInt(MissionManager.SlotLevelKey(i))));
            Assert.All(Enumerable.Range(0, 3), i => Assert.Equal(m.Missions.Mission(i)!.TargetAt(2), m.Missions.TargetOf(i)));
        }
        // Read back from the store; a save from before these keys sets its missions at the player's level.
        using (var m = new MissionRig(p =>
        {
            p.SetInt(MissionManager.LevelKey, 4);
            p.SetString(MissionManager.SlotKey(0), far.Id.ToString(System.Globalization.CultureInfo.InvariantCulture));
            // Slot 0 names its own level, 2, which must win over the player's 4. Slot 1 has no
            // such key and falls back to 4.
            p.SetInt(MissionManager.SlotLevelKey(0), 2);
            p.SetString(MissionManager.SlotKey(1), Of(MissionKind.Refills, 1).Id.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }))
        {
            Assert.Equal(far.TargetAt(2), m.Missions.TargetOf(0));
            Assert.Equal(Of(MissionKind.Refills, 1).TargetAt(4), m.Missions.TargetOf(1));
        }
    }

    [Fact]
    public void AFinishedMissionIsNotDrawnAgainAtOnce()
    {
        using var m = new MissionRig();
        var r = m.R;
        // One draw could differ by luck, so the check is repeated over 24 rounds with moving
        // seeds.
        for (int run = 0; run < 24; run++)
        {
            m.StartRun(5 + run);
            var finished = m.Missions.Mission(0)!;
            // Makes slot 0 a refill mission that pickups can finish; one that was drawn there
            // anyway is kept.
            m.Missions.SetSlot(0, finished.Kind == MissionKind.Refills ? finished : Of(MissionKind.Refills, 1));
            finished = m.Missions.Mission(0)!;
            // Three pickups, since a refill mission that was drawn may ask for more than one.
            r.InFrame(() => { for (int i = 0; i < 3; i++) r.Gm.LifeObjectCollision(); });
            Assert.True(m.Missions.IsDone(0));
            m.EndRun();
            m.StartRun(6 + run);
            // The second start has just replaced the finished mission, and the same one must not
            // come straight back.
            Assert.NotSame(finished, m.Missions.Mission(0));
            m.EndRun();
        }
    }

    [Fact]
    public void TheMultiplierStopsAtThirty()
    {
        // The save already stands at the top multiplier, so one more set is enough to test the
        // limit.
        using var m = new MissionRig(p => { p.SetInt(MissionManager.MultiplierKey, 30); p.SetInt(MissionManager.LevelKey, 30); });
        var r = m.R;
        m.Missions.SetSlot(0, Of(MissionKind.Refills, 1));
        m.Missions.SetSlot(1, Of(MissionKind.Keys, 1));
        m.Missions.SetSlot(2, Of(MissionKind.JumpPieces, 3));
        m.StartRun();
        // Thirty rounds leave room for targets that have grown with level 30.
        r.InFrame(() => { for (int i = 0; i < 30; i++) { r.Gm.LifeObjectCollision(); r.Gm.CoinCollected(1, false); m.Tally.NotePiecePassed(true); } });
        // The set still raises the level to 31; the limit holds for the multiplier alone.
        Assert.Equal((31, 30), (m.Missions.Level, m.Missions.Multiplier));
    }

    /// <summary>
    /// A player who had coins and a high score before any mission keys were stored gets fresh
    /// missions at level one and loses neither.
    /// </summary>
    [Fact]
    public void ASaveWithoutMissionKeysStartsAtLevelOne()
    {
        using var m = new MissionRig(p => { p.SetInt(DataManager.CoinsKey, 500); p.SetInt(DataManager.HighScoreKey, 900); });
        Assert.Equal(1, m.Missions.Level);
        Assert.Equal(1, m.Missions.Multiplier);
        for (int i = 0; i < 3; i++)
        {
            Assert.NotNull(m.Missions.Mission(i));
            Assert.False(m.Missions.IsDone(i));
            // The drawn missions are written back, one key each.
            Assert.Equal(m.Missions.Mission(i)!.Id.ToString(System.Globalization.CultureInfo.InvariantCulture), m.R.World.Preferences.GetString(MissionManager.SlotKey(i)));
        }
        Assert.Equal(500, m.R.Data.GetTotalCoins(true));
        Assert.Equal(900, m.R.Data.GetHighScore());
    }

    [Fact]
    public void ABadMissionKeyIsDroppedAlone()
    {
        var a = Of(MissionKind.Distance, 600);
        var c = Of(MissionKind.Keys, 2);
        using var m = new MissionRig(p =>
        {
            p.SetInt(MissionManager.LevelKey, 4);
            p.SetInt(MissionManager.MultiplierKey, 4);
            p.SetString(MissionManager.SlotKey(0), a.Id.ToString(System.Globalization.CultureInfo.InvariantCulture));
            p.SetInt(MissionManager.DoneKey(0), 1);
            // This text is no mission's id, so slot 1 cannot be read back and has to be drawn
            // again.
            p.SetString(MissionManager.SlotKey(1), "a sea cucumber");
            p.SetString(MissionManager.SlotKey(2), c.Id.ToString(System.Globalization.CultureInfo.InvariantCulture));
        });
        var mm = m.Missions;
        Assert.Equal((4, 4), (mm.Level, mm.Multiplier));
        Assert.Same(a, mm.Mission(0));
        // The done flag of a slot that reads well survives its neighbour's bad key.
        Assert.True(mm.IsDone(0));
        Assert.Same(c, mm.Mission(2));
        var drawn = mm.Mission(1)!;
        // The replacement avoids the kinds in the other two slots, and its id overwrites the bad
        // text in the store.
        Assert.NotEqual(a.Kind, drawn.Kind);
        Assert.NotEqual(c.Kind, drawn.Kind);
        Assert.Equal(drawn.Id.ToString(System.Globalization.CultureInfo.InvariantCulture), m.R.World.Preferences.GetString(MissionManager.SlotKey(1)));
    }

    [Fact]
    public void ASkipCostsDiamondsAndDrawsAnother()
    {
        using var m = new MissionRig(p => p.SetInt(DataManager.CoinsKey, 100));
        var mm = m.Missions;
        var old = Of(MissionKind.Distance, 1500);
        mm.SetSlot(0, old);
        // Read before the skip, so the comparison uses the price that was in force when it was
        // paid.
        int cost = mm.SkipCost;
        Assert.True(mm.Skip(0));
        Assert.NotSame(old, mm.Mission(0));
        Assert.Equal(100 - cost, m.R.Data.GetTotalCoins(true));
        // Not enough left for another.
        m.R.Data.AdjustTotalCoins(-m.R.Data.GetTotalCoins(true), true);
        var kept = mm.Mission(0);
        Assert.False(mm.Skip(0));
        // A skip that cannot be paid returns false and leaves the mission where it was.
        Assert.Same(kept, mm.Mission(0));
    }

    [Fact]
    public void ThePoolHoldsThirtyGoalsOfEveryKindAndTheyGrowWithLevel()
    {
        Assert.True(MissionPool.All.Length >= 30);
        // Comparing the number of kinds in the pool with the enum catches a kind added without any
        // mission.
        Assert.Equal(Enum.GetValues<MissionKind>().Length, MissionPool.All.Select(m => m.Kind).Distinct().Count());
        foreach (var d in MissionPool.All)
        {
            // Equal targets are allowed here, as a goal may stay the same from level to level.
            Assert.True(d.TargetAt(5) >= d.TargetAt(1), d.Text(1));
            Assert.True(d.Reward > 0);
            Assert.DoesNotContain("?", d.Text(3));
        }
        // The loop would also accept targets that stay put, so one mission is checked for real
        // growth.
        Assert.True(Of(MissionKind.Distance, 300).TargetAt(5) > 300);
    }
}
