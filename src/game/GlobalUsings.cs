global using System.Numerics;
global using FinRush.Platform;
global using FinRush.Game.GameSession;
global using FinRush.Game.Course;
global using FinRush.Game.Hazards;
global using FinRush.Game.Player;
global using FinRush.Game.Interface;
global using FinRush.Game.Audio;
global using Color = FinRush.Platform.Color;
