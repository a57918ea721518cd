using System.Globalization;
using System.Text;
using Kelvora.Services.Unicode;

namespace Kelvora.Services;

/// <summary>
/// What a profile name may be, and when two names are the same one. The one rule for the prompt, the
/// command line, the provider, the store and the server; the prompt checks first so the typed name
/// stays in the field.
/// A name is kept in NFC, trimmed, with each run of blanks made one space; it holds 1 to
/// <see cref="MaxLength"/> characters as the player sees them (a letter with its accents, or a flag,
/// is one), each with at most <see cref="MaxMarks"/> accents, and at most <see cref="MaxBytes"/> bytes
/// of UTF-8 (so every name fits the room server's nick name), none of them invisible. Its letters come
/// from one script, or from one of the mixes a language writes with (Unicode's "highly restrictive"
/// level: Japanese, Korean and Chinese each also with Latin), so a Cyrillic "а" cannot pass for a Latin
/// one inside "alice"; and two names that look alike are one (<see cref="Key"/>).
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
    public static string? Check(string? typed, out string? problem) => Check(typed, NameUse.New, out problem);

    /// <summary>
    /// The same, for a name an account may already have: <see cref="NameUse.Existing"/> lets through
    /// what older releases allowed (invisible marks), so such an account still signs in.
    /// </summary>
    public static string? Check(string? typed, NameUse use, out string? problem)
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
            if (use == NameUse.New && Invisible(element))
                return Refuse("A name may not hold invisible characters (joiners, variation selectors, fillers).", out problem);
            if (marks > MaxMarks) return Refuse($"A character of a name carries at most {MaxMarks} accents.", out problem);
        }
        if (Encoding.UTF8.GetByteCount(name) > MaxBytes) return Refuse("Too long: these emoji or letters take more room. Shorten it.", out problem);
        if (!Confusables.OfOneScriptOrLanguageMix(name))
            return Refuse(MixedScripts(name), out problem);
        problem = null;
        return name;
    }

    /// <summary>
    /// What makes two names the same: the ones that read alike. Compatibility forms (full-width
    /// letters) and case are folded across Unicode (É and é, STRASSE and straße are one name), then
    /// look-alikes of any script are one by Unicode's confusable skeleton (Latin TOM and Cyrillic ТОМ,
    /// Bill and BiII). The skeleton is taken of the capitals, where most look-alikes across scripts
    /// are, and again of the small letters it gives, where the rest are (rn and m). Give it a name
    /// that passed <see cref="Check"/>.
    /// </summary>
    public static string Key(string name)
    {
        string capitals = Confusables.Skeleton(Fold(name).ToUpperInvariant());
        return Fold(Confusables.Skeleton(Fold(capitals))).Normalize(NormalizationForm.FormKC);
    }

    /// <summary>
    /// The key of an account made before <see cref="Key"/> folded look-alikes, whose name now shares its
    /// key with an older account's: found by its exact name only, and no typed name's key is one.
    /// </summary>
    public static string TwinKey(string name) => Key(name) + TwinMark + name;

    // A control character, which no name holds, and which PostgreSQL keeps (unlike a zero).
    private const char TwinMark = '\u0001';

    // Compatibility forms and case folded, with the full case folds the simple mappings leave out.
    private static string Fold(string text)
    {
        string folded = text.Normalize(NormalizationForm.FormKC).ToUpperInvariant().ToLowerInvariant();
        return folded.Contains('ß') ? folded.Replace("ß", "ss") : folded;
    }

    // Names the first two scripts that the name's letters come from.
    private static string MixedScripts(string name)
    {
        var seen = new List<string>(2);
        foreach (var rune in name.EnumerateRunes())
            if (Rune.IsLetter(rune) && UnicodeProperties.ScriptOf(rune) is { } script && !seen.Contains(script))
            {
                seen.Add(script);
                if (seen.Count == 2) return $"A name is written in one script; this one mixes {seen[0]} and {seen[1]} letters.";
            }
        return "A name is written in one script; this one mixes letters of scripts no language writes together.";
    }

    private static bool Invisible(string element)
    {
        foreach (var rune in element.EnumerateRunes())
            if (UnicodeProperties.IsDefaultIgnorable(rune)) return true;
        return false;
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

/// <summary>Whether a name is being given to a new account, or may be the name of one made by an older release.</summary>
public enum NameUse
{
    New,
    Existing,
}
