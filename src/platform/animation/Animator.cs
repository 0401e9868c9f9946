namespace FinRush.Platform.Animation;

/// <summary>A named state of an <see cref="Animator"/>: it plays one clip.</summary>
[Serializable]
public sealed class AnimatorStateInfo
{
    public string name = "";
    public AnimationClip? clip;
    public float speed = 1f;

    public AnimatorStateInfo() { }
    public AnimatorStateInfo(string name, AnimationClip? clip, float speed = 1f) { this.name = name; this.clip = clip; this.speed = speed; }
}

/// <summary>
/// A move from one state (or, with an empty <see cref="from"/>, from any state) to another, taken
/// when its trigger is set. Without a trigger it is taken when the source state's clip reaches
/// <see cref="exitTime"/> (normalised).
/// </summary>
[Serializable]
public sealed class AnimatorTransition
{
    public string from = "";
    public string trigger = "";
    public string to = "";
    /// <summary>Cross-fade seconds.</summary>
    public float duration;
    public float exitTime = 1f;

    public AnimatorTransition() { }
    public AnimatorTransition(string from, string trigger, string to, float duration = 0f)
    { this.from = from; this.trigger = trigger; this.to = to; this.duration = duration; }
}

/// <summary>
/// A tiny trigger state machine for animated interface parts (button press and release).
/// Evaluated in LateUpdate like <see cref="Animation"/>: triggers set during the frame are taken
/// there. A disabled animator does nothing; triggers set meanwhile wait until it runs again.
/// </summary>
public sealed class Animator : Behaviour
{
    public List<AnimatorStateInfo> states = new();
    public List<AnimatorTransition> transitions = new();
    /// <summary>State entered when the animator first runs; empty takes the first state.</summary>
    public string defaultState = "";
    public float speed = 1f;

    [NonCopied] ClipMixer mixer = new();
    [NonCopied] bool built;
    [NonCopied] List<string> triggers = new();
    AnimatorStateInfo? current;
    AnimationState? currentState;

    internal override void ResetCopiedState()
    {
        base.ResetCopiedState();
        mixer = new ClipMixer();
        built = false;
        triggers = new List<string>();
        current = null;
        currentState = null;
    }

    /// <summary>Name of the state being played, or null before the first frame.</summary>
    public string? CurrentStateName => current?.name;
    public bool IsInState(string name) => current != null && current.name == name;
    public float NormalizedTime => currentState?.NormalizedTime ?? 0f;

    public void SetTrigger(string name)
    {
        if (!triggers.Contains(name)) triggers.Add(name);
    }

    public void ResetTrigger(string name) => triggers.Remove(name);
    public bool IsTriggerSet(string name) => triggers.Contains(name);

    /// <summary>Jumps to a state at once.</summary>
    public void Play(string stateName)
    {
        Build();
        var s = FindState(stateName);
        if (s == null)
        {
            World?.Log.Error($"Animator state '{stateName}' is not on '{FinRush.Platform.World.NodePath(node)}'.");
            return;
        }
        Enter(s, 0f, restart: true);
    }

    protected override void LateUpdate()
    {
        var w = World;
        if (w == null) return;
        Build();
        if (current == null)
        {
            var first = defaultState.Length > 0 ? FindState(defaultState) : states.Count > 0 ? states[0] : null;
            if (first != null) Enter(first, 0f, restart: true);
        }
        TakeTransition();
        mixer.Update(Node, w.DeltaTime, speed, w.Log);
    }

    void TakeTransition()
    {
        if (current == null) return;
        for (int i = 0; i < transitions.Count; i++)
        {
            var tr = transitions[i];
            if (tr.from.Length > 0 && tr.from != current.name) continue;
            if (tr.trigger.Length > 0)
            {
                int k = triggers.IndexOf(tr.trigger);
                if (k < 0) continue;
                // A transition from any state into the current state does not restart it.
                if (tr.from.Length == 0 && tr.to == current.name) { triggers.RemoveAt(k); continue; }
                triggers.RemoveAt(k);
            }
            // A clip played once counts as through once it has stopped.
            else if (tr.from.Length == 0 || currentState == null || (currentState.Enabled && currentState.NormalizedTime < tr.exitTime)) continue;
            var next = FindState(tr.to);
            if (next == null) continue;
            Enter(next, tr.duration, restart: true);
            return;
        }
    }

    void Enter(AnimatorStateInfo s, float fade, bool restart)
    {
        current = s;
        currentState = mixer.Find(s.name);
        if (currentState == null) return;
        currentState.Speed = s.speed;
        // Entering a state always plays its clip from the start.
        if (restart) ClipMixer.StopState(currentState);
        if (fade > 0f) mixer.CrossFade(currentState, fade, PlayMode.StopAll);
        else mixer.Play(currentState, PlayMode.StopAll);
    }

    AnimatorStateInfo? FindState(string name)
    {
        for (int i = 0; i < states.Count; i++) if (states[i].name == name) return states[i];
        return null;
    }

    void Build()
    {
        if (built) return;
        built = true;
        for (int i = 0; i < states.Count; i++)
        {
            var s = states[i];
            if (s.clip != null) mixer.Add(s.name, s.clip);
        }
    }
}
