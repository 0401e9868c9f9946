using System.Numerics;
using FinRush.Game.Course;
using FinRush.Game.GameSession;
using FinRush.Game.Hazards;
using FinRush.Game.Interface;
using FinRush.Game.Player;
using FinRush.Game.Scenes;
using FinRush.Platform;
using FinRush.Platform.Physics;

namespace FinRush.Game.Tests;

/// <summary>
/// The real session managers (with the recording stand-ins of <see cref="SessionRig"/>), a fish
/// that can touch things (a kinematic body and a capsule on layer "Player" at the origin), a
/// platform to place hazards on, and the coin flight to a counter at <see cref="CounterPosition"/>.
/// </summary>
public sealed class HazardRig : IDisposable
{
    public readonly SessionRig R;
    public readonly Rigidbody FishBody;
    public readonly CapsuleCollider FishCollider;
    public readonly CoinGUICollection Flight;
    public readonly PlatformObject Platform;
    public readonly TestCamera Camera;
    public readonly Node CoinHolder = new("Coins");
    public static readonly Vector3 CounterPosition = new(100f, 200f, 0f);
    public static readonly Vector3 FlightStart = new(0f, 0f, 0f);
    public const float FlightSpeed = 600f;

    public Node Fish => R.Player.Node;
    public CallLog Log => R.Log;
    public GameManager Gm => R.Gm;
    public DataManager Data => R.Data;
    public World World => R.World;

    public HazardRig(bool startRun = true)
    {
        CoinGUICollection.instance = null;
        R = new SessionRig();
        var fish = R.Player.Node;
        fish.Layer = GameLayers.Player;
        fish.Position = Vector3.Zero;
        FishBody = fish.AddComponent<Rigidbody>();
        FishBody.IsKinematic = true;
        FishBody.UseGravity = false;
        FishCollider = fish.AddComponent<CapsuleCollider>();
        FishCollider.Radius = 0.3f;
        FishCollider.Height = 1f;

        // The flight asks this camera whether it has settled in its in-game framing.
        var cameraNode = new Node("Flight Camera");
        Camera = cameraNode.AddComponent<TestCamera>();
        World.Add(cameraNode);

        var flightNode = new Node("Coin Flight");
        Flight = flightNode.AddComponent<CoinGUICollection>();
        Flight.guiCoin = new Node("Flying Coin");
        var counter = new Node("Counter") { Position = CounterPosition };
        Flight.collectionPoint = counter;
        Flight.startPoint = FlightStart;
        Flight.collectionSpeed = FlightSpeed;
        World.Add(flightNode);
        World.Add(counter);
        World.Add(CoinHolder);

        var platformNode = new Node("Platform") { Layer = GameLayers.Platform };
        Platform = platformNode.AddComponent<PlatformObject>();
        World.Add(platformNode);
        R.Step(1);
        if (startRun) R.StartRun();
        Log.Clear();
    }

    /// <summary>Frames the coin flight needs from start to counter, with a margin.</summary>
    public static int FlightFrames => (int)(Vector3.Distance(FlightStart, CounterPosition) / FlightSpeed * 60f) + 4;

    public void Step(int frames = 1) => R.Step(frames);

    /// <summary>A node with a box trigger on a layer, put into the world where given.</summary>
    public static Node Volume(string name, int layer, Vector3 position, Vector3 size)
    {
        var n = new Node(name) { Layer = layer, Position = position };
        var box = n.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = true;
        return n;
    }

    public T Add<T>(T component) where T : Component
    {
        World.Add(component.Node);
        return component;
    }

    /// <summary>Places a collidable on the rig's platform at <paramref name="position"/>, the way the generator does.</summary>
    public void Place(CollidableObject c, Vector3 position)
    {
        c.Orient(Platform, position, Quaternion.Identity);
        c.Activate();
    }

    /// <summary>A coin with a spinning gem, in the rig's coin holder, waiting at <paramref name="at"/>.</summary>
    public CoinObject Coin(CoinType type = CoinType.Primary, float rotationSpeed = 2f, float rotationDelay = 0f, Vector3? at = null)
    {
        var node = HazardRig.Volume(type == CoinType.Primary ? "Diamond" : "Key", GameLayers.Coin, at ?? new Vector3(0f, 0f, 6f), new Vector3(0.6f));
        var c = node.AddComponent<CoinObject>();
        c.coinType = type;
        c.rotationSpeed = rotationSpeed;
        c.rotationDelay = rotationDelay;
        c.collectSpeed = 0.05f;
        var gem = new Node("Gem");
        node.AddChild(gem);
        c.rotateObj = gem;
        World.Add(node);
        c.SetParent(CoinHolder);
        return c;
    }

    /// <summary>The course brings the coin onto the fish.</summary>
    public void Touch(CoinObject c)
    {
        c.Node.Position = new Vector3(0f, 0f, 0.2f);
        Step(2);
    }

    /// <summary>Steps until the coin has been credited and has gone back to its pool.</summary>
    public void FinishPickup(CoinObject c)
    {
        for (int i = 0; i < 200 && c.IsCollecting; i++) Step(1);
        if (c.IsCollecting) throw new Xunit.Sdk.XunitException("The coin never arrived.");
    }

    /// <summary>Obstacle hits the session controller handed to the fish.</summary>
    public int Hits(string obstacleName) => Log.Count($"player.ObstacleCollision({obstacleName})");

    public int CoinSounds => Log.Count("audio.PlaySoundEffect(CoinSoundEffect)");

    public void Dispose()
    {
        R.Dispose();
        CoinGUICollection.instance = null;
    }
}
