/*
 * Steps a small physics world and checks which contact callbacks arrive, in what order, and when a
 * pair of colliders begins or ends. A test builds nodes on a TestHost, moves them by position or
 * velocity, runs fixed steps, and compares the text gathered by ContactLog. Callbacks are raised
 * during a step, so a change made between steps shows in the logs only after the next Steps call.
 * Scene is the shared fixture for the gate-and-fish cases; the other tests build their own nodes.
 */
using System.Numerics;
using FinRush.Platform.Physics;
using FinRush.Tests;

namespace FinRush.Platform.Tests;

public class PhysicsEventTests
{
    /// <summary>A static trigger "Gate" at the origin and a body "Fish" at z = −3 with its collider on a child "Hull".</summary>
    sealed class Scene : IDisposable
    {
        public readonly TestHost T = new();
        /// <summary>
        /// Tests that also declare "using var t = s.T" reach the host's Dispose twice, first
        /// through t and then through here, so it has to bear a second call.
        /// </summary>
        public void Dispose() => T.Dispose();
        public readonly Node Gate, Fish, Hull;
        public readonly BoxCollider GateBox;
        public readonly SphereCollider HullSphere;
        public readonly Rigidbody Body;
        public readonly ContactLog GateLog, FishLog, HullLog;

        /// <summary>
        /// The gate spans z −0.5 to 0.5 and the hull's radius is 0.5, so the two overlap while the
        /// fish is nearer than 1 to the origin; −3 starts them well apart. The sphere sits on a
        /// child so that the collider's node and the body's node keep separate logs.
        /// </summary>
        public Scene(bool kinematic)
        {
            var w = T.World;
            Gate = w.Make("Gate", Vector3.Zero);
            GateBox = Gate.Box(new Vector3(2, 2, 1), trigger: true);
            GateLog = Gate.Log();
            Fish = w.Make("Fish", new Vector3(0, 0, -3));
            Body = Fish.Body(kinematic, gravity: false);
            FishLog = Fish.Log();
            Hull = w.Make("Hull", Vector3.Zero, Fish);
            HullSphere = Hull.Sphere(0.5f);
            HullLog = Hull.Log();
        }

        public void At(float z) => Fish.Position = new Vector3(0, 0, z);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TriggerEntersOnceAndExitsOnceAsABodyPassesThrough(bool kinematic)
    {
        using var s = new Scene(kinematic);
        using var t = s.T;
        // 0.25 is exact in binary, so the loop does reach z = 3. The overlap lasts several steps,
        // so an enter repeated on each step would show in the joined text.
        for (float z = -3f; z <= 3f; z += 0.25f) { s.At(z); t.Steps(1); }
        Assert.Equal("TE Hull, TX Hull", s.GateLog.Joined);
        Assert.Equal("TE Gate, TX Gate", s.HullLog.Joined);  // the collider's node
        Assert.Equal("TE Gate, TX Gate", s.FishLog.Joined);  // and its body's node
    }

    [Fact]
    public void DynamicBodyMovedByItsVelocityTriggersAndDisabledBehavioursStillHear()
    {
        using var s = new Scene(kinematic: false);
        using var t = s.T;
        s.GateLog.Enabled = false;
        s.FishLog.Enabled = false;
        // At 10 units a second, 15 steps bring the fish from z = −3 to 0, and the 30 after them to
        // about 6, past the 5 checked at the end.
        s.Body.Velocity = new Vector3(0, 0, 10);
        t.Steps(15);   // 3 units: inside the gate
        Assert.Equal("TE Hull", s.GateLog.Joined);
        t.Steps(30);
        Assert.Equal("TE Hull, TX Hull", s.GateLog.Joined);
        Assert.Equal("TE Gate, TX Gate", s.FishLog.Joined);
        Assert.True(s.Fish.Position.Z > 5f);
    }

    [Fact]
    public void StaticCollidersNeverReportToEachOther()
    {
        using var t = new TestHost();
        var a = t.World.Make("A", Vector3.Zero);
        a.Box(Vector3.One, trigger: true);
        var log = a.Log();
        var b = t.World.Make("B", new Vector3(0.2f, 0, 0));
        // The shapes overlap deeply and one is a trigger; they stay unpaired because neither node
        // has a Rigidbody.
        b.Sphere(0.5f);
        b.Log();
        t.Steps(5);
        Assert.Empty(log.Lines);
        Assert.Equal(0, t.World.Physics.PairCount);
    }

    [Fact]
    public void ACollidersLostToNaNNeverPairs()
    {
        using var s = new Scene(kinematic: false);
        using var t = s.T;
        s.At(0);
        s.Gate.Position = new Vector3(float.NaN, 0, 0);
        t.Steps(3);
        Assert.Empty(s.GateLog.Lines);
        Assert.Equal(0, t.World.Physics.PairCount);
        // The limit of 4 ends the ray at z = −1, short of the hull's surface at −0.5, so a hit
        // could only come from the gate.
        Assert.False(Physics3D.Raycast(new Vector3(0, 0, -5), Vector3.UnitZ, out var hit, 4f));
    }

    [Fact]
    public void CollidersOfOneBodyNeverPairButANestedBodyIsItsOwn()
    {
        using var t = new TestHost();
        var w = t.World;
        var fish = w.Make("Fish", Vector3.Zero);
        var body = fish.Body(kinematic: true);
        fish.Capsule(0.5f, 2f);
        var fishLog = fish.Log();
        var magnet = w.Make("Magnet", Vector3.Zero, fish);
        var magnetSphere = magnet.Sphere(2f, trigger: true);
        var pet = w.Make("Pet", new Vector3(0, 0.5f, 0), fish);
        var petBody = pet.Body(kinematic: true);
        var petTrigger = pet.Sphere(0.3f, trigger: true);
        // The coin is 1.80 from the magnet's centre, within 2 + 0.3, but 1.58 from the capsule's
        // axis, beyond 0.5 + 0.3, and 1.58 from the pet, beyond 0.3 + 0.3. It therefore meets the
        // magnet alone.
        var coin = w.Make("Coin", new Vector3(0, 1, 1.5f));
        coin.Sphere(0.3f, trigger: true);
        var coinLog = coin.Log();
        // The fish's log hears for both the capsule and the magnet, so the pet gives it two enters
        // and the coin one. The lines are sorted before comparing, which leaves the order of
        // callbacks within a step untested.
        t.Steps(2);
        Assert.Same(body, magnetSphere.AttachedRigidbody);
        Assert.Same(petBody, petTrigger.AttachedRigidbody);
        // The pet touches both the capsule and the magnet; the fish never hears of its own parts.
        Assert.Equal(new[] { "TE Coin", "TE Pet", "TE Pet" }, fishLog.Lines.OrderBy(x => x, StringComparer.Ordinal));
        Assert.Equal("TE Magnet", coinLog.Joined);

        // A collected coin rides under the fish: it is now part of the fish's body and the pair ends.
        coin.SetParent(fish, true);
        t.Steps(1);
        // Both colliders are still live after the change of parent, so this ending does report an
        // exit, unlike the silent endings tested below.
        Assert.Equal("TE Magnet, TX Magnet", coinLog.Joined);
    }

    public enum Ending { DisableCollider, DisableOtherCollider, DeactivateNode, DestroyNode, DestroyCollider }

    // A pair that ends because a collider stops being live ends silently on both sides.
    [Theory]
    [InlineData(Ending.DisableCollider)]
    [InlineData(Ending.DisableOtherCollider)]
    [InlineData(Ending.DeactivateNode)]
    [InlineData(Ending.DestroyNode)]
    [InlineData(Ending.DestroyCollider)]
    public void ColliderGoingAwayMidOverlapEndsThePairWithoutAnExit(Ending how)
    {
        using var s = new Scene(kinematic: true);
        using var t = s.T;
        s.At(0);
        t.Steps(2);
        Assert.Equal("TE Hull", s.GateLog.Joined);
        switch (how)
        {
            case Ending.DisableCollider: s.HullSphere.Enabled = false; break;
            case Ending.DisableOtherCollider: s.GateBox.Enabled = false; break;
            case Ending.DeactivateNode: s.Hull.SetActive(false); break;
            case Ending.DestroyNode: Node.Destroy(s.Hull); break;
            case Ending.DestroyCollider: Node.Destroy(s.HullSphere); break;
        }
        t.Steps(3);
        // Moving far away gives a pair that was wrongly kept its chance to report a late exit.
        s.At(10);
        t.Steps(3);
        Assert.Equal("TE Hull", s.GateLog.Joined);
        // The fish's log is read here because Fish outlives each ending, while DestroyNode takes
        // the hull and its log away.
        Assert.Equal("TE Gate", s.FishLog.Joined);
        Assert.Equal(0, t.World.Physics.PairCount);
    }

    [Fact]
    public void SwitchedBackOnWhileOverlappingEntersAgain()
    {
        using var s = new Scene(kinematic: true);
        using var t = s.T;
        s.At(0);
        t.Steps(2);
        // Off and on again between two steps still counts as leaving: the pair starts over.
        s.HullSphere.Enabled = false;
        s.HullSphere.Enabled = true;
        t.Steps(1);
        s.Hull.SetActive(false);
        t.Steps(1);
        s.Hull.SetActive(true);
        t.Steps(1);
        // The three enters come from the first overlap, the off-and-on within one gap, and the
        // reactivation. No exit stands between them, because a collider that stops being live ends
        // its pair silently.
        Assert.Equal("TE Hull, TE Hull, TE Hull", s.GateLog.Joined);
        s.At(5);
        t.Steps(1);
        Assert.Equal("TE Hull, TE Hull, TE Hull, TX Hull", s.GateLog.Joined);
    }

    [Fact]
    public void ColliderSwitchedOffByAnEnterCallbackGetsNoFurtherCallbacks()
    {
        // A coin switches itself off when collected, in the very callback.
        using var s = new Scene(kinematic: true);
        using var t = s.T;
        // ContactLog adds its line before it calls this hook, so the gate's own enter is on record
        // although the gate goes inactive within the callback.
        s.GateLog.OnEnterTrigger = _ => s.Gate.SetActive(false);
        s.At(0);
        t.Steps(3);
        s.Gate.SetActive(true);
        // The fish leaves before the next step, so the reactivated gate never meets it in a step
        // and no second enter is due.
        s.At(10);
        t.Steps(3);
        Assert.Equal("TE Hull", s.GateLog.Joined);
        Assert.Equal("TE Gate", s.HullLog.Joined);
    }

    [Fact]
    public void LayerPairSwitchedOffNeverReports()
    {
        using var s = new Scene(kinematic: false);
        using var t = s.T;
        var w = t.World;
        // The layer is set on Hull, which holds the collider; Fish keeps layer 0. It is the
        // collider's node that decides which pairs are ignored.
        s.Hull.Layer = 8;
        s.Gate.Layer = 21;
        var wall = w.Make("Wall", new Vector3(0, 0, 1), layer: 21);
        wall.Box(new Vector3(4, 4, 0.2f));
        var wallLog = wall.Log();
        Physics3D.IgnoreLayerCollision(21, 8);
        // Set as (21, 8) and read as (8, 21): the order of the two layers does not matter.
        Assert.True(Physics3D.GetIgnoreLayerCollision(8, 21));
        // 100 steps at 5 units a second cover about 10 units, from z = −3 to 7, straight through
        // the wall at 1.
        s.Body.Velocity = new Vector3(0, 0, 5);
        t.Steps(100);
        Assert.Empty(s.GateLog.Lines);
        Assert.Empty(wallLog.Lines);
        Assert.Empty(s.FishLog.Lines);
        Assert.True(s.Fish.Position.Z > 5f, "the wall did not stop the body");

        // Back on: the pair is tested again.
        Physics3D.IgnoreLayerCollision(21, 8, false);
        Assert.False(Physics3D.GetIgnoreLayerCollision(21, 8));
        s.At(0);
        t.Steps(1);
        Assert.Equal("TE Hull", s.GateLog.Joined);
        // Layers run from 0 to 31, one for each bit of an int mask, so 32 is the first one
        // refused.
        Assert.Throws<ArgumentOutOfRangeException>(() => Physics3D.IgnoreLayerCollision(32, 0));
    }

    [Fact]
    public void SolidSwitchedToTriggerReportsAsATriggerFromTheNextStep()
    {
        // The fish's dive: its capsule stops being solid while it rests on a platform.
        using var t = new TestHost();
        var w = t.World;
        // The floor's top is at y = 0, so a capsule of height 2 comes to rest with its centre at y
        // = 1.
        var floor = w.Make("Floor", new Vector3(0, -0.5f, 0));
        floor.Box(new Vector3(10, 1, 10));
        var floorLog = floor.Log();
        var fish = w.Make("Fish", new Vector3(0, 1.2f, 0));
        fish.Body();
        var capsule = fish.Capsule(0.5f, 2f);
        var log = fish.Log();
        t.Steps(30);
        Assert.Equal("CE Floor", log.Joined);

        // The pair changes kind within one step: the collision ends and the trigger begins, in
        // that order, although the shapes never parted.
        capsule.IsTrigger = true;
        t.Steps(1);
        Assert.Equal("CE Floor, CX Floor, TE Floor", log.Joined);
        Assert.Equal("CE Fish, CX Fish, TE Fish", floorLog.Joined);
        t.Steps(20);
        Assert.True(fish.Position.Y < 0.5f, "a trigger is not held up");

        fish.Position = new Vector3(0, 1.0f, 0);
        // The speed gained while falling has to be cleared, or the step below would start with the
        // fish still moving into the floor.
        fish.GetComponent<Rigidbody>()!.Velocity = Vector3.Zero;
        capsule.IsTrigger = false;
        t.Steps(1);
        Assert.Equal("CE Floor, CX Floor, TE Floor, TX Floor, CE Floor", log.Joined);
        Assert.Equal(1.0f, fish.Position.Y, 3);
    }

    /// <summary>
    /// Added to the gate next to its ContactLog, so one event has both a failing and a working
    /// receiver on the same node.
    /// </summary>
    sealed class Thrower : Behaviour
    {
        protected override void OnTriggerEnter(Collider other) => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void AThrowingCallbackIsLoggedAndTheOthersStillRun()
    {
        using var s = new Scene(kinematic: true);
        using var t = s.T;
        s.Gate.AddComponent<Thrower>();
        // The expected error is announced before the step that raises it.
        t.ExpectError("boom");
        s.At(0);
        t.Steps(1);
        Assert.Equal("TE Gate", s.HullLog.Joined);
        Assert.Equal("TE Hull", s.GateLog.Joined);
    }
}
