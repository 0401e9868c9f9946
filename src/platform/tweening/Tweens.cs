/*
 * Gives game code static access to tweening by forwarding each call to the engine of the current
 * world. It keeps no state of its own: the creating calls return the engine's Tween, and the
 * control calls at the end find tweens again by their target object. Defaults for optional
 * arguments are set here and passed on explicitly, so changing one affects callers that rely on
 * it.
 */
using System.Numerics;

namespace FinRush.Platform.Tweening;

/// <summary>
/// The running world's tween engine for game code. Node helpers use the node as the target, so
/// <see cref="Kill"/>, <see cref="Pause"/> and <see cref="Play"/> with the node reach them.
/// </summary>
public static class Tweens
{
    /// <summary>
    /// Looked up anew on each call, so calls follow a change of world; a cached engine would keep
    /// serving the old one. A current world must exist before anything here is used.
    /// </summary>
    static TweenEngine E => World.Current.Tweens;

    public static Tween To(Func<float> getter, Action<float> setter, float endValue, float duration) => E.To(getter, setter, endValue, duration);
    public static Tween To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration) => E.To(getter, setter, endValue, duration);
    public static Tween To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration) => E.To(getter, setter, endValue, duration);
    public static Tween To(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion endValue, float duration) => E.To(getter, setter, endValue, duration);
    public static Tween To(Func<Color> getter, Action<Color> setter, Color endValue, float duration) => E.To(getter, setter, endValue, duration);
    /// <summary>
    /// Takes its start value as an argument, so no getter is needed, unlike the To overloads.
    /// </summary>
    public static Tween Value(float from, float to, float duration, Action<float> setter) => E.Value(from, to, duration, setter);

    public static Tween Move(Node node, Vector3 end, float duration) => E.Move(node, end, duration);
    public static Tween MoveX(Node node, float x, float duration) => E.MoveX(node, x, duration);
    public static Tween MoveY(Node node, float y, float duration) => E.MoveY(node, y, duration);
    public static Tween MoveZ(Node node, float z, float duration) => E.MoveZ(node, z, duration);
    public static Tween LocalMove(Node node, Vector3 end, float duration) => E.LocalMove(node, end, duration);
    public static Tween LocalMoveX(Node node, float x, float duration) => E.LocalMoveX(node, x, duration);
    public static Tween LocalMoveY(Node node, float y, float duration) => E.LocalMoveY(node, y, duration);
    public static Tween LocalMoveZ(Node node, float z, float duration) => E.LocalMoveZ(node, z, duration);
    public static Tween Scale(Node node, Vector3 end, float duration) => E.Scale(node, end, duration);
    public static Tween Scale(Node node, float end, float duration) => E.Scale(node, end, duration);
    /// <summary>
    /// Fast turns along the shorter arc, so a 360 degree turn ends where it began with hardly any
    /// motion. Other modes interpolate the Euler angles and can make whole turns.
    /// </summary>
    public static Tween Rotate(Node node, Vector3 euler, float duration, RotateMode mode = RotateMode.Fast) => E.Rotate(node, euler, duration, mode);
    public static Tween LocalRotate(Node node, Vector3 euler, float duration, RotateMode mode = RotateMode.Fast) => E.LocalRotate(node, euler, duration, mode);

    public static Tween ShakePosition(Node node, float duration, float strength = 1f, int vibrato = 10, float randomness = 90f, bool fadeOut = true)
        => E.ShakePosition(node, duration, strength, vibrato, randomness, fadeOut);
    /// <summary>
    /// Strength scales each axis separately, so (1, 0, 0) shakes along x alone.
    /// </summary>
    public static Tween ShakePosition(Node node, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true)
        => E.ShakePosition(node, duration, strength, vibrato, randomness, fadeOut);
    /// <summary>
    /// The default strength is far larger than for position or scale because the offsets are used
    /// as Euler angles.
    /// </summary>
    public static Tween ShakeRotation(Node node, float duration, float strength = 90f, int vibrato = 10, float randomness = 90f, bool fadeOut = true)
        => E.ShakeRotation(node, duration, strength, vibrato, randomness, fadeOut);
    public static Tween ShakeRotation(Node node, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true)
        => E.ShakeRotation(node, duration, strength, vibrato, randomness, fadeOut);
    public static Tween ShakeScale(Node node, float duration, float strength = 1f, int vibrato = 10, float randomness = 90f, bool fadeOut = true)
        => E.ShakeScale(node, duration, strength, vibrato, randomness, fadeOut);
    public static Tween ShakeScale(Node node, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true)
        => E.ShakeScale(node, duration, strength, vibrato, randomness, fadeOut);

    /// <summary>
    /// Builds its strings up front, one prefix per visible character and four when scrambled, so
    /// long texts cost memory at creation rather than while running. The setter doesn't reveal what
    /// it writes to, so target is passed separately as the handle for Kill, Pause and the like.
    /// </summary>
    public static Tween Text(object? target, Action<string> setter, string endText, float duration, bool scramble = false, bool richText = false)
        => E.Text(target, setter, endText, duration, scramble, richText);
    /// <summary>
    /// Either end may be the larger. The setter gets culture-invariant digits without group
    /// separators, and only when the rounded number changes.
    /// </summary>
    public static Tween CountUp(object? target, Action<string> setter, int from, int to, float duration) => E.CountUp(target, setter, from, to, duration);

    public static Tween SliderValue(FinRush.Platform.UI.UISlider slider, float end, float duration) => E.SliderValue(slider, end, duration);
    public static Tween AnchorPosition(FinRush.Platform.UI.UIRect rect, Vector2 end, float duration) => E.AnchorPosition(rect, end, duration);

    /// <summary>
    /// Matches by target, so one call can reach several tweens on the same node.
    /// </summary>
    public static int Kill(object target, bool complete = false) => E.Kill(target, complete);
    public static int Pause(object target) => E.Pause(target);
    public static int Play(object target) => E.Play(target);
    public static int Restart(object target) => E.Restart(target);
    public static int Complete(object target) => E.Complete(target);
    public static bool IsTweening(object target) => E.IsTweening(target);
    public static int KillAll(bool complete = false) => E.KillAll(complete);
}
