using System.Numerics;
using FinRush.Game.GameSession;
using FinRush.Game.Hazards;
using FinRush.Game.Scenes;
using FinRush.Platform;

namespace FinRush.Game.Tests;

public class LifeRefillTests
{
    [Fact]
    public void A_placed_refill_floats_its_height_above_the_placement_point()
    {
        using var rig = new HazardRig();
        var template = new Node("Life") { Position = new Vector3(0f, 0.4f, 0f) };
        var life = template.AddComponent<LifeObject>();
        life.Init();
        Assert.Equal(ObjectType.Obstacle, life.GetObjectType());
        Assert.Equal(2.5f, template.Position.Y);

        var copy = Node.Instantiate(template).GetComponent<LifeObject>()!;
        rig.Place(copy, new Vector3(2.5f, 0f, 12f));
        Assert.Equal(new Vector3(2.5f, 2.5f, 12f), copy.Node.Position);
    }

    [Fact]
    public void Every_contact_tops_up_the_life_bar_and_the_refill_stays()
    {
        using var rig = new HazardRig();
        var node = HazardRig.Volume("Life", GameLayers.Default, Vector3.Zero, new Vector3(1f));
        var life = node.AddComponent<LifeObject>();
        rig.World.Add(node);
        rig.Place(life, new Vector3(0f, 0f, 8f));
        rig.Step(1);
        rig.Gm.currentLifeBarValue = 5f;

        for (int contact = 1; contact <= 2; contact++)
        {
            node.Position = new Vector3(0f, 0f, 0.2f);
            rig.Step(3);
            Assert.True(node.ActiveSelf);
            Assert.Equal(contact, rig.R.T.Infos.Count(l => l == "Get more life"));
            node.Position = new Vector3(0f, 0f, 8f);
            rig.Step(3);
        }
        // Two refills of one unit each, less what the bar drained meanwhile.
        Assert.InRange(rig.Gm.currentLifeBarValue, 6.6f, 7f);
    }
}
