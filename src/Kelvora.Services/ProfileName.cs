using System.Globalization;
using System.Text;

namespace Kelvora.Services;

/// <summary>
/// What a profile name may be, and when two names are the same one. The one rule for the prompt, the
/// command line, the provider, the store and the server; the prompt checks first so the typed name
/// stays in the field.
/// A name is kept in NFC, trimmed, with each run of blanks made one space; it holds 1 to
/// <see cref="MaxLength"/> characters as the player sees them (a letter with its accents, or a flag,
/// is one), each with at most <see cref="MaxMarks"/> accents, and at most <see cref="MaxBytes"/> bytes
/// of UTF-8 (so every name fits the room server's nick name). Its letters come from one script, or from one of the mixes a language writes with
/// (see <see cref="Scripts"/>), so a Cyrillic "а" cannot pass for a Latin one inside "alice".
/// </summary>
public static class ProfileName
{
    public const int MaxLength = 24;

    /// <summary>24 characters of up to 4 bytes each: 24 letters of any script or 24 plain emoji fit, 13 flags do not.</summary>
    public const int MaxBytes = 96;

    /// <summary>Accents on one character: Vietnamese stacks two, no language needs more than three.</summary>
    public const int MaxMarks = 3;

    private const string NotPrintable = "A name is made of letters, digits, marks and blanks only.";
    private static readonly string TooLong = $"A name has at most {MaxLength} characters.";

    /// <summary>The name as it is kept, or null with the reason to show the player.</summary>
    public static string? Check(string? typed, out string? problem)
    {
        string trimmed = (typed ?? "").Trim();
        // Far past any name: refused before any work in proportion to it.
        if (trimmed.Length > MaxBytes) return Refuse(TooLong, out problem);
        if (!PrintableText.Is(trimmed)) return Refuse(NotPrintable, out problem);
        string name = OneSpaceBetweenWords(trimmed.Normalize(NormalizationForm.FormC));
        if (name.Length == 0) return Refuse("Type a name first.", out problem);

        int characters = 0;
        var elements = StringInfo.GetTextElementEnumerator(name);
        while (elements.MoveNext())
        {
            string element = elements.GetTextElement();
            if (++characters > MaxLength) return Refuse(TooLong, out problem);
            var (drawn, marks) = Shape(element);
            if (!drawn) return Refuse("A name may not hold a character that draws as blank.", out problem);
            if (marks > MaxMarks) return Refuse($"A character of a name carries at most {MaxMarks} accents.", out problem);
        }
        if (Encoding.UTF8.GetByteCount(name) > MaxBytes) return Refuse("Too long: these emoji or letters take more room. Shorten it.", out problem);
        if (Scripts.Mixed(name) is { } mix)
            return Refuse($"A name is written in one script; this one mixes {mix.First} and {mix.Second} letters.", out problem);
        problem = null;
        return name;
    }

    /// <summary>
    /// What makes two names the same: compatibility forms (full-width letters) folded, then the case
    /// folded across Unicode, not ASCII only (É and é, STRASSE and straße are one name). Give it a
    /// name that passed <see cref="Check"/>.
    /// </summary>
    public static string Key(string name)
    {
        string folded = name.Normalize(NormalizationForm.FormKC).ToUpperInvariant().ToLowerInvariant();
        // The full case folds that the simple mappings above leave out.
        if (folded.Contains('ß')) folded = folded.Replace("ß", "ss");
        return folded.Normalize(NormalizationForm.FormKC);
    }

    private static string? Refuse(string reason, out string? problem)
    {
        problem = reason;
        return null;
    }

    private static string OneSpaceBetweenWords(string name)
    {
        var kept = new StringBuilder(name.Length);
        foreach (char c in name)
        {
            bool blank = char.IsWhiteSpace(c);
            if (blank && kept.Length > 0 && kept[^1] == ' ') continue;
            kept.Append(blank ? ' ' : c);
        }
        return kept.ToString();
    }

    /// <summary>Whether a character shows something (a letter, digit, sign or symbol under its accents), and how many accents it has.</summary>
    private static (bool Drawn, int Marks) Shape(string element)
    {
        bool drawn = false;
        int marks = 0;
        foreach (var rune in element.EnumerateRunes())
        {
            if (DrawsBlank(rune.Value)) return (false, marks);
            switch (Rune.GetUnicodeCategory(rune))
            {
                case UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark or UnicodeCategory.EnclosingMark:
                    marks++;
                    break;
                case UnicodeCategory.SpaceSeparator:
                    break;
                default:
                    drawn = true;
                    break;
            }
        }
        // One space between words is a character of its own and fine; anything else must show.
        return (drawn || element == " ", marks);
    }

    // Letters and signs that fonts draw as nothing: the Hangul fillers, the blank Braille pattern.
    private static bool DrawsBlank(int c) => c is 0x115F or 0x1160 or 0x3164 or 0xFFA0 or 0x2800;
}
