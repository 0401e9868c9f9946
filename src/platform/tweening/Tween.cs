namespace FinRush.Platform.Tweening;

/// <summary>How a looping tween begins its next loop.</summary>
public enum LoopType
{
    /// <summary>Every loop runs from the start value to the end value again.</summary>
    Restart,
    /// <summary>Loops alternate forward and backward.</summary>
    Yoyo,
    /// <summary>Every loop continues from where the last one ended by the same change.</summary>
    Incremental,
}

/// <summary>How a rotation tween reaches its Euler target.</summary>
public enum RotateMode
{
    /// <summary>The shortest way to the target orientation.</summary>
    Fast,
    /// <summary>The Euler angles are interpolated literally: 0 to 720 degrees makes two full turns.</summary>
    FastBeyond360,
}

/// <summary>
/// One running tween. Tween objects are pooled: once a tween is killed or completes, its object
/// goes back to the engine and may come out again as a different tween. Keep a
/// <see cref="Handle"/> when a tween must be reached later; a handle of a finished tween is inert.
/// </summary>
public abstract class Tween
{
    internal TweenEngine engine = null!;
    internal int generation;
    // Bumped by kill and restart, so the engine notices what a callback did to the running tween.
    internal int version;
    internal bool active, playing, started;
    internal float _duration, _delay, delayLeft, _elapsed;
    internal Ease ease = EaseFunctions.Default;
    internal int _loops = 1;
    internal LoopType loopType;
    internal int _completedLoops;
    internal Action? _onComplete, _onStepComplete, _onUpdate;
    internal object? _target, _id;
    internal Node? targetNode;
    internal Component? targetComponent;

    /// <summary>Not killed and not completed.</summary>
    public bool IsActive => active;
    /// <summary>Active and not paused (a tween waiting out its delay counts as playing).</summary>
    public bool IsPlaying => active && playing;
    /// <summary>Seconds played inside the current loop, without the delay.</summary>
    public float Elapsed => _elapsed;
    /// <summary>Seconds of one loop.</summary>
    public float Duration => _duration;
    public float Delay => _delay;
    public int Loops => _loops;
    public int CompletedLoops => _completedLoops;
    public Ease EaseType => ease;
    public object? Target => _target;
    public object? Id => _id;
    /// <summary>A reference that stays safe after this tween object has been recycled.</summary>
    public TweenHandle Handle => new(this, generation);

    public Tween SetEase(Ease value) { if (active) ease = value; return this; }

    /// <summary>Seconds to wait before the first loop; only before the tween has started.</summary>
    public Tween SetDelay(float seconds)
    {
        if (!active || started) return this;
        _delay = MathF.Max(0f, seconds);
        delayLeft = _delay;
        return this;
    }

    /// <summary>Number of loops (-1 for endless; 0 counts as 1) and how each one begins.</summary>
    public Tween SetLoops(int count, LoopType type = LoopType.Restart)
    {
        if (!active) return this;
        _loops = count < 0 ? -1 : Math.Max(1, count);
        loopType = type;
        return this;
    }

    public Tween OnComplete(Action? callback) { if (active) _onComplete = callback; return this; }
    /// <summary>Called at the end of every loop, the last one included.</summary>
    public Tween OnStepComplete(Action? callback) { if (active) _onStepComplete = callback; return this; }
    /// <summary>Called after every change of the tweened value.</summary>
    public Tween OnUpdate(Action? callback) { if (active) _onUpdate = callback; return this; }

    /// <summary>The object per-target operations find this tween by. A destroyed node or component target ends it silently.</summary>
    public Tween SetTarget(object? value)
    {
        if (!active) return this;
        _target = value;
        targetNode = value as Node;
        targetComponent = value as Component;
        return this;
    }

    /// <summary>An extra key per-target operations match (compared with Equals, so strings work).</summary>
    public Tween SetId(object? value) { if (active) _id = value; return this; }

    public void Pause() { if (active) playing = false; }
    public void Play() { if (active) playing = true; }

    /// <summary>Back to the start value and playing, after a new delay.</summary>
    public void Restart(float newDelay)
    {
        if (!active) return;
        _delay = MathF.Max(0f, newDelay);
        Restart();
    }

    /// <summary>Back to the start value, delay included, and playing.</summary>
    public void Restart()
    {
        if (!active) return;
        version++;
        if (started)
        {
            try { Rewind(); Apply(0f); }
            catch (Exception ex) { engine.Report(this, "restart", ex); }
        }
        _elapsed = 0f;
        _completedLoops = 0;
        delayLeft = _delay;
        playing = true;
    }

    /// <summary>Jumps to the final value (the forward end for endless loops), calls the completion callback and ends.</summary>
    public void Complete()
    {
        if (!active) return;
        version++;
        try
        {
            if (!started) { started = true; Startup(); }
            bool endsAtStart = false;
            if (_loops > 0)
            {
                if (loopType == LoopType.Incremental)
                    for (int i = _completedLoops; i < _loops - 1; i++) Increment();
                else if (loopType == LoopType.Yoyo)
                    endsAtStart = _loops % 2 == 0;
            }
            Apply(endsAtStart ? 0f : 1f);
            _completedLoops = _loops > 0 ? _loops : _completedLoops + 1;
        }
        catch (Exception ex) { engine.Report(this, "complete", ex); }
        int v = version;
        if (_onComplete != null) { engine.Invoke(this, _onComplete, "OnComplete"); if (version != v || !active) return; }
        version++;
        End();
    }

    /// <summary>Stops the tween where it is; with <paramref name="complete"/> it first jumps to the end (see <see cref="Complete"/>).</summary>
    public void Kill(bool complete = false)
    {
        if (!active) return;
        if (complete) { Complete(); return; }
        version++;
        End();
    }

    internal void End()
    {
        active = false;
        playing = false;
        engine.MarkDirty();
    }

    internal bool TargetGone =>
        (targetNode != null && targetNode.IsDestroyed) || (targetComponent != null && targetComponent.IsDestroyed);

    internal bool Matches(object key) => ReferenceEquals(_target, key) || (_id != null && _id.Equals(key));

    internal bool BackwardLeg => loopType == LoopType.Yoyo && (_completedLoops & 1) == 1;

    /// <summary>Clears everything before the object goes back to the pool.</summary>
    internal void ResetBase()
    {
        generation++;
        version++;
        active = playing = started = false;
        _duration = _delay = delayLeft = _elapsed = 0f;
        ease = EaseFunctions.Default;
        _loops = 1;
        loopType = LoopType.Restart;
        _completedLoops = 0;
        _onComplete = _onStepComplete = _onUpdate = null;
        _target = _id = null;
        targetNode = null;
        targetComponent = null;
    }

    /// <summary>Reads the start values; runs when the delay is over.</summary>
    internal abstract void Startup();
    /// <summary>Writes the value at eased progress <paramref name="k"/>: exactly the start at 0 and the end at 1.</summary>
    internal abstract void Apply(float k);
    /// <summary>Shifts start and end by one change (incremental loops).</summary>
    internal virtual void Increment() { }
    /// <summary>Undoes the increments of earlier loops.</summary>
    internal virtual void Rewind() { }
    /// <summary>Drops references and returns the object to its pool.</summary>
    internal abstract void Recycle();
}

/// <summary>A safe reference to a tween: inert once the tween has ended, even if its object was reused.</summary>
public readonly struct TweenHandle
{
    readonly Tween? tween;
    readonly int generation;

    internal TweenHandle(Tween t, int gen) { tween = t; generation = gen; }

    Tween? Live => tween != null && tween.generation == generation && tween.active ? tween : null;

    public bool IsActive => Live != null;
    public bool IsPlaying => Live?.IsPlaying ?? false;
    public bool TryGet(out Tween t) { t = Live!; return t != null; }
    public void Pause() => Live?.Pause();
    public void Play() => Live?.Play();
    public void Restart() => Live?.Restart();
    public void Complete() => Live?.Complete();
    public void Kill(bool complete = false) => Live?.Kill(complete);
}
