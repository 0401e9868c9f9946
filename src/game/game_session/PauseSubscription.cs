namespace FinRush.Game.GameSession;

/// <summary>
/// A component listening to the pause notification. It leaves the session controller it joined,
/// even after the class-wide slot has moved on to another one.
/// </summary>
public struct PauseSubscription
{
    GameManager? source;
    GameManager.PauseHandler? handler;

    public readonly bool IsSubscribed => source != null;

    /// <summary>
    /// Listens to <paramref name="gameManager"/> with <paramref name="onPause"/>; the caller keeps one
    /// delegate and passes it every time, since making a new one per call allocates.
    /// </summary>
    public void Subscribe(GameManager? gameManager, GameManager.PauseHandler onPause)
    {
        Unsubscribe();
        if (gameManager == null) return;
        handler = onPause;
        gameManager.OnPauseGame += onPause;
        source = gameManager;
    }

    /// <summary>Listens to <paramref name="gameManager"/> unless it already listens to one.</summary>
    public void SubscribeOnce(GameManager? gameManager, GameManager.PauseHandler onPause)
    {
        if (!IsSubscribed) Subscribe(gameManager, onPause);
    }

    public void Unsubscribe()
    {
        if (source != null && handler != null) source.OnPauseGame -= handler;
        source = null;
    }
}
