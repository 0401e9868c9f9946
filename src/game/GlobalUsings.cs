// The game's own namespaces are known in every file of the game; a file names only the platform's and
// the system's. (Art.Course and Art.Hazards stay per file: each has its own Scatter.)
global using System.Numerics;
global using FinRush.Platform;
global using FinRush.Game.GameSession;
global using FinRush.Game.Course;
global using FinRush.Game.Hazards;
global using FinRush.Game.Player;
global using FinRush.Game.Interface;
global using FinRush.Game.Audio;
global using Color = FinRush.Platform.Color;
global using FinRush.Game.Replay;
global using FinRush.Game.Daily;
global using FinRush.Game.Missions;
global using FinRush.Game.Services;
global using FinRush.Game.Boot;
global using FinRush.Game.Art.Interface;
global using FinRush.Game.Scenes;
global using FinRush.Game.Feel;
global using FinRush.Game.Art.Audio;
global using FinRush.Game.Art;
global using FinRush.Game.Art.Feel;
global using FinRush.Game.Scenery;
global using FinRush.Game.Art.Scenery;
global using FinRush.Game.Art.Player;
