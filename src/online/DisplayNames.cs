using System.Text;

namespace FinRush.Online;

/// <summary>The display names players choose: 3 to 16 letters, digits and single spaces.</summary>
public static class DisplayNames
{
    public const int MinLength = 3, MaxLength = 16;

    /// <summary>The name as stored (trimmed, composed), or null with the reason when it is not allowed.</summary>
    public static string? Normalize(string? name, out string? problem)
    {
        problem = null;
        if (name == null) { problem = "a name is required"; return null; }
        string n = name.Trim().Normalize(NormalizationForm.FormC);
        if (n.Length < MinLength || n.Length > MaxLength) { problem = $"a name has {MinLength} to {MaxLength} characters"; return null; }
        for (int i = 0; i < n.Length; i++)
        {
            char c = n[i];
            if (c == ' ')
            {
                if (n[i - 1] == ' ') { problem = "a name has no double spaces"; return null; }
                continue;
            }
            if (!char.IsLetter(c) && !char.IsAsciiDigit(c)) { problem = "a name has only letters, digits and spaces"; return null; }
        }
        return n;
    }

    public static bool IsValid(string? name) => Normalize(name, out _) != null;
}
