namespace FinRush.Platform.Animation;

/// <summary>
/// The clip player of a node: named clips animating the node and nodes below it, with layers,
/// cross-fades, per-clip speed and wrap modes.
/// Clips advance and are applied in LateUpdate, that is after Update, the timed sequences and the
/// tweens of the frame (a clip wins over a tween of the same property) and before rendering.
/// A disabled player (or one on an inactive node) is frozen: its times, fades and pose stay put.
/// </summary>
public sealed class Animation : Behaviour
{
    /// <summary>The default clip: played by <see cref="Play()"/> and, with <see cref="PlayAutomatically"/>, when enabled.</summary>
    public AnimationClip? Clip;
    public List<AnimationClip> Clips = new();
    public bool PlayAutomatically = true;

    [NonCopied] ClipMixer mixer = new();
    [NonCopied] bool built;

    internal override void ResetCopiedState()
    {
        // The copy gets its own states with the template's settings; its curves bind to its own nodes.
        var source = mixer;
        base.ResetCopiedState();
        mixer = new ClipMixer();
        if (built) mixer.CopyFrom(source);
    }

    ClipMixer M
    {
        get
        {
            if (!built)
            {
                built = true;
                if (Clip != null) mixer.Add(Clip.Name, Clip);
                for (int i = 0; i < Clips.Count; i++)
                    if (Clips[i] != null && mixer.Find(Clips[i].Name) == null) mixer.Add(Clips[i].Name, Clips[i]);
            }
            return mixer;
        }
    }

    protected override void OnEnable()
    {
        if (PlayAutomatically && Clip != null && !IsPlaying()) Play(Clip.Name);
    }

    protected override void LateUpdate()
    {
        var w = World;
        if (w != null) M.Update(Node, w.DeltaTime, 1f, w.Log);
    }

    // ---------- clips ----------
    public void AddClip(AnimationClip newClip) => AddClip(newClip, newClip.Name);

    /// <summary>Adds (or replaces) the clip under <paramref name="name"/>.</summary>
    public void AddClip(AnimationClip newClip, string name)
    {
        ArgumentNullException.ThrowIfNull(newClip);
        var m = M;
        if (!Clips.Contains(newClip)) Clips.Add(newClip);
        m.Add(name, newClip);
    }

    public void RemoveClip(string name)
    {
        var s = M.Find(name);
        if (s == null) return;
        M.Remove(s);
        if (Clip == s.Clip) Clip = null;
        Clips.Remove(s.Clip);
    }

    public AnimationClip? GetClip(string name) => M.Find(name)?.Clip;
    public int ClipCount => M.states.Count;
    public IReadOnlyList<AnimationState> States => M.states;
    public AnimationState? GetState(string name) => M.Find(name);

    /// <summary>The state of a clip; a missing name is a data error.</summary>
    public AnimationState this[string name] =>
        M.Find(name) ?? throw new KeyNotFoundException($"No clip '{name}' on the clip player of '{World.NodePath(_node)}'.");

    /// <summary>Re-reads the animated nodes (after the hierarchy below changed).</summary>
    public void Rebind() => M.Rebind();

    // ---------- playback ----------
    /// <summary>Plays the default clip.</summary>
    public bool Play() => Clip != null && Play(Clip.Name);

    /// <summary>Plays a clip at full weight at once, stopping the others of its layer (or all).</summary>
    public bool Play(string name, PlayMode mode = PlayMode.StopSameLayer)
    {
        var s = Lookup(name);
        if (s == null) return false;
        M.Play(s, mode);
        return true;
    }

    /// <summary>Fades a clip in over <paramref name="fadeLength"/> seconds while the others of its layer (or all) fade out and stop.</summary>
    public bool CrossFade(string name, float fadeLength = 0.3f, PlayMode mode = PlayMode.StopSameLayer)
    {
        var s = Lookup(name);
        if (s == null) return false;
        M.CrossFade(s, fadeLength, mode);
        return true;
    }

    /// <summary>Stops every clip and rewinds it; the pose stays as it was last shown.</summary>
    public void Stop() => M.StopAll();

    public void Stop(string name)
    {
        var s = M.Find(name);
        if (s != null) ClipMixer.StopState(s);
    }

    public void Rewind(string name)
    {
        var s = M.Find(name);
        if (s != null) s.Time = 0f;
    }

    public bool IsPlaying(string name) => M.Find(name)?.Enabled ?? false;
    /// <summary>Whether any clip is playing.</summary>
    public bool IsPlaying() => M.AnyPlaying;

    AnimationState? Lookup(string name)
    {
        var s = M.Find(name);
        if (s == null)
            (World?.Log ?? FinRush.Platform.World.CurrentOrNull?.Log)?.Error($"Clip '{name}' is not on the clip player of '{FinRush.Platform.World.NodePath(_node)}'.");
        return s;
    }
}
