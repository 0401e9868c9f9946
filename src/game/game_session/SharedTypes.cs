/*
 * Gives the game's shared enums fixed integer values, and turns a lane into a bit so that several
 * lanes fit in one int.
 */
namespace FinRush.Game.GameSession;

// The values are fixed: several are stored or compared as integers.

public enum ObjectType { Platform = 0, Scene = 1, Obstacle = 2, PowerUp = 3, Coin = 4, Last = 5 }

/// <summary>The three lanes.</summary>
public enum SlotPosition { Left = -1, Center = 0, Right = 1 }

/// <summary>
/// Doubles as an index into the per-power-up tables and four-entry counters, so None (4) lies past
/// their end; with 5 upgrade steps, Invincibility at level 3 reads length 2 * 6 + 3 = 15.
/// </summary>
public enum PowerUpTypes { DoubleCoin = 0, CoinMagnet = 1, Invincibility = 2, SpeedIncrease = 3, None = 4 }

/// <summary>
/// Numbered differently from RunEndCause (Wall is 0 here, 3 there), so a cast between them gives
/// the wrong cause.
/// </summary>
public enum GameOverType { Wall = 0, JumpObstacle = 1, DuckObstacle = 2, Pit = 3, Quit = 4 }

public enum CoinType { Primary = 0, Secondary = 1 }

public enum GUIState { MainMenu = 0, InGame = 1, EndGame = 2, Pause = 3, Inactive = 4, Revive = 5 }

public enum ClickType { StartGame = 0, EndGame = 1, Restart = 2, MainMenu = 3, Pause = 4, Resume = 5, Facebook = 6, Twitter = 7, Revive = 8 }

public enum SoundEffects
{
    ObstacleCollisionSoundEffect = 0, ObstacleCollision2SoundEffect = 1, CoinSoundEffect = 2, PowerUpSoundEffect = 3,
    GameOverSoundEffect = 4, GUITapSoundEffect = 5, SwipeLR = 6, SwipeUD = 7, ScaleEffect = 8, StartGame = 9,
}

public enum MusicState { Menu = 0, InGame = 1, Shop = 2 }

public enum ConfirmPopupType { ConfirmBuyCharacter = 0, ConfirmBuyPowerUp = 1, NotEnoughCoins = 2, NotEnoughSecondaryCoins = 3, PurchaseSuccess = 4, QuitGame = 5, SkipMission = 6 }

public enum CharacterItemStatus { InShop = 0, Select = 1, Selected = 2, ComingSoon = 3 }

/// <summary>Lane masks: a set of lanes as bits.</summary>
public static class LaneMask
{
    public const int Left = 1, Center = 2, Right = 4, All = 7;
    /// <summary>
    /// Any value but Left or Center maps to Right; Of(Left) | Of(Right) is 1 | 4 = 5.
    /// </summary>
    public static int Of(SlotPosition slot) => slot switch { SlotPosition.Left => Left, SlotPosition.Center => Center, _ => Right };
}
