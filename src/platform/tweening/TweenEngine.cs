using System.Numerics;

namespace FinRush.Platform.Tweening;

/// <summary>The world's tween engine, advanced once a frame after the timed sequences.</summary>
public sealed partial class TweenEngine
{
    internal TweenEngine(World world) { this.world = world; }
    internal readonly World world;

    // Rounding slack when comparing accumulated frame times with durations and delays.
    const float Epsilon = 1e-5f;

    readonly List<Tween> running = new(64);
    // One pool per concrete tween class, indexed by the class's kind number.
    // Kind numbers are handed out process-wide in the order kinds are first used (by any world, on any
    // thread), so a world's table starts with room for every kind there is: a world meeting a kind
    // numbered late never grows it in mid-run.
    Stack<Tween>[] pools = new Stack<Tween>[InitialKinds];
    const int InitialKinds = 64;
    bool dirty;

    /// <summary>Tweens alive now (paused ones included).</summary>
    public int ActiveCount
    {
        get { int n = 0; for (int i = 0; i < running.Count; i++) if (running[i].active) n++; return n; }
    }

    internal void Advance(float dt)
    {
        // Tweens made by callbacks during this pass join after it, on the next frame.
        int n = running.Count;
        for (int i = 0; i < n; i++)
        {
            var t = running[i];
            if (!t.active) continue;
            // Paused ones too, so nothing lingers on a node that is gone.
            if (t.TargetGone) { t.version++; t.End(); continue; }
            if (!t.playing) continue;
            try { Step(t, dt); }
            catch (Exception ex)
            {
                Report(t, "update", ex);
                if (t.active) { t.version++; t.End(); }
            }
        }
        if (dirty) Compact();
    }

    void Step(Tween t, float dt)
    {
        int v = t.version;
        float d = dt;
        if (t.delayLeft > 0f)
        {
            t.delayLeft -= d;
            if (t.delayLeft > Epsilon) return;
            d = MathF.Max(0f, -t.delayLeft);
            t.delayLeft = 0f;
        }
        if (!t.started)
        {
            t.started = true;
            t.Startup();
        }
        t._elapsed += d;
        while (true)
        {
            float dur = t._duration;
            if (t._elapsed < dur - Epsilon)
            {
                float p = t._elapsed / dur;
                if (t.BackwardLeg) p = 1f - p;
                t.Apply(EaseFunctions.Evaluate(t.ease, p));
                if (t._onUpdate != null) Invoke(t, t._onUpdate, "OnUpdate");
                return;
            }
            // The loop ends in this frame: land exactly on its end value first.
            t.Apply(t.BackwardLeg ? 0f : 1f);
            t._completedLoops++;
            if (t._onUpdate != null) { Invoke(t, t._onUpdate, "OnUpdate"); if (t.version != v) return; }
            if (t._onStepComplete != null) { Invoke(t, t._onStepComplete, "OnStepComplete"); if (t.version != v) return; }
            if (t._loops >= 0 && t._completedLoops >= t._loops)
            {
                // Still active inside its completion callback, which may restart it.
                if (t._onComplete != null) { Invoke(t, t._onComplete, "OnComplete"); if (t.version != v) return; }
                t.version++;
                t.End();
                return;
            }
            t._elapsed = MathF.Max(0f, t._elapsed - dur);
            if (t.loopType == LoopType.Incremental) t.Increment();
            // A frame that lands on a loop boundary shows the loop's end; a zero-length loop ends
            // once per frame, never in a tight circle.
            if (t._elapsed <= Epsilon || dur <= Epsilon) return;
        }
    }

    internal void Invoke(Tween t, Action callback, string what)
    {
        try { callback(); }
        catch (Exception ex) { Report(t, what, ex); }
    }

    internal void Report(Tween t, string what, Exception ex) =>
        world.Log.Error($"Exception in tween {what} (target {DescribeTarget(t._target)}): {ex.GetType().Name}: {ex.Message}\n{ex.StackTrace}");

    static string DescribeTarget(object? target) => target switch
    {
        null => "none",
        Node n => $"'{World.NodePath(n)}'",
        Component c => $"{c.GetType().Name} on '{World.NodePath(c._node)}'",
        _ => target.ToString() ?? target.GetType().Name,
    };

    internal void MarkDirty() => dirty = true;

    void Compact()
    {
        dirty = false;
        int w = 0;
        for (int r = 0; r < running.Count; r++)
        {
            var t = running[r];
            if (t.active) { running[w++] = t; continue; }
            t.ResetBase();
            t.Recycle();
        }
        running.RemoveRange(w, running.Count - w);
    }

    // ---------- creation ----------
    static int kindCount;
    static class KindOf<T> where T : Tween { internal static readonly int Id = Interlocked.Increment(ref kindCount) - 1; }

    internal void Return<T>(T t) where T : Tween => PoolFor(KindOf<T>.Id).Push(t);

    Stack<Tween> PoolFor(int id)
    {
        if (id >= pools.Length)
        {
            var grown = new Stack<Tween>[Math.Max(id + 1, pools.Length * 2)];
            Array.Copy(pools, grown, pools.Length);
            pools = grown;
        }
        return pools[id] ??= new Stack<Tween>();
    }

    T Make<T>(float duration, object? target) where T : Tween, new()
    {
        var pool = PoolFor(KindOf<T>.Id);
        var t = pool.Count > 0 ? (T)pool.Pop() : new T();
        t.engine = this;
        t.active = true;
        t.playing = true;
        t._duration = MathF.Max(0f, duration);
        t.SetTarget(target);
        running.Add(t);
        return t;
    }

    ValueTween<T, TM> MakeValue<T, TM>(Func<T>? getter, Action<T> setter, T end, float duration)
        where T : struct where TM : struct, ITweenMath<T>
    {
        ArgumentNullException.ThrowIfNull(setter);
        var t = Make<ValueTween<T, TM>>(duration, null);
        t.getter = getter;
        t.setter = setter;
        t.endValue = end;
        t.hasFrom = false;
        return t;
    }

    /// <summary>Tweens a value read through <paramref name="getter"/> when the tween starts (after its delay).</summary>
    public Tween To(Func<float> getter, Action<float> setter, float endValue, float duration)
    { ArgumentNullException.ThrowIfNull(getter); return MakeValue<float, FloatMath>(getter, setter, endValue, duration); }
    public Tween To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration)
    { ArgumentNullException.ThrowIfNull(getter); return MakeValue<Vector2, Vector2Math>(getter, setter, endValue, duration); }
    public Tween To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration)
    { ArgumentNullException.ThrowIfNull(getter); return MakeValue<Vector3, Vector3Math>(getter, setter, endValue, duration); }
    /// <summary>Rotations take the shortest way (spherical interpolation).</summary>
    public Tween To(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion endValue, float duration)
    { ArgumentNullException.ThrowIfNull(getter); return MakeValue<Quaternion, QuaternionMath>(getter, setter, endValue, duration); }
    public Tween To(Func<Color> getter, Action<Color> setter, Color endValue, float duration)
    { ArgumentNullException.ThrowIfNull(getter); return MakeValue<Color, ColorMath>(getter, setter, endValue, duration); }

    /// <summary>Tweens a plain number from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public Tween Value(float from, float to, float duration, Action<float> setter)
    {
        var t = MakeValue<float, FloatMath>(null, setter, to, duration);
        t.from = from;
        t.hasFrom = true;
        return t;
    }

    NodeTween MakeNode(Node node, NodeProperty property, Vector3 end, Axes axes, float duration)
    {
        ArgumentNullException.ThrowIfNull(node);
        var t = Make<NodeTween>(duration, node);
        t.node = node;
        t.property = property;
        t.endValue = end;
        t.axes = axes;
        t.rotateMode = RotateMode.Fast;
        return t;
    }

    public Tween Move(Node node, Vector3 end, float duration) => MakeNode(node, NodeProperty.Position, end, Axes.All, duration);
    public Tween MoveX(Node node, float x, float duration) => MakeNode(node, NodeProperty.Position, new Vector3(x, 0, 0), Axes.X, duration);
    public Tween MoveY(Node node, float y, float duration) => MakeNode(node, NodeProperty.Position, new Vector3(0, y, 0), Axes.Y, duration);
    public Tween MoveZ(Node node, float z, float duration) => MakeNode(node, NodeProperty.Position, new Vector3(0, 0, z), Axes.Z, duration);
    public Tween LocalMove(Node node, Vector3 end, float duration) => MakeNode(node, NodeProperty.LocalPosition, end, Axes.All, duration);
    public Tween LocalMoveX(Node node, float x, float duration) => MakeNode(node, NodeProperty.LocalPosition, new Vector3(x, 0, 0), Axes.X, duration);
    public Tween LocalMoveY(Node node, float y, float duration) => MakeNode(node, NodeProperty.LocalPosition, new Vector3(0, y, 0), Axes.Y, duration);
    public Tween LocalMoveZ(Node node, float z, float duration) => MakeNode(node, NodeProperty.LocalPosition, new Vector3(0, 0, z), Axes.Z, duration);
    /// <summary>Tweens the local scale.</summary>
    public Tween Scale(Node node, Vector3 end, float duration) => MakeNode(node, NodeProperty.LocalScale, end, Axes.All, duration);
    public Tween Scale(Node node, float end, float duration) => MakeNode(node, NodeProperty.LocalScale, new Vector3(end), Axes.All, duration);

    /// <summary>Turns the world rotation to Euler angles (degrees).</summary>
    public Tween Rotate(Node node, Vector3 euler, float duration, RotateMode mode = RotateMode.Fast)
    {
        var t = MakeNode(node, NodeProperty.Rotation, euler, Axes.All, duration);
        t.rotateMode = mode;
        return t;
    }

    /// <summary>Turns the local rotation to Euler angles (degrees).</summary>
    public Tween LocalRotate(Node node, Vector3 euler, float duration, RotateMode mode = RotateMode.Fast)
    {
        var t = MakeNode(node, NodeProperty.LocalRotation, euler, Axes.All, duration);
        t.rotateMode = mode;
        return t;
    }

    ShakeTween MakeShake(Node node, ShakeKind kind, float duration, Vector3 strength, int vibrato, float randomness, bool fadeOut)
    {
        ArgumentNullException.ThrowIfNull(node);
        var t = Make<ShakeTween>(duration, node);
        t.node = node;
        t.kind = kind;
        t.strength = strength;
        t.vibrato = Math.Max(1, vibrato);
        t.randomness = Math.Clamp(randomness, 0f, 180f);
        t.fadeOut = fadeOut;
        return t;
    }

    /// <summary>Shakes the local position; it ends exactly where it started.</summary>
    public Tween ShakePosition(Node node, float duration, float strength = 1f, int vibrato = 10, float randomness = 90f, bool fadeOut = true)
        => MakeShake(node, ShakeKind.Position, duration, new Vector3(strength), vibrato, randomness, fadeOut);
    public Tween ShakePosition(Node node, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true)
        => MakeShake(node, ShakeKind.Position, duration, strength, vibrato, randomness, fadeOut);
    /// <summary>Shakes the local rotation by up to <paramref name="strength"/> degrees per axis.</summary>
    public Tween ShakeRotation(Node node, float duration, float strength = 90f, int vibrato = 10, float randomness = 90f, bool fadeOut = true)
        => MakeShake(node, ShakeKind.Rotation, duration, new Vector3(strength), vibrato, randomness, fadeOut);
    public Tween ShakeRotation(Node node, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true)
        => MakeShake(node, ShakeKind.Rotation, duration, strength, vibrato, randomness, fadeOut);
    /// <summary>Shakes the local scale.</summary>
    public Tween ShakeScale(Node node, float duration, float strength = 1f, int vibrato = 10, float randomness = 90f, bool fadeOut = true)
        => MakeShake(node, ShakeKind.Scale, duration, new Vector3(strength), vibrato, randomness, fadeOut);
    public Tween ShakeScale(Node node, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true)
        => MakeShake(node, ShakeKind.Scale, duration, strength, vibrato, randomness, fadeOut);

    /// <summary>
    /// Reveals <paramref name="endText"/> left to right; with <paramref name="scramble"/> the characters
    /// not yet revealed show as random digits. It ends exactly on <paramref name="endText"/>. With
    /// <paramref name="richText"/> markup tags appear whole and do not count as characters.
    /// </summary>
    public Tween Text(object? target, Action<string> setter, string endText, float duration, bool scramble = false, bool richText = false)
    {
        ArgumentNullException.ThrowIfNull(setter);
        var t = Make<TextTween>(duration, target);
        t.setter = setter;
        t.Build(endText ?? "", scramble, richText, world.Random);
        return t;
    }

    /// <summary>Counts from one whole number to another as decimal text.</summary>
    public Tween CountUp(object? target, Action<string> setter, int from, int to, float duration)
    {
        ArgumentNullException.ThrowIfNull(setter);
        var t = Make<CountUpTween>(duration, target);
        t.setter = setter;
        t.from = from;
        t.to = to;
        return t;
    }

    /// <summary>Tweens a slider's value (its change events fire as it moves); the slider is the target.</summary>
    public Tween SliderValue(FinRush.Platform.UI.UISlider slider, float end, float duration)
    {
        ArgumentNullException.ThrowIfNull(slider);
        return MakeUi(slider, slider, null, UiProperty.SliderValue, new Vector2(end, 0f), duration);
    }

    /// <summary>Tweens an interface rectangle's anchored position; the rectangle is the target.</summary>
    public Tween AnchorPosition(FinRush.Platform.UI.UIRect rect, Vector2 end, float duration)
    {
        ArgumentNullException.ThrowIfNull(rect);
        return MakeUi(rect, null, rect, UiProperty.AnchoredPosition, end, duration);
    }

    UiTween MakeUi(object target, FinRush.Platform.UI.UISlider? slider, FinRush.Platform.UI.UIRect? rect, UiProperty property, Vector2 end, float duration)
    {
        var t = Make<UiTween>(duration, target);
        t.slider = slider;
        t.rect = rect;
        t.property = property;
        t.endValue = end;
        return t;
    }

    // ---------- per target ----------
    /// <summary>Kills every tween whose target (or id) is <paramref name="target"/>; returns how many.</summary>
    public int Kill(object target, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        int n = 0;
        // Completion callbacks may add tweens; those are new and not part of this kill.
        int count = running.Count;
        for (int i = 0; i < count; i++)
        {
            var t = running[i];
            if (t.active && t.Matches(target)) { t.Kill(complete); n++; }
        }
        return n;
    }

    public int Pause(object target) => SetPlaying(target, false);

    public int Play(object target) => SetPlaying(target, true);

    /// <summary>Pauses or resumes the target's tweens; returns how many changed.</summary>
    int SetPlaying(object target, bool playing)
    {
        ArgumentNullException.ThrowIfNull(target);
        int n = 0;
        for (int i = 0; i < running.Count; i++)
        {
            var t = running[i];
            if (t.active && t.playing != playing && t.Matches(target)) { t.playing = playing; n++; }
        }
        return n;
    }

    /// <summary>Restarts every tween of the target from its beginning (delay included).</summary>
    public int Restart(object target)
    {
        ArgumentNullException.ThrowIfNull(target);
        int n = 0;
        int count = running.Count;
        for (int i = 0; i < count; i++)
        {
            var t = running[i];
            if (t.active && t.Matches(target)) { t.Restart(); n++; }
        }
        return n;
    }

    public int Complete(object target) => Kill(target, true);

    /// <summary>Whether a live tween (playing or paused) has this target or id.</summary>
    public bool IsTweening(object target)
    {
        for (int i = 0; i < running.Count; i++)
        {
            var t = running[i];
            if (t.active && t.Matches(target)) return true;
        }
        return false;
    }

    public int KillAll(bool complete = false)
    {
        int n = 0;
        int count = running.Count;
        for (int i = 0; i < count; i++)
        {
            var t = running[i];
            if (t.active) { t.Kill(complete); n++; }
        }
        return n;
    }
}
