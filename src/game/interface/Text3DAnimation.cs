using System.Collections;
using FinRush.Platform.Tweening;

namespace FinRush.Game.Interface;

/// <summary>
/// Pops a 3D title in after a short wait and then keeps it wobbling. Hiding it puts it back to
/// nothing, so every showing pops it in again.
/// </summary>
public class Text3DAnimation : Behaviour
{
    public float waitTime = 1f;
    public Vector3 endValueScale = Vector3.One;
    public bool isShakeScale = true;
    /// <summary>Seconds of the pop-in; the wobble starts after as long.</summary>
    public float scaleTime = 1f;
    public float shakeStrengh = 0.3f;
    public float shakeDuration = 1.5f;
    public int shakeVibrato = 5;
    public float shakeRandomness = 50f;

    const string PopSequence = "PopIn";

    protected override void OnEnable() => StartSequence(PopIn(), PopSequence);

    protected override void OnDisable()
    {
        Node.LocalScale = Vector3.Zero;
        World?.Tweens.Kill(Node);
    }

    IEnumerator PopIn()
    {
        yield return new WaitForSeconds(waitTime);
        AudioManager.instance?.PlaySoundEffect(SoundEffects.ScaleEffect);
        Tweens.Scale(Node, endValueScale, scaleTime).SetEase(Ease.OutElastic);
        // Players who asked for reduced motion get the pop-in without the endless wobble.
        if (isShakeScale && !PlayerSettings.Reduced)
            Tweens.ShakeScale(Node, shakeDuration, shakeStrengh, shakeVibrato, shakeRandomness)
                .SetEase(Ease.OutElastic).SetLoops(-1).SetDelay(scaleTime);
    }
}
