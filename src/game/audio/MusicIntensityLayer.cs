using FinRush.Platform.Audio;

namespace FinRush.Game.Audio;

/// <summary>
/// Plays the run music's intensity layer in step with the run track and brings it in as the fish
/// speeds up: silent at the slowest speed, full at the fastest, following over a second or two, gone
/// when the run stops. It keeps the layer on the run track's position, so the two never drift apart.
/// </summary>
public class MusicIntensityLayer : Behaviour
{
    /// <summary>The track the layer belongs to; over any other track it is silent.</summary>
    public AudioClip? baseClip;
    public AudioClip? layerClip;
    /// <summary>Or the two by resource path, loaded once a run is under way (the menu need not wait for them to be made).</summary>
    public string? baseClipPath, layerClipPath;
    /// <summary>Speed fraction (0 slowest, 1 fastest) below which the layer is silent.</summary>
    public float startFraction = 0.15f;
    /// <summary>Speed fraction at which the layer is at full.</summary>
    public float fullFraction = 0.85f;
    /// <summary>Seconds to go from silent to full (or back).</summary>
    public float response = 1.5f;
    /// <summary>Frames apart at which the layer is put back on the track's position.</summary>
    public int resyncFrames = 1024;

    AudioSource? layer;
    float level;

    /// <summary>The layer's current loudness relative to the music (0 … 1).</summary>
    public float Level => level;
    internal AudioSource? Player => layer;

    protected override void Awake()
    {
        layer = Node.AddComponent<AudioSource>();
        layer.Loop = true;
        layer.Volume = 0f;
    }

    protected override void Update()
    {
        if (layer == null) return;
        if (layerClip == null)
        {
            if (layerClipPath == null || !(GameManager.instance?.GameActive ?? false)) return;
            if (baseClipPath != null) baseClip ??= World!.Resources.Load<AudioClip>(baseClipPath);
            layerClip = World!.Resources.Load<AudioClip>(layerClipPath);
            if (layerClip == null) return;
        }
        var main = MusicManager.CurrentSource;
        if (main == null || main.Clip != baseClip || !main.IsPlaying)
        {
            if (layer.IsPlaying) layer.Stop();
            level = 0f;
            return;
        }
        var pc = PlayerController.instance;
        bool running = pc != null && !pc.IsDestroyed && pc.Enabled && (GameManager.instance?.GameActive ?? false);
        float fraction = running ? pc!.SpeedFraction : 0f;
        float target = Math.Clamp((fraction - startFraction) / MathF.Max(1e-3f, fullFraction - startFraction), 0f, 1f);
        float step = GameTime.DeltaTime / MathF.Max(1e-3f, response);
        level = level < target ? MathF.Min(target, level + step) : MathF.Max(target, level - step);

        if (layer.Clip != layerClip) layer.Clip = layerClip;
        if (!layer.IsPlaying)
        {
            layer.Play();
            layer.TimeSamples = main.TimeSamples;
        }
        else
        {
            int apart = Math.Abs(layer.TimeSamples - main.TimeSamples);
            // Far apart near the loop point is one of them having wrapped first, not drift.
            if (apart > resyncFrames && apart < layerClip.Samples - resyncFrames) layer.TimeSamples = main.TimeSamples;
        }
        layer.Volume = main.Volume * level;
        layer.Mute = main.Mute;
    }
}
