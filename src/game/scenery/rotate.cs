using FinRush.Platform.Input;

namespace FinRush.Game.Scenery;

#pragma warning disable CS8981 // the display's component keeps its designer-facing lower-case name
/// <summary>
/// A display object turned by dragging: held pointer motion winds two angles, and the object
/// eases toward them.
/// </summary>
public class rotate : Behaviour
#pragma warning restore CS8981
{
    public int speed;
    public float friction;
    public float lerpSpeed;

    float xDeg;
    float yDeg;
    Quaternion fromRotation = Quaternion.Identity;
    Quaternion toRotation = Quaternion.Identity;
    Vector2 lastPointer;
    bool wasHeld;

    // The display starts from the pose it was given, not from a blank turn.
    protected override void Start()
    {
        var e = GameMath.ToEuler(Node.Rotation);
        xDeg = e.Y;
        yDeg = e.X > 180f ? e.X - 360f : e.X;
    }

    protected override void Update()
    {
        bool held = GameInput.GetMouseButton(MouseButton.Left);
        var pointer = GameInput.MousePosition;
        // Pointer motion of this frame, in screen pixels; a press that just began has not moved yet.
        var motion = held && wasHeld ? pointer - lastPointer : Vector2.Zero;
        lastPointer = pointer;
        wasHeld = held;
        Rotate(motion.X, motion.Y);
    }

    void Rotate(float x, float y)
    {
        xDeg -= friction * speed * x;
        yDeg -= friction * speed * y;
        fromRotation = Node.Rotation;
        toRotation = GameMath.Euler(yDeg, xDeg, 0f);
        Node.Rotation = Quaternion.Lerp(fromRotation, toRotation, GameMath.Clamp01(GameTime.DeltaTime * lerpSpeed));
    }
}
