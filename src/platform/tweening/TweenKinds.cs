/*
 * Turns eased progress into values for the tween engine, one Tween subclass for each sort of
 * target. Startup has to run before Apply, since it captures the starting state or resets what was
 * last shown; Apply(k) then blends between the ends and writes the result out. Kinds that can loop
 * incrementally keep a moving from/to pair beside the original ends, so Increment can shift the
 * range and Rewind can restore it without reading the target again. Recycle drops references and
 * hands the object back to the engine for reuse.
 */
using System.Globalization;
using System.Numerics;
using System.Text;

namespace FinRush.Platform.Tweening;

/// <summary>Arithmetic a value tween needs, resolved at compile time so nothing boxes.</summary>
internal interface ITweenMath<T> where T : struct
{
    /// <summary>
    /// Overshooting eases pass k outside 0 to 1, so implementations must extrapolate, not clamp: 10
    /// to 20 at k = 1.1 gives 21.
    /// </summary>
    static abstract T Lerp(T a, T b, float k);
    static abstract T Add(T a, T b);
    static abstract T Sub(T a, T b);
}

internal struct FloatMath : ITweenMath<float>
{
    public static float Lerp(float a, float b, float k) => a + (b - a) * k;
    public static float Add(float a, float b) => a + b;
    public static float Sub(float a, float b) => a - b;
}

internal struct Vector2Math : ITweenMath<Vector2>
{
    public static Vector2 Lerp(Vector2 a, Vector2 b, float k) => a + (b - a) * k;
    public static Vector2 Add(Vector2 a, Vector2 b) => a + b;
    public static Vector2 Sub(Vector2 a, Vector2 b) => a - b;
}

internal struct Vector3Math : ITweenMath<Vector3>
{
    public static Vector3 Lerp(Vector3 a, Vector3 b, float k) => a + (b - a) * k;
    public static Vector3 Add(Vector3 a, Vector3 b) => a + b;
    public static Vector3 Sub(Vector3 a, Vector3 b) => a - b;
}

internal struct ColorMath : ITweenMath<Color>
{
    public static Color Lerp(Color a, Color b, float k) => Color.LerpUnclamped(a, b, k);
    public static Color Add(Color a, Color b) => a + b;
    public static Color Sub(Color a, Color b) => new(a.R - b.R, a.G - b.G, a.B - b.B, a.A - b.A);
}

internal struct QuaternionMath : ITweenMath<Quaternion>
{
    public static Quaternion Lerp(Quaternion a, Quaternion b, float k) => Quaternion.Slerp(a, b, k);
    /// <summary>
    /// Concatenate turns by a first and then by b, so here, unlike with vectors, the order of the
    /// arguments matters.
    /// </summary>
    public static Quaternion Add(Quaternion a, Quaternion b) => Quaternion.Concatenate(a, b);
    public static Quaternion Sub(Quaternion a, Quaternion b) => Quaternion.Concatenate(a, Quaternion.Inverse(b));
}

/// <summary>A value read through a getter (or given) and written through a setter.</summary>
internal sealed class ValueTween<T, TMath> : Tween where T : struct where TMath : struct, ITweenMath<T>
{
    /// <summary>
    /// May be null only when hasFrom is set, because Startup calls it otherwise.
    /// </summary>
    internal Func<T>? getter;
    internal Action<T> setter = null!;
    /// <summary>
    /// from and to are the ends of the current cycle; baseFrom and endValue stay fixed so the first
    /// cycle can be rebuilt.
    /// </summary>
    internal T endValue, from, to, baseFrom;
    internal bool hasFrom;

    internal override void Startup()
    {
        if (!hasFrom) from = getter!();
        to = endValue;
        baseFrom = from;
    }

    /// <summary>
    /// The exact ends bypass the arithmetic, so rounding in a + (b - a) * k can't leave the target
    /// slightly off its end value.
    /// </summary>
    internal override void Apply(float k) => setter(k == 1f ? to : k == 0f ? from : TMath.Lerp(from, to, k));

    /// <summary>
    /// Measures the step from the fixed ends, so each loop advances equally: 0 to 10 becomes 10 to
    /// 20, then 20 to 30.
    /// </summary>
    internal override void Increment()
    {
        var change = TMath.Sub(endValue, baseFrom);
        from = to;
        to = TMath.Add(to, change);
    }

    internal override void Rewind() { from = baseFrom; to = endValue; }

    /// <summary>
    /// hasFrom must be cleared, or the next use would skip its getter and start from a stale value.
    /// Returning to the engine comes last, once the fields are reset.
    /// </summary>
    internal override void Recycle()
    {
        getter = null;
        setter = null!;
        hasFrom = false;
        engine.Return(this);
    }
}

internal enum NodeProperty : byte { Position, LocalPosition, LocalScale, Rotation, LocalRotation }

/// <summary>Which components of a vector a node tween writes; the others keep their current value.</summary>
[Flags]
public enum Axes : byte { None = 0, X = 1, Y = 2, Z = 4, All = X | Y | Z }

/// <summary>Position, scale and rotation tweens of a node, with no delegates at all.</summary>
internal sealed class NodeTween : Tween
{
    internal Node node = null!;
    internal NodeProperty property;
    // Which components the tween owns: 1 = x, 2 = y, 4 = z. Single-axis tweens leave the others to
    // whoever else moves the node (a jump tweens the height while physics changes lanes).
    internal Axes axes = Axes.All;
    internal RotateMode rotateMode;
    /// <summary>
    /// For rotations these hold Euler angles, not a direction or position.
    /// </summary>
    internal Vector3 endValue, from, to, baseFrom;
    /// <summary>
    /// Exact orientations of the first cycle's ends; Increment doesn't move them.
    /// </summary>
    Quaternion fromQ, toQ;

    bool IsRotation => property is NodeProperty.Rotation or NodeProperty.LocalRotation;

    internal override void Startup()
    {
        if (IsRotation)
        {
            var q = property == NodeProperty.Rotation ? node.Rotation : node.LocalRotation;
            fromQ = q;
            toQ = GameMath.Euler(endValue);
            from = GameMath.ToEuler(q);
        }
        else from = Read();
        // Components the tween doesn't own get their start as their end. With axes = Y, start (1,
        // 2, 3) and end (9, 9, 9) give (1, 9, 3).
        to = Merge(from, endValue);
        baseFrom = from;
    }

    Vector3 Merge(Vector3 cur, Vector3 v) => axes == Axes.All ? v : new Vector3(
        (axes & Axes.X) != 0 ? v.X : cur.X, (axes & Axes.Y) != 0 ? v.Y : cur.Y, (axes & Axes.Z) != 0 ? v.Z : cur.Z);

    /// <summary>
    /// Rotations never reach this, as both callers handle them first, so the default arm means
    /// scale alone.
    /// </summary>
    Vector3 Read() => property switch
    {
        NodeProperty.Position => node.Position,
        NodeProperty.LocalPosition => node.LocalPosition,
        _ => node.LocalScale,
    };

    internal override void Apply(float k)
    {
        if (IsRotation)
        {
            Quaternion q;
            // Slerp takes the shorter arc between two fixed orientations, so it can't show a full
            // turn or a range shifted by Increment. Those cases interpolate the angles instead: 0
            // to 360 really goes round once.
            if (rotateMode == RotateMode.Fast && loopType != LoopType.Incremental)
                q = k == 1f ? toQ : k == 0f ? fromQ : Quaternion.Slerp(fromQ, toQ, k);
            else
            {
                // Literal Euler interpolation; the untouched ends give back the exact orientations.
                if (k == 0f && from == baseFrom) q = fromQ;
                else if (k == 1f && to == endValue) q = toQ;
                else q = GameMath.Euler(k == 1f ? to : from + (to - from) * k);
            }
            if (property == NodeProperty.Rotation) node.Rotation = q; else node.LocalRotation = q;
            return;
        }
        var v = k == 1f ? to : k == 0f ? from : from + (to - from) * k;
        // Reads the node again at each step; using the captured start for the other axes would
        // undo movement made by other code since then.
        if (axes != Axes.All) v = Merge(Read(), v);
        switch (property)
        {
            case NodeProperty.Position: node.Position = v; break;
            case NodeProperty.LocalPosition: node.LocalPosition = v; break;
            default: node.LocalScale = v; break;
        }
    }

    /// <summary>
    /// Both ends shift by the same amount, so to - from stays constant from loop to loop, and is
    /// zero on axes the tween doesn't own.
    /// </summary>
    internal override void Increment()
    {
        var change = to - from;
        from = to;
        to += change;
    }

    internal override void Rewind() { from = baseFrom; to = Merge(baseFrom, endValue); }

    /// <summary>
    /// Resets the mask and mode so that a single-axis or non-Fast tween doesn't pass its settings
    /// on to the next use.
    /// </summary>
    internal override void Recycle()
    {
        node = null!;
        axes = Axes.All;
        rotateMode = RotateMode.Fast;
        engine.Return(this);
    }
}

internal enum ShakeKind : byte { Position, Rotation, Scale }

/// <summary>
/// Shakes a node's local position, rotation or scale through <c>vibrato</c> random offsets that
/// fade out, back to exactly where it started.
/// </summary>
internal sealed class ShakeTween : Tween
{
    internal Node node = null!;
    internal ShakeKind kind;
    internal Vector3 strength;
    internal int vibrato;
    internal float randomness;
    internal bool fadeOut = true;
    /// <summary>
    /// Kept across recycling and replaced only when too small, so entries from pointCount onwards
    /// may be left over from an earlier shake.
    /// </summary>
    Vector3[] points = new Vector3[12];
    int pointCount;
    Vector3 startValue;
    Quaternion startRotation;

    internal override void Startup()
    {
        switch (kind)
        {
            case ShakeKind.Position: startValue = node.LocalPosition; break;
            case ShakeKind.Rotation: startRotation = node.LocalRotation; break;
            default: startValue = node.LocalScale; break;
        }
        MakePoints(engine.world.Random);
    }

    /// <summary>
    /// Lays out a zero point, one offset per shake and a closing zero point, so vibrato 10 makes 12
    /// points. A vibrato below 1 counts as one shake.
    /// </summary>
    void MakePoints(GameRandom rnd)
    {
        int shakes = Math.Max(1, vibrato);
        pointCount = shakes + 2;
        if (points.Length < pointCount) points = new Vector3[pointCount];
        points[0] = Vector3.Zero;
        points[pointCount - 1] = Vector3.Zero;
        var dir = RandomDirection(rnd);
        for (int i = 1; i <= shakes; i++)
        {
            if (i > 1)
            {
                // Swing back roughly the other way, bent by up to `randomness` degrees.
                var axis = Vector3.Cross(dir, RandomDirection(rnd));
                // Nearly parallel directions give a cross product near zero, which would normalize
                // to NaN. The fallback crosses with Y, or with X when dir itself points mostly
                // along Y.
                if (axis.LengthSquared() < 1e-8f) axis = Vector3.Cross(dir, MathF.Abs(dir.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX);
                axis = Vector3.Normalize(axis);
                float angle = rnd.Range(-randomness, randomness) * GameMath.DegreesToRadians;
                dir = Vector3.Normalize(Vector3.Transform(-dir, Quaternion.CreateFromAxisAngle(axis, angle)));
            }
            // Fades linearly from full strength: with 10 shakes the factors are 1, 0.9, down to
            // 0.1, before the closing zero point.
            float amp = fadeOut ? 1f - (i - 1) / (float)shakes : 1f;
            points[i] = dir * strength * amp;
        }
    }

    static Vector3 RandomDirection(GameRandom rnd) => rnd.Direction(Vector3.UnitX);

    internal override void Apply(float k)
    {
        // Overshooting eases (elastic, back) swing back into the shake instead of leaving it.
        if (k > 1f) k = 2f - k;
        // Folds undershoot back as well: 1.1 has become 0.9 by here, and -0.1 becomes 0.1.
        if (k < 0f) k = -k;
        Vector3 off;
        if (k <= 0f || k >= 1f) off = Vector3.Zero;
        else
        {
            // Spreads k over the segments between points: with 12 points, k = 0.5 gives 5.5,
            // halfway from point 5 to point 6. The Min below keeps i + 1 inside the used points.
            float s = k * (pointCount - 1);
            int i = Math.Min((int)s, pointCount - 2);
            off = Vector3.Lerp(points[i], points[i + 1], s - i);
        }
        switch (kind)
        {
            case ShakeKind.Position: node.LocalPosition = startValue + off; break;
            case ShakeKind.Scale: node.LocalScale = startValue + off; break;
            default:
                // A zero offset writes the captured rotation itself, so the shake ends without
                // accumulated rounding.
                node.LocalRotation = off == Vector3.Zero ? startRotation : Quaternion.Concatenate(GameMath.Euler(off), startRotation);
                break;
        }
    }

    internal override void Recycle()
    {
        node = null!;
        fadeOut = true;
        engine.Return(this);
    }
}

/// <summary>
/// Reveals a text left to right. Every string it can show is built when the tween is made, so
/// running it allocates nothing; scrambled tails cycle through a few random digit variants.
/// </summary>
internal sealed class TextTween : Tween
{
    const int Variants = 4;
    internal Action<string> setter = null!;
    internal string endText = "";
    string[] frames = Array.Empty<string>();
    /// <summary>
    /// visible counts the reveal steps, variants the strings stored per step, and cycle picks the
    /// next variant of a scrambled step.
    /// </summary>
    int visible, variants, cycle;
    string? last;

    /// <summary>
    /// Must run before Apply, which only indexes the strings made here. A scrambled text of 5
    /// visible characters yields 5 * 4 = 20 frames; the complete text isn't among them, as endText
    /// serves for it.
    /// </summary>
    internal void Build(string text, bool scramble, bool richText, GameRandom rnd)
    {
        endText = text;
        // Visible characters; with rich text, markup tags are shown whole and not counted.
        var starts = new List<int>();
        for (int i = 0; i < text.Length; i++)
        {
            if (richText && text[i] == '<')
            {
                int close = text.IndexOf('>', i + 1);
                // Jumps to the closing bracket so the tag isn't counted. A '<' with no '>' after
                // it falls through and counts as a visible character.
                if (close > 0) { i = close; continue; }
            }
            starts.Add(i);
        }
        visible = starts.Count;
        variants = scramble ? Variants : 1;
        frames = new string[visible * variants];
        var sb = new StringBuilder(text.Length + 8);
        for (int shown = 0; shown < visible; shown++)
        {
            // The prefix up to the next visible character keeps any tags that precede it.
            int cut = starts[shown];
            for (int v = 0; v < variants; v++)
            {
                sb.Clear();
                sb.Append(text, 0, cut);
                // Adds one digit for each visible character still hidden, leaving out tags that
                // lie in the hidden part.
                if (scramble)
                    for (int r = shown; r < visible; r++) sb.Append((char)('0' + rnd.Range(0, 10)));
                frames[shown * variants + v] = sb.ToString();
            }
        }
    }

    internal override void Startup() { last = null; cycle = 0; }

    internal override void Apply(float k)
    {
        string s;
        if (k >= 1f || visible == 0) s = endText;
        else
        {
            // The small bias stops a product such as 2.99999 from showing one character too few.
            // The clamp covers negative k and keeps the index within the frames.
            int shown = Math.Clamp((int)(k * visible + 1e-4f), 0, visible - 1);
            s = frames[shown * variants + (variants > 1 ? cycle++ % variants : 0)];
        }
        // Comparing references is enough because each frame is a prebuilt instance, and it spares
        // the setter repeated writes of the same step.
        if (ReferenceEquals(s, last)) return;
        last = s;
        setter(s);
    }

    internal override void Recycle()
    {
        setter = null!;
        frames = Array.Empty<string>();
        endText = "";
        last = null;
        engine.Return(this);
    }
}

/// <summary>Counts a number up (or down) as decimal text; a new string only when the number changes.</summary>
internal sealed class CountUpTween : Tween
{
    internal Action<string> setter = null!;
    internal int from, to;
    /// <summary>
    /// A long, so that long.MinValue can mean "nothing shown yet" without matching any int.
    /// </summary>
    long lastShown;

    internal override void Startup() { lastShown = long.MinValue; }

    internal override void Apply(float k)
    {
        // The ends are returned as ints because float can't hold every large int exactly, and
        // overshoot stops at them. Casting from to float before subtracting avoids int overflow.
        int v = k >= 1f ? to : k <= 0f ? from : (int)MathF.Round(from + (to - (float)from) * k);
        if (v == lastShown) return;
        lastShown = v;
        setter(v.ToString(CultureInfo.InvariantCulture));
    }

    internal override void Recycle()
    {
        setter = null!;
        engine.Return(this);
    }
}

internal enum UiProperty : byte { SliderValue, AnchoredPosition }

/// <summary>Interface values (slider value, anchored position) without delegates.</summary>
internal sealed class UiTween : Tween
{
    /// <summary>
    /// property decides which of slider and rect is used; that one must be set before Startup.
    /// </summary>
    internal FinRush.Platform.UI.UISlider? slider;
    internal FinRush.Platform.UI.UIRect? rect;
    internal UiProperty property;
    internal Vector2 endValue, from, to, baseFrom;

    internal override void Startup()
    {
        // A slider's single number travels in X with Y left at zero, so both properties share the
        // same Vector2 arithmetic.
        from = property == UiProperty.SliderValue ? new Vector2(slider!.Value, 0f) : rect!.AnchoredPosition;
        baseFrom = from;
        to = endValue;
    }

    internal override void Apply(float k)
    {
        var v = k == 1f ? to : k == 0f ? from : from + (to - from) * k;
        if (property == UiProperty.SliderValue) slider!.Value = v.X;
        else rect!.AnchoredPosition = v;
    }

    /// <summary>
    /// Steps by the original distance, so a slider going 0 to 0.2 next runs 0.2 to 0.4.
    /// </summary>
    internal override void Increment()
    {
        var change = endValue - baseFrom;
        from = to;
        to += change;
    }

    internal override void Rewind() { from = baseFrom; to = endValue; }

    internal override void Recycle()
    {
        slider = null;
        rect = null;
        engine.Return(this);
    }
}
