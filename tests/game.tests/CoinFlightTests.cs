/*
 * Checks the flight of collected coins to the on-screen counter: CoinCollected launches a pooled
 * object, Step moves it, and the value reaches the level's coin count on arrival. HazardRig
 * supplies the flight, the data store, a camera and a call log. FlightFrames is the number of
 * frames after which a launched coin must have landed. Keys, and coins taken while the camera is
 * not in its in-game pose, bypass the flight and are counted directly.
 */
using System.Numerics;
using FinRush.Game.Interface;
using FinRush.Platform;

namespace FinRush.Game.Tests;

public class CoinFlightTests
{
    [Fact]
    public void Ten_coins_in_one_flight_time_make_ten_objects_and_later_ones_reuse_them_in_ring_order()
    {
        using var rig = new HazardRig();
        var f = rig.Flight;
        var made = new List<Node>();
        rig.R.InFrame(() =>
        {
            // All ten launches fall within one frame, so none has landed and the pool has nothing
            // to reuse: it must grow by one object each time. GetActive(i) then gives the coin
            // just launched, as the list is in launch order.
            for (int i = 0; i < 10; i++)
            {
                f.CoinCollected(1, true);
                made.Add(f.GetActive(i).coinGameObject);
            }
        });
        Assert.Equal(10, f.PoolSize);
        Assert.Equal(10, made.Distinct().Count());
        Assert.Equal(10, f.GetAnimatingCoins());
        Assert.Equal(0, rig.Data.GetLevelCoins(true));

        rig.Step(HazardRig.FlightFrames);
        Assert.Equal(0, f.GetAnimatingCoins());
        Assert.Equal(10, rig.Data.GetLevelCoins(true));
        Assert.All(made, n => Assert.False(n.ActiveSelf));

        // Once they have landed the ring hands them out again, oldest first.
        rig.R.InFrame(() => { f.CoinCollected(1, true); f.CoinCollected(1, true); f.CoinCollected(1, true); });
        // The pool stays at ten: after ten launches the ring has come round to its first object,
        // which is free again.
        Assert.Equal(10, f.PoolSize);
        Assert.Same(made[0], f.GetActive(0).coinGameObject);
        Assert.Same(made[1], f.GetActive(1).coinGameObject);
        Assert.Same(made[2], f.GetActive(2).coinGameObject);
        Assert.True(made[0].ActiveSelf);
    }

    [Fact]
    public void A_coin_is_banked_with_its_value_only_when_it_arrives()
    {
        using var rig = new HazardRig();
        var f = rig.Flight;
        rig.R.InFrame(() => f.CoinCollected(2, true));
        var coin = f.GetActive(0).coinTransform;
        // It started at the start point and has made one frame's way since.
        Assert.InRange(Vector3.Distance(HazardRig.FlightStart, coin.LocalPosition), 0f, HazardRig.FlightSpeed / 60f + 0.01f);
        rig.Step(HazardRig.FlightFrames / 2);
        Assert.Equal(0, rig.Data.GetLevelCoins(true));
        Assert.True(coin.ActiveSelf);
        // By now one and a half flight times have passed, so the coin has surely arrived; at half
        // a flight time nothing was credited yet.
        rig.Step(HazardRig.FlightFrames);
        Assert.Equal(2, rig.Data.GetLevelCoins(true));
        Assert.False(coin.ActiveSelf);
        // It lands next to the designer's point, offset as the counter art asks.
        Assert.Equal(HazardRig.CounterPosition + new Vector3(0.13f, -0.425f, 0f), f.CollectionPosition);
        // The limit is on the squared distance: 0.001 allows about 0.03 units.
        Assert.True(Vector3.DistanceSquared(coin.LocalPosition, f.CollectionPosition) < 0.001f);
    }

    [Fact]
    public void Pause_freezes_the_flight_and_resuming_goes_on_from_there()
    {
        using var rig = new HazardRig();
        var f = rig.Flight;
        rig.R.InFrame(() => f.CoinCollected(1, true));
        rig.Step(5);
        rig.R.InFrame(() => rig.Gm.PauseGame(true));
        var coin = f.GetActive(0).coinTransform;
        var held = coin.LocalPosition;
        // Twice the flight time would land a coin that was still moving, so an unchanged position
        // and an empty count show the freeze.
        rig.Step(HazardRig.FlightFrames * 2);
        Assert.Equal(held, coin.LocalPosition);
        Assert.Equal(0, rig.Data.GetLevelCoins(true));

        rig.R.InFrame(() => rig.Gm.PauseGame(false));
        rig.Step(HazardRig.FlightFrames);
        Assert.Equal(1, rig.Data.GetLevelCoins(true));
    }

    /// <summary>
    /// Each case breaks one condition for flying: the first coin is not primary, the second is, but
    /// the camera is not settled.
    /// </summary>
    [Theory]
    [InlineData(false, true)]  // a key
    [InlineData(true, false)]  // a diamond while the camera glides in
    public void Some_coins_are_counted_at_once_and_nothing_flies(bool primary, bool cameraSettled)
    {
        using var rig = new HazardRig();
        // Still gliding: the camera's target is not yet its in-game pose.
        if (!cameraSettled) rig.Camera.inGamePosition = new Vector3(0f, 3f, -6f);
        Assert.Equal(cameraSettled, rig.Camera.IsInGameTransform());
        rig.R.InFrame(() => rig.Flight.CoinCollected(2, primary));
        Assert.Equal(2, rig.Data.GetLevelCoins(primary));
        Assert.Equal(0, rig.Flight.GetAnimatingCoins());
        // An empty pool shows that the flight was skipped altogether, not launched and finished
        // early.
        Assert.Equal(0, rig.Flight.PoolSize);
    }

    [Fact]
    public void Game_over_banks_every_coin_in_flight_last_launched_first()
    {
        using var rig = new HazardRig();
        var f = rig.Flight;
        rig.R.InFrame(() => { f.CoinCollected(1, true); f.CoinCollected(2, true); });
        rig.Log.Clear();
        f.GameOver();
        // The order shows in the running totals: the coin worth 2 was launched last and is banked
        // first, giving 2, then 2 + 1 = 3. Banking in launch order would log 1 and 3.
        Assert.Equal(new[] { "gui.SetInGameCoinCount(2,True)", "gui.SetInGameCoinCount(3,True)" }, rig.Log.Only("gui.SetInGameCoinCount"));
        Assert.Equal(0, f.GetAnimatingCoins());
    }

    [Fact]
    public void A_course_coin_reaches_the_counter_through_the_flight()
    {
        using var rig = new HazardRig();
        var c = rig.Coin();
        // A course coin travels in two stages: Touch and FinishPickup take it through its own
        // pickup, and only then does the flight to the counter start. The count stays at zero
        // until the second stage ends.
        rig.Touch(c);
        rig.FinishPickup(c);
        Assert.Equal(1, rig.Flight.GetAnimatingCoins());
        Assert.Equal(0, rig.Data.GetLevelCoins(true));
        rig.Step(HazardRig.FlightFrames);
        Assert.Equal(1, rig.Data.GetLevelCoins(true));
    }
}
