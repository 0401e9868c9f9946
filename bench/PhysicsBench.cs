/*
 * Compares the cost of a physics step while the course moves, a step while it stands still, the
 * matrix updates alone, and two queries. Setup builds the course as one deep chain of nodes under
 * top, adds the bodies and takes 400 steps before anything is measured. StepMoving and MoveOnly
 * share the tick counter and move the same course, so the difference between them is roughly the
 * physics. Every benchmark works on the world as earlier calls left it.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using FinRush.Platform;
using FinRush.Platform.Physics;

namespace FinRush.Bench;

/// <summary>
/// One physics step over a course of 600 static colliders laid along +z (60 segments of ten,
/// each nested under the next as the course chain is) with six bodies: the fish resting on the
/// floor, three kinematic obstacles, two floating dynamic bodies.
/// </summary>
[MemoryDiagnoser]
public class PhysicsBench
{
    World world = null!;
    PhysicsWorld physics = null!;
    Node top = null!;
    Node fish = null!;
    readonly Node[] obstacles = new Node[3];
    readonly Rigidbody[] floaters = new Rigidbody[2];
    readonly List<Collider> overlap = new();
    readonly List<Node> colliderNodes = new();
    int tick;

    [GlobalSetup]
    public void Setup()
    {
        world = new World(new WorldOptions());
        physics = world.Physics;
        Node? newer = null;
        // Built newest first so each older segment can sit under the one after it.
        for (int i = 59; i >= 0; i--)
        {
            var seg = new Node("Segment" + i) { Layer = 9 };
            if (newer == null) world.Add(seg); else seg.SetParent(newer, false);
            // The first segment made, number 59, stands at z = 590; each later one sits 10 behind
            // its parent, so Segment58 comes to 580 and Segment0 to 0.
            seg.LocalPosition = newer == null ? new Vector3(0, 0, i * 10f) : new Vector3(0, 0, -10f);
            Part(seg, "Floor", new Vector3(0, -0.5f, 0)).AddComponent<BoxCollider>().Size = new Vector3(8, 1, 10);
            Part(seg, "WallL", new Vector3(-4.5f, 1, 0)).AddComponent<BoxCollider>().Size = new Vector3(1, 3, 10);
            Part(seg, "WallR", new Vector3(4.5f, 1, 0)).AddComponent<BoxCollider>().Size = new Vector3(1, 3, 10);
            for (int c = 0; c < 3; c++)
            {
                // The three coins lie on a diagonal: x is -2.5, 0, 2.5 and z is -3, 0, 3.
                var coin = Part(seg, "Coin", new Vector3((c - 1) * 2.5f, 1, c * 3f - 3f)).AddComponent<SphereCollider>();
                coin.Radius = 0.4f; coin.IsTrigger = true;
            }
            var low = Part(seg, "Low", new Vector3(-2.5f, 0.5f, 2)).AddComponent<BoxCollider>();
            low.Size = new Vector3(2, 1, 1); low.IsTrigger = true;
            var high = Part(seg, "High", new Vector3(2.5f, 2.5f, -2)).AddComponent<BoxCollider>();
            high.Size = new Vector3(2, 1, 1); high.IsTrigger = true;
            var rock = Part(seg, "Rock", new Vector3(-6, 0, 4));
            // Turned, so that the course also holds boxes that aren't aligned with the axes.
            rock.LocalRotation = GameMath.Euler(0, 30, 0);
            rock.AddComponent<BoxCollider>().Size = new Vector3(2, 2, 2);
            var pole = Part(seg, "Pole", new Vector3(6, 1, -4)).AddComponent<CapsuleCollider>();
            pole.Radius = 0.3f; pole.Height = 4f;
            newer = seg;
        }
        // At this point the newest segment is the only root, since all others hang below it. Taken
        // after the fish is added, this would rest on the order of the roots.
        top = world.Roots[0];

        // Layer 8 sets the fish, and the magnet that inherits it, apart from the course on layer
        // 9; the two queries below select by these layers.
        fish = new Node("Fish") { Layer = 8, LocalPosition = new Vector3(0, 1, 25) };
        world.Add(fish);
        fish.AddComponent<Rigidbody>();
        var capsule = fish.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.5f; capsule.Height = 2f;
        var magnet = Part(fish, "Magnet", Vector3.Zero).AddComponent<SphereCollider>();
        magnet.Radius = 3f; magnet.IsTrigger = true;

        for (int i = 0; i < 3; i++)
        {
            var o = new Node("Mover" + i) { LocalPosition = new Vector3((i - 1) * 2.5f, 0.75f, 60 + i * 40) };
            world.Add(o);
            o.AddComponent<Rigidbody>().IsKinematic = true;
            o.AddComponent<BoxCollider>().IsTrigger = true;
            obstacles[i] = o;
        }
        for (int i = 0; i < 2; i++)
        {
            var f = new Node("Debris" + i) { LocalPosition = new Vector3(i == 0 ? -6 : 6, 3, 100 + i * 150) };
            world.Add(f);
            var b = f.AddComponent<Rigidbody>();
            b.UseGravity = false;
            f.AddComponent<SphereCollider>().Radius = 0.5f;
            floaters[i] = b;
        }
        // Collected once all bodies exist, so the list covers the fish, movers and debris as well
        // as the course.
        foreach (var c in world.FindAll<Collider>()) colliderNodes.Add(c.Node);
        // Two full rounds of the 200-tick cycle, so the bodies have been through the moving course
        // before measuring starts.
        for (int i = 0; i < 400; i++) Step();
    }

    void Step()
    {
        // The course swims toward the fish and is put back now and then, as recycling would.
        tick++;
        // In 200 ticks the course goes back 199 * 0.1 = 19.9 and forward 20 once, so it stays near
        // its place however many calls the benchmark makes. Moving top alone carries all 60
        // segments along.
        if (tick % 200 == 0) top.Position += new Vector3(0, 0, 20f);
        else top.Position -= new Vector3(0, 0, 0.1f);
        for (int i = 0; i < obstacles.Length; i++)
            obstacles[i].Position = new Vector3((i - 1) * 2.5f + MathF.Sin(tick * 0.05f + i), 0.75f, 60 + i * 40);
        // The velocity is set anew before each step, so the debris bobs on a sine whatever the
        // last collisions did to it.
        for (int i = 0; i < floaters.Length; i++)
            floaters[i].Velocity = new Vector3(0, MathF.Sin(tick * 0.04f + i), 0);
        physics.Step(World.FixedStep);
    }

    /// <summary>
    /// Takes the parent's layer when it is made, so the parent's layer has to be set first. The
    /// position is relative to the parent.
    /// </summary>
    static Node Part(Node parent, string name, Vector3 at)
    {
        var n = new Node(name) { Layer = parent.Layer };
        n.SetParent(parent, false);
        n.LocalPosition = at;
        return n;
    }

    [Benchmark(Description = "Step, course moving")]
    public void StepMoving() => Step();

    /// <summary>What moving the course costs the scene graph alone: every collider node's matrix rebuilt.</summary>
    [Benchmark(Description = "Course move, matrices only")]
    public float MoveOnly()
    {
        tick++;
        if (tick % 200 == 0) top.Position += new Vector3(0, 0, 20f);
        else top.Position -= new Vector3(0, 0, 0.1f);
        float sum = 0f;
        // Reading LocalToWorld is the work being measured; returning the sum keeps the reads from
        // being optimised away.
        for (int i = 0; i < colliderNodes.Count; i++) sum += colliderNodes[i].LocalToWorld.M43;
        return sum;
    }

    /// <summary>
    /// Moves neither course nor obstacles, so it shows the step without the cost of changed
    /// transforms.
    /// </summary>
    [Benchmark(Description = "Step, course still")]
    public void StepStill() => physics.Step(World.FixedStep);

    /// <summary>
    /// Starts one unit above the fish's centre and looks only at layer 9, so the fish's own
    /// colliders can't be hit.
    /// </summary>
    [Benchmark(Description = "Ray down from the fish")]
    public bool RayDown() => physics.Raycast(fish.Position + Vector3.UnitY, -Vector3.UnitY, out _, float.PositiveInfinity, 1 << 9);

    /// <summary>
    /// The mask leaves out layer 8, so neither the fish nor its magnet counts. The result list is a
    /// field and is reused, so no new list is made per call.
    /// </summary>
    [Benchmark(Description = "Overlap sphere at the fish")]
    public int Overlap() => physics.OverlapSphere(fish.Position, 0.5f, overlap, ~(1 << 8));
}
