/*
 * Follows course coins from being touched to being credited, along with their spin, their return
 * to the course and their removal. HazardRig provides the coin, its holder and the fish; Touch
 * starts the pickup, FinishPickup completes it, and a primary coin then needs FlightFrames more
 * before the level count changes. During a pickup the coin is a child of the fish, so tests that
 * end or interrupt one also check that it is back under its holder.
 */
using System.Numerics;
using FinRush.Game.Course;
using FinRush.Game.GameSession;
using FinRush.Game.Hazards;
using FinRush.Game.Scenes;
using FinRush.Platform;
using FinRush.Platform.Physics;

namespace FinRush.Game.Tests;

public class CoinObjectTests
{
    [Theory]
    [InlineData(true, 2)]
    [InlineData(false, 1)]
    public void A_coin_keeps_the_value_it_had_when_touched(bool doubleCoinsWhenTouched, int credited)
    {
        using var rig = new HazardRig();
        var c = rig.Coin();
        // The power-up is activated in both cases. In the second it is taken away before the
        // touch, in the first only after it, so the credited value shows which moment counts: 2 if
        // it was active at the touch, otherwise 1.
        rig.R.InFrame(() => rig.Gm.ActivatePowerUp(PowerUpTypes.DoubleCoin, true, false));
        if (!doubleCoinsWhenTouched) rig.R.InFrame(() => rig.R.PowerUps.DeactivatePowerUp());
        rig.Touch(c);
        Assert.True(c.IsCollecting);
        // The power-up runs out while the coin is on its way.
        if (doubleCoinsWhenTouched) rig.R.InFrame(() => rig.R.PowerUps.DeactivatePowerUp());
        rig.FinishPickup(c);
        rig.Step(HazardRig.FlightFrames);
        Assert.Equal(credited, rig.Data.GetLevelCoins(true));
    }

    [Fact]
    public void The_fish_touching_a_flying_coin_again_does_not_collect_it_twice()
    {
        using var rig = new HazardRig();
        var c = rig.Coin();
        rig.Touch(c);
        Assert.True(c.IsCollecting);
        // The fish's collider leaves and comes back while the coin is still on its way.
        rig.FishCollider.Enabled = false;
        // A step with the collider off, then one with it on, makes physics report a fresh contact;
        // without the step between, the switch could go unnoticed.
        rig.Step(1);
        rig.FishCollider.Enabled = true;
        rig.Step(1);
        rig.FinishPickup(c);
        rig.Step(HazardRig.FlightFrames);
        Assert.Equal(1, rig.CoinSounds);
        Assert.Equal(1, rig.Data.GetLevelCoins(true));
    }

    [Fact]
    public void The_magnet_pulls_a_coin_in_from_its_lane_and_it_is_credited_once()
    {
        using var rig = new HazardRig();
        var magnet = HazardRig.Volume("Magnet", GameLayers.CoinMagnet, Vector3.Zero, new Vector3(8f, 2f, 8f));
        magnet.AddComponent<CoinMagnetTrigger>();
        rig.Fish.AddChild(magnet, false);
        // The coin lies 3 to the side and 3 ahead, inside the magnet's 8-wide volume but away from
        // the fish itself, so it is the magnet that picks it up.
        var c = rig.Coin(at: new Vector3(3f, 0f, 3f));
        rig.Step(2);
        Assert.True(c.IsCollecting);
        Assert.Same(rig.Fish, c.Node.Parent);
        // Both the coin and the magnet hear the contact; the value is simply taken again.
        Assert.InRange(rig.CoinSounds, 1, 2);
        rig.FinishPickup(c);
        rig.Step(HazardRig.FlightFrames);
        // Even if two contacts were heard, the credit must stay at one.
        Assert.Equal(1, rig.Data.GetLevelCoins(true));
    }

    [Fact]
    public void A_coin_without_spin_gets_no_per_frame_work_until_touched()
    {
        using var rig = new HazardRig();
        var c = rig.Coin( rotationSpeed: 0f);
        rig.Step(10);
        // With no spin to apply, the coin keeps its component disabled. The touch enables it for
        // the pickup, and the end of the pickup disables it again.
        Assert.False(c.Enabled);
        Assert.Equal(Quaternion.Identity, c.rotateObj!.LocalRotation);
        rig.Touch(c);
        Assert.True(c.Enabled);
        rig.FinishPickup(c);
        Assert.False(c.Enabled);
        Assert.Equal(Quaternion.Identity, c.rotateObj!.LocalRotation);
    }

    [Fact]
    public void A_coin_spins_by_its_speed_per_frame_once_its_delay_has_passed_and_not_while_paused()
    {
        using var rig = new HazardRig();
        var c = rig.Coin( rotationSpeed: 3f, rotationDelay: 0.5f);
        rig.R.T.RunSeconds(0.4f);
        Assert.False(c.CanRotate);
        Assert.Equal(Quaternion.Identity, c.rotateObj!.LocalRotation);
        // Now 0.6 s have passed, beyond the 0.5 s delay; at 0.4 s the coin still had to be at
        // rest.
        rig.R.T.RunSeconds(0.2f);
        Assert.True(c.CanRotate);
        float before = c.rotateObj.LocalEulerAngles.Y;
        rig.Step(5);
        // Five frames at 3 degrees each add 15. The sum is wrapped because the angle read back may
        // have passed 360.
        Assert.Equal(GameMath.Wrap360(before + 15f), c.rotateObj.LocalEulerAngles.Y, 2);

        rig.R.InFrame(() => rig.Gm.PauseGame(true));
        float paused = c.rotateObj.LocalEulerAngles.Y;
        rig.Step(5);
        Assert.Equal(paused, c.rotateObj.LocalEulerAngles.Y, 3);
        rig.R.InFrame(() => rig.Gm.PauseGame(false));
        rig.Step(2);
        Assert.NotEqual(paused, c.rotateObj.LocalEulerAngles.Y, 1);
    }

    [Fact]
    public void A_key_flies_to_its_own_point_is_counted_at_once_and_returns_to_its_place()
    {
        using var rig = new HazardRig();
        var c = rig.Coin( CoinType.Secondary);
        var start = c.StartLocalPosition;
        rig.Touch(c);
        Assert.Same(rig.Fish, c.Node.Parent);
        bool reached = false;
        for (int i = 0; i < 60 && c.IsCollecting; i++)
        {
            // Looked at before each step, since the coin goes back to its holder when the pickup
            // ends. The comparison is exact, so the key must rest right on its collect point for
            // at least one frame.
            if (c.Node.LocalPosition == CoinObject.SecondaryCollectPoint) reached = true;
            rig.Step(1);
        }
        Assert.True(reached);
        Assert.Equal(1, rig.Data.GetLevelCoins(false));
        Assert.Equal(0, rig.Data.GetLevelCoins(true));
        // A key never enters the coin flight; its count goes up without waiting for FlightFrames.
        Assert.Equal(0, rig.Flight.GetAnimatingCoins());
        Assert.Same(rig.CoinHolder, c.Node.Parent);
        Assert.Equal(start, c.Node.LocalPosition);
        Assert.False(c.Node.ActiveSelf);
    }

    [Fact]
    public void A_coin_taken_down_in_flight_does_not_credit_itself_when_placed_again()
    {
        using var rig = new HazardRig();
        var c = rig.Coin();
        rig.Place(c, new Vector3(0f, 0f, 8f));
        rig.Step(1);
        rig.Touch(c);
        Assert.True(c.IsCollecting);
        // A restart takes the course down while the coin flies.
        rig.Platform.Deactivate();
        // Taking the platform down must cancel the pickup and give the coin back to its holder.
        // Otherwise it would stay attached to the fish and could not be placed with its platform
        // again.
        Assert.False(c.IsCollecting);
        Assert.Same(rig.CoinHolder, c.Node.Parent);
        rig.Place(c, new Vector3(2f, 0f, 30f));
        // Forty frames give a leftover pickup time to show itself, either as a credit or as a coin
        // that has moved or vanished from its new place.
        rig.Step(40);
        Assert.Equal(0, rig.Data.GetLevelCoins(true));
        Assert.True(c.Node.ActiveSelf);
        Assert.Equal(new Vector3(2f, 0f, 30f) + c.GetStartPosition(), c.Node.Position);
    }

    [Fact]
    public void Coins_of_the_opening_stretch_are_destroyed_rather_than_pooled()
    {
        using var f = new CourseFixture();
        f.Manager.platforms = new InfiniteObject[] { CourseFixture.Platform("Sand", 40f) };
        f.Manager.scenes = Array.Empty<InfiniteObject>();
        var startup = f.StartupObjects(new[] { 0 }, Array.Empty<int>());
        var coinNode = new Node("Opening Diamond");
        coinNode.AddComponent<CoinObject>();
        // The coin has to hang on the opening platform before Start runs, because that is when the
        // course takes over the opening stretch.
        startup.Node.Find("Platforms")!.GetChild(0).AddChild(coinNode);
        f.Start();
        var placed = f.History.GetTopInfiniteObject(false)!.Node.GetComponentInChildren<CoinObject>(true)!;
        // Only the flag is checked here; the coin is not actually taken down.
        Assert.True(placed.DestroysOnDeactivation);
    }
}
