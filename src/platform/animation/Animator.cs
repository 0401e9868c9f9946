namespace FinRush.Platform.Animation;

/// <summary>A named state of an <see cref="Animator"/>: it plays one clip.</summary>
[Serializable]
public sealed class AnimatorStateInfo
{
    public string Name = "";
    public AnimationClip? Clip;
    public float Speed = 1f;

    public AnimatorStateInfo() { }
    public AnimatorStateInfo(string name, AnimationClip? clip, float speed = 1f) { this.Name = name; this.Clip = clip; this.Speed = speed; }
}

/// <summary>
/// A move from one state (or, with an empty <see cref="From"/>, from any state) to another, taken
/// when its trigger is set. Without a trigger it is taken when the source state's clip reaches
/// <see cref="ExitTime"/> (normalised).
/// </summary>
[Serializable]
public sealed class AnimatorTransition
{
    public string From = "";
    public string Trigger = "";
    public string To = "";
    /// <summary>Cross-fade seconds.</summary>
    public float Duration;
    public float ExitTime = 1f;

    public AnimatorTransition() { }
    public AnimatorTransition(string from, string trigger, string to, float duration = 0f)
    { this.From = from; this.Trigger = trigger; this.To = to; this.Duration = duration; }
}

/// <summary>
/// A tiny trigger state machine for animated interface parts (button press and release).
/// Evaluated in LateUpdate like <see cref="Animation"/>: triggers set during the frame are taken
/// there. A disabled animator does nothing; triggers set meanwhile wait until it runs again.
/// </summary>
public sealed class Animator : Behaviour
{
    public List<AnimatorStateInfo> States = new();
    public List<AnimatorTransition> Transitions = new();
    /// <summary>State entered when the animator first runs; empty takes the first state.</summary>
    public string DefaultState = "";
    public float Speed = 1f;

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
    public string? CurrentStateName => current?.Name;
    public bool IsInState(string name) => current != null && current.Name == name;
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
            World?.Log.Error($"Animator state '{stateName}' is not on '{FinRush.Platform.World.NodePath(_node)}'.");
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
            var first = DefaultState.Length > 0 ? FindState(DefaultState) : States.Count > 0 ? States[0] : null;
            if (first != null) Enter(first, 0f, restart: true);
        }
        TakeTransition();
        mixer.Update(Node, w.DeltaTime, Speed, w.Log);
    }

    void TakeTransition()
    {
        if (current == null) return;
        for (int i = 0; i < Transitions.Count; i++)
        {
            var tr = Transitions[i];
            if (tr.From.Length > 0 && tr.From != current.Name) continue;
            if (tr.Trigger.Length > 0)
            {
                int k = triggers.IndexOf(tr.Trigger);
                if (k < 0) continue;
                // A transition from any state into the current state does not restart it.
                if (tr.From.Length == 0 && tr.To == current.Name) { triggers.RemoveAt(k); continue; }
                triggers.RemoveAt(k);
            }
            // A clip played once counts as through once it has stopped.
            else if (tr.From.Length == 0 || currentState == null || (currentState.Enabled && currentState.NormalizedTime < tr.ExitTime)) continue;
            var next = FindState(tr.To);
            if (next == null) continue;
            Enter(next, tr.Duration, restart: true);
            return;
        }
    }

    void Enter(AnimatorStateInfo s, float fade, bool restart)
    {
        current = s;
        currentState = mixer.Find(s.Name);
        if (currentState == null) return;
        currentState.Speed = s.Speed;
        // Entering a state always plays its clip from the start.
        if (restart) ClipMixer.StopState(currentState);
        if (fade > 0f) mixer.CrossFade(currentState, fade, PlayMode.StopAll);
        else mixer.Play(currentState, PlayMode.StopAll);
    }

    AnimatorStateInfo? FindState(string name)
    {
        for (int i = 0; i < States.Count; i++) if (States[i].Name == name) return States[i];
        return null;
    }

    void Build()
    {
        if (built) return;
        built = true;
        for (int i = 0; i < States.Count; i++)
        {
            var s = States[i];
            if (s.Clip != null) mixer.Add(s.Name, s.Clip);
        }
    }
}
