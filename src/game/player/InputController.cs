using FinRush.Platform.Input;
using FinRush.Platform.UI;

namespace FinRush.Game.Player;

/// <summary>
/// Turns the player's input into the fish's commands. A vertical swipe jumps (up) or dives (down);
/// a horizontal swipe changes lane, or, in tilt mode, the sideways tilt picks the lane with
/// hysteresis. On the desktop the left mouse button is the finger, and the keyboard and gamepad
/// give the same commands (<see cref="IssueCommand"/>) in either lane mode.
/// </summary>
public class InputController : Behaviour
{
    public static InputController? instance { get => WorldSlots.Get<InputController>(); set => WorldSlots.Set(value); }

    /// <summary>True: horizontal swipes change lane. False: tilt does, and horizontal swipes do nothing.</summary>
    public bool swipeToChangeSlots = false;
    /// <summary>Least horizontal (x) and vertical (y) travel of a swipe, screen pixels.</summary>
    public Vector2 swipeDistance = new(40f, 40f);
    /// <summary>A move is vertical when |dy/dx| exceeds this, horizontal when it is below its reciprocal.</summary>
    public float swipeSensitivty = 2f;
    /// <summary>Sideways tilt (units of gravity) beyond which the fish leaves the centre lane.</summary>
    public float accelerometerRightSlotValue = 0.25f;
    /// <summary>Hysteresis band for coming back to the centre lane.</summary>
    public float accelerometerSensitivity = 0.1f;
    public Vector2 touchStartPosition = Vector2.Zero;
    public bool acceptInput = false;
    public PlayerController? playerController;

    // A touch that began on the interface belongs to the interface until the finger lifts.
    bool touchOnInterface;
    // Commands given from this component's own update are recorded as such, so a replay gives them at the same moment.
    bool inUpdate;
    // The frame the input came on (a run's start, a resume): a press in it belonged to the screen that closed
    // (Space and the pad's A press RESUME and jump alike), so it does not steer.
    int enabledFrame = -1;

    protected override void Awake() { instance = this; }

    protected override void OnDestroy() { if (instance == this) instance = null; }

    protected override void OnEnable() { enabledFrame = World?.FrameCount ?? -1; }

    public virtual void StartGame()
    {
        playerController = PlayerController.instance;
        touchStartPosition = Vector2.Zero;
        Enabled = true;
        acceptInput = true;
    }

    public virtual void GameOver() { Enabled = false; }

    protected override void Update()
    {
        // Nothing to steer before the first run.
        if (playerController == null || playerController.IsDestroyed) return;
        var input = World!.Input;
        inUpdate = true;
        try
        {
            var replay = ReplayPlayer.PlayingIn(World);
            if (replay != null)
            {
                // A replay steers alone; the desktop's tilt is always level.
                replay.GiveInputCommands(this);
                if (!swipeToChangeSlots) CheckSlotPosition(0f);
                return;
            }
            if (input.TouchCount == 1) HandleTouch(input.GetTouch(0));
            if (!swipeToChangeSlots) CheckSlotPosition(input.Acceleration.X);
            if (World.FrameCount != enabledFrame) HandleButtons(input);
        }
        finally { inUpdate = false; }
    }

    void HandleTouch(Touch touch)
    {
        switch (touch.Phase)
        {
            case TouchPhase.Began:
                touchStartPosition = touch.Position;
                touchOnInterface = UIEventSystem.PointerConsumedThisFrame;
                break;
            case TouchPhase.Moved:
                if (acceptInput && !touchOnInterface) Swipe(touch.Position);
                break;
            default:
                acceptInput = true;
                if (touch.Phase != TouchPhase.Stationary) touchOnInterface = false;
                break;
        }
    }

    void Swipe(Vector2 position)
    {
        var d = position - touchStartPosition;
        float dx = d.X == 0f ? 1f : d.X;
        float steepness = MathF.Abs(d.Y / dx);
        if (steepness > swipeSensitivty && MathF.Abs(d.Y) > swipeDistance.Y)
        {
            if (d.Y > 0f) IssueCommand(GameAction.Jump);
            else if (d.Y < 0f) IssueCommand(GameAction.Dive);
            acceptInput = false;
            touchStartPosition = position;
        }
        else if (steepness < 1f / swipeSensitivty && MathF.Abs(dx) > swipeDistance.X)
        {
            if (swipeToChangeSlots) IssueCommand(dx > 0f ? GameAction.Right : GameAction.Left);
            acceptInput = false;
        }
    }

    /// <summary>Tilt steering: leaves the centre beyond the threshold, comes back inside the hysteresis band.</summary>
    public void CheckSlotPosition(float tiltValue)
    {
        if (playerController == null) return;
        float r = accelerometerRightSlotValue, s = accelerometerSensitivity;
        switch (playerController.GetCurrentSlotPosition())
        {
            case SlotPosition.Center:
                if (tiltValue < -r) playerController.ChangeSlots(SlotPosition.Left);
                else if (tiltValue > r) playerController.ChangeSlots(SlotPosition.Right);
                break;
            case SlotPosition.Left:
                if (tiltValue > s - r) playerController.ChangeSlots(SlotPosition.Center);
                break;
            case SlotPosition.Right:
                if (tiltValue < r - s) playerController.ChangeSlots(SlotPosition.Center);
                break;
        }
    }

    void HandleButtons(InputState input)
    {
        if (input.GetActionDown(GameAction.Left)) IssueCommand(GameAction.Left);
        if (input.GetActionDown(GameAction.Right)) IssueCommand(GameAction.Right);
        if (input.GetActionDown(GameAction.Jump)) IssueCommand(GameAction.Jump);
        if (input.GetActionDown(GameAction.Dive)) IssueCommand(GameAction.Dive);
    }

    /// <summary>
    /// One steering command as a key press gives it: a lane to the left or right (in both lane
    /// modes), a jump or a dive. Ignored while the input is off (before a run, paused, game over).
    /// </summary>
    public void IssueCommand(GameAction action)
    {
        if (!IsActiveAndEnabled || playerController == null || playerController.IsDestroyed) return;
        RunRecorder.instance?.NoteSteer(action, inUpdate);
        switch (action)
        {
            case GameAction.Left: playerController.ChangeSlots(false); break;
            case GameAction.Right: playerController.ChangeSlots(true); break;
            case GameAction.Jump: playerController.Jump(false); break;
            case GameAction.Dive: playerController.Slide(); break;
        }
    }
}
