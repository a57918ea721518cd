using System.Buffers;
using System.Globalization;
using System.Text;

namespace Kelvora.Services;

/// <summary>
/// What a profile name may be: trimmed, 1 to 24 printable characters in at most 96 bytes of UTF-8
/// (so every name fits the room server's nick name, and 24 letters of any script or 24 plain emoji
/// fit), taken as plain text. The one
/// rule for the prompt, the command line, the provider and the server; the prompt checks first so
/// the typed name stays in the field.
/// </summary>
public static class ProfileName
{
    public const int MaxLength = 24;

    /// <summary>The most UTF-8 bytes a name holds: 24 characters of up to 4 bytes each.</summary>
    public const int MaxBytes = 96;

    /// <summary>The trimmed name, or null with the reason to show the player.</summary>
    public static string? Check(string? typed, out string? problem)
    {
        string name = (typed ?? "").Trim();
        int length = new StringInfo(name).LengthInTextElements; // what the player counts: "é" or a flag is one
        problem = length == 0 ? "Type a name first."
            : length > MaxLength ? $"A name has at most {MaxLength} characters."
            : !Printable(name) ? "A name is made of letters, digits, marks and blanks only."
            : Encoding.UTF8.GetByteCount(name) > MaxBytes ? "Too long: these emoji or letters take more room. Shorten it."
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
