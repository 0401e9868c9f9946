using FinRush.Platform.Audio;

namespace FinRush.Platform;

public sealed partial class World
{
    AudioMixer? audio;
    ResourceRegistry? resources;

    /// <summary>Mixes every playing audio player; an output (the sound device, a file) pulls from it.</summary>
    public AudioMixer Audio => audio ??= new AudioMixer();

    /// <summary>Assets by resource path, registered by scene data.</summary>
    public ResourceRegistry Resources => resources ??= new ResourceRegistry();
}
