using FinRush.Platform.Audio;

namespace FinRush.Game.Feel;

/// <summary>
/// The sound of a breath taken: a refill stays where it floats, so without a cue the only sign the fish took it
/// is the air bar. Reads the run's refill count each frame, like the hit feedback reads the hits, so it never
/// touches how a run plays.
/// </summary>
public class RefillCue : Behaviour
{
    public AudioClip? clip;

    AudioSource? player;
    int seen;

    protected override void Awake() => player = Node.AddComponent<AudioSource>();

    protected override void LateUpdate()
    {
        int refills = RunTally.instance?.refills ?? 0;
        // A new run counts from nought again.
        if (refills > seen && player != null && clip != null)
        {
            player.Clip = clip;
            player.Volume = AudioManager.instance?.EffectsLevel ?? 0f;
            player.Play();
        }
        seen = refills;
    }
}
