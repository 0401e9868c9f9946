using System.Runtime.CompilerServices;

namespace FinRush.Game.GameSession;

/// <summary>
/// The check a manager makes in <c>Start</c> of the slots its scene data must fill: an empty one
/// (null, or an array without entries) is named in one error line, so a scene built without it says
/// so at once instead of a button doing nothing later. The manager still runs; its operations skip
/// what is missing.
/// </summary>
public static class RequiredSlots
{
    /// <summary>True when <paramref name="value"/> is set; otherwise logs "<c>Manager on 'node': required slot 'name' is empty.</c>".</summary>
    public static bool Check(Component owner, object? value, [CallerArgumentExpression(nameof(value))] string slot = "")
    {
        if (value is not null && value is not Array { Length: 0 }) return true;
        GameLog.Error(Message(owner, slot));
        return false;
    }

    /// <summary>The line <see cref="Check"/> logs for an empty slot.</summary>
    public static string Message(Component owner, string slot) =>
        $"{owner.GetType().Name} on '{owner.Node.Name}': required slot '{slot}' is empty.";
}
