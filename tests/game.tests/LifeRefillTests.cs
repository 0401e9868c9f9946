/*
 * Checks the air refill from its placement to its use by the fish and the bot. LifeRefillTests
 * moves a refill by hand in a hazard rig, to test its height and what a contact gives.
 * RefillReachTests copies the scene's own refill, lets it drift towards the real fish and counts
 * the log lines that a pickup writes. Init has to run on a template before it is copied, because
 * the copy takes its floating height from there.
 */
using System.Numerics;
using FinRush.Game.GameSession;
using FinRush.Game.Hazards;
using FinRush.Game.Scenes;
using FinRush.Platform;
using FinRush.Platform.Input;
using FinRush.Game.Player;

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
        // Init replaces the authored height of 0.4 with 2.5.
        Assert.Equal(2.5f, template.Position.Y);

        var copy = Node.Instantiate(template).GetComponent<LifeObject>()!;
        rig.Place(copy, new Vector3(2.5f, 0f, 12f));
        // The point gives x and z, and the floating height is added to its y: 0 + 2.5.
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
        // Set after the first step, so the sum at the end starts from a known 5.
        rig.Gm.currentLifeBarValue = 5f;

        for (int contact = 1; contact <= 2; contact++)
        {
            node.Position = new Vector3(0f, 0f, 0.2f);
            // Three frames in contact must give one refill, not three: the count has to equal the
            // number of contacts.
            rig.Step(3);
            Assert.True(node.ActiveSelf);
            Assert.Equal(contact, rig.R.T.Infos.Count(l => l == "Get more life"));
            // The refill has to leave the fish before the next approach can count as a new
            // contact.
            node.Position = new Vector3(0f, 0f, 8f);
            rig.Step(3);
        }
        // Two refills of one unit each, less what the bar drained meanwhile.
        Assert.InRange(rig.Gm.currentLifeBarValue, 6.6f, 7f);
    }
}

/// <summary>The scene's refills on a course with the real fish: swimming takes them, and so does the bot.</summary>
public class RefillReachTests
{
    /// <summary>A copy of the scene's refill placed on the ground at <paramref name="lane"/>, drifting at the fish like the course.</summary>
    static LifeObject PlaceRefill(PlayerRig r, float lane, float z)
    {
        // The height set by Init is read back from the template below; lane is -1, 0 or 1 and is
        // scaled by the slot distance.
        var template = MainGameScene.LifeBubble(new FinRush.Game.Art.Hazards.HazardArt());
        template.Init();
        var copy = Node.Instantiate(template.Node);
        copy.Position = new Vector3(lane * r.Generator.slotDistance, template.Node.Position.Y, z);
        copy.AddComponent<CourseDrift>();
        r.World.Add(copy);
        return copy.GetComponent<LifeObject>()!;
    }

    [Fact]
    public void A_missed_refill_passes_the_in_game_camera_without_filling_its_view()
    {
        // The camera rides with the resting fish; a refill in the fish's lane passes under it.
        var template = MainGameScene.LifeBubble(new FinRush.Game.Art.Hazards.HazardArt());
        template.Init();
        // The widest sphere stands for the refill's size, with inactive children searched too.
        float radius = template.Node.GetComponentsInChildren<FinRush.Platform.Physics.SphereCollider>(true).Max(b => b.Radius);
        var camera = MainGameScene.GameCamera().GetComponent<FinRush.Platform.Rendering.Camera>()!;
        float fov = camera.FieldOfView, pitch = MainGameScene.InGameCameraRotation.X;
        var eye = new Vector3(0f, MainGameScene.FishRestHeight, 0f) + MainGameScene.InGameCameraPosition;
        // The largest the refill looks while its centre is in view, from far ahead until it passes out of the bottom.
        float largest = 0f;
        for (float z = 80f; z > eye.Z; z -= 0.05f)
        {
            var to = new Vector3(0f, template.Node.Position.Y, z) - eye;
            // Degrees below the horizon. The refill is in view while this lies within half the
            // field of view of the camera's pitch.
            float below = MathF.Atan2(-to.Y, to.Z) * 180f / MathF.PI;
            if (below < pitch - fov / 2f || below > pitch + fov / 2f) continue;
            // A sphere of radius r at distance d spans 2·asin(r/d): radius 1 at distance 4 looks
            // about 29° wide. The Min keeps asin in its range once the eye is inside the sphere.
            largest = MathF.Max(largest, 2f * MathF.Asin(MathF.Min(1f, radius / to.Length())) * 180f / MathF.PI);
        }
        Assert.True(largest < fov / 3f, $"a passing refill spans up to {largest:0}° of the camera's {fov}° view");
    }

    static int Refills(PlayerRig r) => r.T.Infos.Count(l => l == "Get more life");

    [Theory]
    [InlineData("swim", 1)]
    [InlineData("dive", 1)]
    [InlineData("jump", 0)]
    public void A_fish_swimming_or_diving_through_a_refill_takes_it_a_jump_clears_it(string move, int taken)
    {
        using var r = new PlayerRig();
        r.StartRun();
        r.Seconds(1f);
        var refill = PlaceRefill(r, 0f, r.Fish.Position.Z + 12f);
        // Ends when the refill is two units behind the fish, or after 240 frames if it does not
        // get that far.
        for (int i = 0; i < 240 && refill.Node.Position.Z > r.Fish.Position.Z - 2f; i++)
        {
            float ahead = refill.Node.Position.Z - r.Fish.Position.Z;
            // The move is ordered within three units of the refill, and not again while it is
            // still going on.
            if (ahead < 3f && !r.Player.IsJumpingOrSliding() && move != "swim")
                r.Input.IssueCommand(move == "jump" ? GameAction.Jump : GameAction.Dive);
            r.Step(1);
        }
        // Without this, a refill that had not arrived would pass for one cleared by the jump.
        Assert.True(refill.Node.Position.Z <= r.Fish.Position.Z, "the refill never reached the fish");
        // The refill stays after a contact and may be counted again, so the number is cut down to
        // taken or not.
        Assert.Equal(taken, Math.Min(1, Refills(r)));
    }

    [Theory]
    [InlineData(-1f, 20f, 1)]
    [InlineData(1f, 20f, 1)]
    // A full tank has no room for a refill's worth: the bot stays on its line.
    [InlineData(1f, 45f, 0)]
    public void The_bot_changes_lane_for_a_refill_when_the_tank_has_room_for_it(float lane, float air, int taken)
    {
        // With a tank of 45 and refills of 12, air at 20 has room for the whole refill (32), while
        // 45 has none.
        using var r = new PlayerRig(new PlayerRigOptions { session = g => { g.userLifeBar = true; g.maxLifeBarValue = 45f; g.additionalBarValue = 12f; } });
        AutoplayBot.Install(r.World);
        r.Seconds(1.5f);
        Assert.True(r.Gm.GameActive);
        // Set after the warm-up, so what drained in those 1.5 s does not matter.
        r.Gm.currentLifeBarValue = air;
        var refill = PlaceRefill(r, lane, r.Fish.Position.Z + 30f);
        for (int i = 0; i < 300 && refill.Node.Position.Z > r.Fish.Position.Z - 2f; i++) r.Step(1);
        Assert.Equal(taken, Math.Min(1, Refills(r)));
        Assert.Equal(0, r.Hits);
    }
}
