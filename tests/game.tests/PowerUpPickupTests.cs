/*
 * Puts power-up pickups into a hazard rig and checks what a touch, a pause and the appearance
 * rules make of them. Pickup places one out of reach on the z axis, and the tests then move it or
 * something else, step the rig and read the pickup's node and the active power-up. Each test makes
 * its own rig and disposes of it when it ends.
 */
using System.Numerics;
using FinRush.Game.GameSession;
using FinRush.Game.Hazards;
using FinRush.Game.Scenes;
using FinRush.Platform;
using FinRush.Platform.Physics;

namespace FinRush.Game.Tests;

public class PowerUpPickupTests
{
    /// <summary>
    /// The type and the scaled icon are set before the node joins the world, so they are there when
    /// its first step runs. At z = 8 nothing touches it during that step.
    /// </summary>
    static PowerUpObject Pickup(HazardRig rig, PowerUpTypes type)
    {
        var node = HazardRig.Volume(type + " Pickup", GameLayers.Default, Vector3.Zero, new Vector3(1f));
        var p = node.AddComponent<PowerUpObject>();
        p.powerUpType = type;
        var icon = new Node("Icon");
        node.AddChild(icon);
        p.scaleObj = icon;
        rig.World.Add(node);
        rig.Place(p, new Vector3(0f, 0f, 8f));
        rig.Step(1);
        return p;
    }

    [Theory]
    [InlineData(PowerUpTypes.DoubleCoin)]
    [InlineData(PowerUpTypes.CoinMagnet)]
    [InlineData(PowerUpTypes.Invincibility)]
    [InlineData(PowerUpTypes.SpeedIncrease)]
    public void A_touched_power_up_runs_and_its_pickup_is_hidden_at_once(PowerUpTypes type)
    {
        using var rig = new HazardRig();
        var p = Pickup(rig, type);
        p.Node.Position = new Vector3(0f, 0f, 0.2f);
        // Contact may take a few steps to be reported, so up to three are allowed. Stopping as
        // soon as the node is hidden means the checks below see the power-up as it is at that
        // moment.
        for (int i = 0; i < 3 && p.Node.ActiveSelf; i++) rig.Step(1);
        Assert.False(p.Node.ActiveSelf);
        Assert.Equal(type, rig.R.PowerUps.GetActivePowerUp());
        Assert.Equal(1, rig.Log.Count("audio.PlaySoundEffect(PowerUpSoundEffect)"));
        // It still leaves with its platform.
        Assert.Equal(1, rig.Platform.PlatformDeactivationSubscriberCount);
        rig.Platform.Deactivate();
        Assert.Equal(0, rig.Platform.PlatformDeactivationSubscriberCount);
    }

    [Fact]
    public void Only_the_fish_picks_it_up()
    {
        using var rig = new HazardRig();
        var p = Pickup(rig, PowerUpTypes.CoinMagnet);
        // The crab sits exactly where the pickup is, with a kinematic body, so the two volumes
        // overlap for all three steps and only the pickup's own choice can keep it active.
        var crab = HazardRig.Volume("Crab", GameLayers.CoinMagnet, new Vector3(0f, 0f, 8f), Vector3.One);
        crab.AddComponent<Rigidbody>().IsKinematic = true;
        rig.World.Add(crab);
        rig.Step(3);
        Assert.True(p.Node.ActiveSelf);
        Assert.Equal(PowerUpTypes.None, rig.R.PowerUps.GetActivePowerUp());
    }

    [Fact]
    public void The_pickup_pulses_and_holds_still_while_paused()
    {
        using var rig = new HazardRig();
        var p = Pickup(rig, PowerUpTypes.DoubleCoin);
        rig.R.T.RunSeconds(0.5f);
        // About half a second in, the icon is near its largest, 1.2; by 0.95 s it is back near 1.
        // The extra 0.0001 leaves room for rounding.
        Assert.InRange(p.scaleObj!.LocalScale.X, 1.15f, 1.2001f);
        rig.R.T.RunSeconds(0.45f);
        Assert.InRange(p.scaleObj.LocalScale.X, 1f, 1.05f);

        rig.R.InFrame(() => rig.Gm.PauseGame(true));
        var held = p.scaleObj.LocalScale;
        // In 0.3 s a running pulse would change the scale plainly, so an exactly equal scale shows
        // that it stood still.
        rig.R.T.RunSeconds(0.3f);
        Assert.Equal(held, p.scaleObj.LocalScale);
        rig.R.InFrame(() => rig.Gm.PauseGame(false));
        rig.R.T.RunSeconds(0.2f);
        Assert.NotEqual(held, p.scaleObj.LocalScale);
    }

    [Fact]
    public void The_power_up_rule_learns_its_type_from_the_pickup()
    {
        using var rig = new HazardRig();
        var node = new Node("Shield Pickup");
        node.AddComponent<PowerUpObject>().powerUpType = PowerUpTypes.Invincibility;
        var rules = node.AddComponent<FinRush.Game.Course.PowerUpAppearanceRules>();
        // The node never joins a world here, so Init is called by hand, after the type has been
        // set on the component beside it.
        rules.Init();
        Assert.Equal(PowerUpTypes.Invincibility, rules.powerUpType);
    }
}
