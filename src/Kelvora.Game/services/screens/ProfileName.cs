using System.Buffers;
using System.Globalization;
using System.Text;

namespace Kelvora.Game.Services.Screens;

/// <summary>What a profile name may be: trimmed, 1 to 24 printable characters, taken as plain text.</summary>
public static class ProfileName
{
    public const int MaxLength = 24;

    /// <summary>The trimmed name, or null with the reason to show the player.</summary>
    public static string? Check(string? typed, out string? problem)
    {
        string name = (typed ?? "").Trim();
        problem = name.Length == 0 ? "Type a name first"
            : name.Length > MaxLength ? $"A name has at most {MaxLength} characters"
            : !Printable(name) ? "Use letters, digits and signs only"
            : null;
        return problem == null ? name : null;
    }

    private static bool Printable(ReadOnlySpan<char> text)
    {
        while (!text.IsEmpty)
        {
            if (Rune.DecodeFromUtf16(text, out var rune, out int used) != OperationStatus.Done) return false; // a lone surrogate
            switch (Rune.GetUnicodeCategory(rune))
            {
                case UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.LineSeparator
                    or UnicodeCategory.ParagraphSeparator or UnicodeCategory.OtherNotAssigned or UnicodeCategory.PrivateUse:
                    return false;
            }
            text = text[used..];
        }
        return true;
    }
}
