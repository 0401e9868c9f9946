/*
 * Writes the icon files and desktop entry into the given folder; exits with 2 on a wrong argument
 * count.
 */
using FinRush.Game.Art.Interface;

// usage: AppIcon OUTPUT-FOLDER [EXECUTABLE-NAME]
if (args.Length is < 1 or > 2)
{
    Console.Error.WriteLine("usage: AppIcon OUTPUT-FOLDER [EXECUTABLE-NAME]");
    return 2;
}
AppIconArt.WriteAll(args[0], args.Length > 1 ? args[1] : "FinRush");
Console.WriteLine($"Wrote {AppIconArt.PngName}, {AppIconArt.IcoName} and {AppIconArt.DesktopEntryName} into {Path.GetFullPath(args[0])}.");
return 0;
