using System.Collections;
using FinRush.Platform.Animation;

namespace FinRush.Game.Player;

/// <summary>
/// Drives the fish's clips: the looping swim whose speed follows the forward speed, the two-step
/// sequences of a jump (rise, fall) and a dive (down, up), the strafes, the death and idle clips.
/// The sequences keep their step timing in pausable records so a pause leaves them their remaining time.
/// </summary>
public class PlayerAnimation : Behaviour
{
    public float runTransitionTime = 0f;
    public string runAnimationName = "swimmingFast";
    public string runJumpAnimationName = "swimmingUp";
    public string runSlideAnimationName = "swimmingDown";
    public string runRightAnimationName = "swimmingRight";
    public string runLeftAnimationName = "swimmingLeft";
    public string backwardDeathAnimationName = "eating";
    public string forwardDeathAnimationName = "eating";
    public string idleAnimationName = "idle";
    public float slowRunSpeed = 1f;
    public float fastRunSpeed = 1f;

    Animation? thisAnimation;
    Task? doJumpUp, doSlide;
    public float slideStep1Time = 0.55f;
    public float slideStep2Time = 0.3f;
    public float jumpStep1Time = 0.4f;
    public float jumpStep2Time = 0.6f;
    CoroutineData slideStep1AnimData = new(), slideStep2AnimData = new(), JumpStep1AnimData = new(), JumpStep2AnimData = new();
    bool isGamePausing;

    AnimationState? runState;
    GameManager.PauseHandler? pauseHandler;
    PauseSubscription pauseSubscription;

    /// <summary>The clip player being driven.</summary>
    public Animation? Clips => thisAnimation;
    internal Task? JumpSequence => doJumpUp;
    internal Task? SlideSequence => doSlide;
    internal bool IsGamePausing => isGamePausing;

    public void Init()
    {
        slideStep1AnimData = new CoroutineData();
        slideStep2AnimData = new CoroutineData();
        JumpStep1AnimData = new CoroutineData();
        JumpStep2AnimData = new CoroutineData();
        thisAnimation = GetComponent<Animation>();
        if (thisAnimation == null) return;
        Setup(runAnimationName, WrapMode.Loop, 0);
        Setup(runJumpAnimationName, WrapMode.ClampForever, 1);
        Setup(runSlideAnimationName, WrapMode.ClampForever, 1);
        Setup(runRightAnimationName, WrapMode.Once, 1);
        Setup(runLeftAnimationName, WrapMode.Once, 1);
        Setup(backwardDeathAnimationName, WrapMode.Loop, 2);
        Setup(forwardDeathAnimationName, WrapMode.Loop, 2);
        Setup(idleAnimationName, WrapMode.Loop, 3);
        runState = thisAnimation.GetState(runAnimationName);
    }

    void Setup(string clip, WrapMode wrap, int layer)
    {
        var s = thisAnimation![clip];
        s.WrapMode = wrap;
        s.Layer = layer;
    }

    /// <summary>Back to the swim clip, stopping every other clip on all layers.</summary>
    public void Run() => thisAnimation?.CrossFade(runAnimationName, runTransitionTime, PlayMode.StopAll);

    /// <summary>Swim speed between the slow and fast rates for <paramref name="t"/> in 0..1 (clamped).</summary>
    public void SetRunSpeed(float t)
    {
        if (runState == null) return;
        runState.Speed = slowRunSpeed + (fastRunSpeed - slowRunSpeed) * GameMath.Clamp01(t);
    }

    /// <summary>A lane change: the strafe clip over the rise or dive, on the same layer.</summary>
    public void Strafe(bool right) =>
        thisAnimation?.CrossFade(right ? runRightAnimationName : runLeftAnimationName, 0.05f, PlayMode.StopSameLayer);

    public void Jump()
    {
        JumpStep1AnimData.duration = jumpStep1Time;
        JumpStep2AnimData.duration = jumpStep2Time;
        // An older sequence still running is left to finish.
        doJumpUp = new Task(TwoSteps(runJumpAnimationName, jumpStep1Time, JumpStep1AnimData, runSlideAnimationName, jumpStep2Time, JumpStep2AnimData));
    }

    public void Slide()
    {
        slideStep1AnimData.duration = slideStep1Time;
        slideStep2AnimData.duration = slideStep2Time;
        doSlide = new Task(TwoSteps(runSlideAnimationName, slideStep1Time, slideStep1AnimData, runJumpAnimationName, slideStep2Time, slideStep2AnimData));
    }

    IEnumerator TwoSteps(string clip1, float time1, CoroutineData data1, string clip2, float time2, CoroutineData data2)
    {
        var step = Step(clip1, time1, data1);
        while (step.MoveNext()) yield return step.Current;
        step = Step(clip2, time2, data2);
        while (step.MoveNext()) yield return step.Current;
        if (Gone) yield break;
        Run();
    }

    IEnumerator Step(string clip, float time, CoroutineData data)
    {
        if (Gone) yield break;
        data.startTime = GameTime.Time;
        // A pause before this step began left a meaningless remainder here; the step starts whole.
        data.duration = time;
        thisAnimation!.CrossFade(clip, 0.1f, PlayMode.StopSameLayer);
        yield return new WaitForSeconds(time);
        while (isGamePausing) yield return null;
        float elapsed = (float)Math.Round(GameTime.Time - (double)data.startTime, 2, MidpointRounding.ToEven);
        // Longer than the step by more than a frame's slack: a pause cut into it, and duration holds what was left.
        if (elapsed - data.duration > 0.1f) yield return new WaitForSeconds(data.duration);
    }

    bool Gone => thisAnimation == null || thisAnimation.IsDestroyed || IsDestroyed;

    /// <summary>Stops the swim clip; every fatal kind but <c>Quit</c> plays a death clip.</summary>
    public void GameOver(GameOverType gameOverType)
    {
        if (thisAnimation == null) return;
        thisAnimation.Stop(runAnimationName);
        if (gameOverType == GameOverType.Quit) return;
        thisAnimation.Play(gameOverType == GameOverType.JumpObstacle ? forwardDeathAnimationName : backwardDeathAnimationName);
    }

    public void Reset()
    {
        doJumpUp?.Stop();
        doSlide?.Stop();
        isGamePausing = false;
        slideStep1AnimData.duration = 0f;
        slideStep2AnimData.duration = 0f;
        JumpStep1AnimData.duration = 0f;
        JumpStep2AnimData.duration = 0f;
        thisAnimation?.Play(idleAnimationName);
    }

    public void OnPauseGame(bool paused)
    {
        if (thisAnimation != null)
        {
            var states = thisAnimation.States;
            for (int i = 0; i < states.Count; i++) states[i].Speed = paused ? 0f : 1f;
        }
        if (paused)
        {
            isGamePausing = true;
            if (doJumpUp != null)
            {
                doJumpUp.Pause();
                JumpStep1AnimData.CalcuateNewDuration();
                JumpStep2AnimData.CalcuateNewDuration();
            }
            if (doSlide != null)
            {
                doSlide.Pause();
                slideStep1AnimData.CalcuateNewDuration();
                slideStep2AnimData.CalcuateNewDuration();
            }
        }
        else
        {
            isGamePausing = false;
            doJumpUp?.Unpause();
            doSlide?.Unpause();
        }
    }

    protected override void OnEnable() => pauseSubscription.Subscribe(GameManager.instance, pauseHandler ??= OnPauseGame);

    protected override void OnDisable() => pauseSubscription.Unsubscribe();

    protected override void OnDestroy()
    {
        // The sequences run on the shared runner: they must not outlive the fish.
        doJumpUp?.Stop();
        doSlide?.Stop();
    }
}
