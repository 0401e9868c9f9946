using FinRush.Platform.Audio;

namespace FinRush.Game.Scenes;

public static partial class MainGameScene
{
    /// <summary>Designer values of the game's sound.</summary>
    public const float BackgroundMusicVolume = 0.6f;
    public const float SoundEffectsVolume = 0.8f;

    static void BuildAudio(MainScene s)
    {
        // Normally made by the loading screen already; this only finishes what is left.
        GameAudioLibrary.EnsureMenuReady();
        GameAudioLibrary.RegisterResources(s.World.Resources);

        var node = new Node("Audio");
        node.SetParent(s.Managers, false);
        var manager = node.AddComponent<AudioManager>();
        manager.obstacleCollision = GameAudioLibrary.ObstacleHit;
        manager.obstacleCollision_2 = GameAudioLibrary.ObstacleHitHard;
        manager.coinCollection = GameAudioLibrary.Coin;
        manager.powerUpCollection = GameAudioLibrary.PowerUp;
        manager.gameOver = GameAudioLibrary.GameOver;
        manager.guiTap = GameAudioLibrary.Tap;
        manager.swipeLR = GameAudioLibrary.SwipeLane;
        manager.swipeUD = GameAudioLibrary.SwipeJump;
        manager.scaleEffect = GameAudioLibrary.TitlePop;
        manager.startGame = GameAudioLibrary.StartRun;
        manager.backgroundMusicVolume = BackgroundMusicVolume;
        manager.soundEffectsVolume = SoundEffectsVolume;
        manager.trackStillComing = GameAudioLibrary.StillComing;

        // The players belong on the main camera; when the camera is not built yet they stay on
        // this node, which sounds the same (the mix is not positional).
        var holder = s.MainCamera ?? node;
        holder.AddComponent<AudioSource>();
        holder.AddComponent<AudioSource>();
        var bubbles = holder.AddComponent<AudioSource>();
        bubbles.Clip = GameAudioLibrary.Bubbles;
        bubbles.Loop = true;
        manager.audioPlayers = holder;
        // A refill stays where it floats: its breath says it was taken. Its player sits on a node of its own,
        // away from the camera's players the manager takes turns with.
        var cueNode = new Node("Refill Cue");
        cueNode.SetParent(node, false);
        cueNode.AddComponent<FinRush.Game.Feel.RefillCue>().clip = GameAudioLibrary.Refill;

        // The run music gains a driving layer as the fish speeds up.
        var layerNode = new Node("Music Intensity");
        layerNode.SetParent(node, false);
        var intensity = layerNode.AddComponent<MusicIntensityLayer>();
        intensity.baseClipPath = GameAudioLibrary.RunMusicPath;
        intensity.layerClipPath = GameAudioLibrary.RunMusicLayerPath;
    }
}
