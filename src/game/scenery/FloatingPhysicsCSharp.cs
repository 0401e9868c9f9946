using FinRush.Platform.Physics;

namespace FinRush.Game.Scenery;

/// <summary>
/// Debris drifting in the current: a slow sideways drift, a rise and fall with its highest upward
/// speed a quarter of the way through each cycle, and a random spin renewed every 10 seconds.
/// </summary>
public class FloatingPhysicsCSharp : Behaviour
{
    /// <summary>Seconds between two fresh spins.</summary>
    public const float SpinPeriod = 10f;

    public float verticalSpeed = 1f;
    public float verticalDistance = 1f;
    public float horizontalSpeed = 1f;
    public float spinSpeed = 1f;

    float sine;
    int sw;
    float timer;
    float xMovement;
    float xtorque, ytorque, ztorque;
    Rigidbody? body;

    public float XMovement => xMovement;
    public Vector3 Torque => new(xtorque, ytorque, ztorque);

    protected override void Start()
    {
        body = GetComponent<Rigidbody>();
        xMovement = WorldRandom.Range(-0.5f, 0.5f) * horizontalSpeed;
        xtorque = WorldRandom.Range(-5f, 5f) * spinSpeed;
        ytorque = WorldRandom.Range(-5f, 5f) * spinSpeed;
        ztorque = WorldRandom.Range(-5f, 5f) * spinSpeed;
        Spin();
    }

    protected override void FixedUpdate()
    {
        float dt = GameTime.DeltaTime;
        if (sine < MathF.PI && sw == 0) sine += dt;
        if (sine >= MathF.PI) sw = 1;
        if (sine <= 0f) sw = 0;
        if (sine >= 0f && sw == 1) sine = 0f;
        if (body != null) body.Velocity = new Vector3(xMovement, MathF.Sin(2f * sine * verticalSpeed) * verticalDistance, 0f);
        if (timer < SpinPeriod) timer += dt;
        if (timer >= SpinPeriod)
        {
            timer = 0f;
            Spin();
        }
    }

    void Spin() => body?.AddRelativeTorque(new Vector3(xtorque, ytorque, ztorque));
}
