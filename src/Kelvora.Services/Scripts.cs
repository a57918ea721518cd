using System.Text;

namespace Kelvora.Services;

/// <summary>
/// The script rule of profile names: the letters of a name come from one script, or from one of the
/// mixes a language writes with (Japanese: Han, Hiragana, Katakana; Korean: Han, Hangul; Chinese: Han,
/// Bopomofo; each also with Latin). That is the "highly restrictive" level of the Unicode security
/// mechanisms. Digits, signs, symbols, blanks and accents belong to no script and go with any.
/// The script of a letter is read from its block: .NET carries no script property, and for letters
/// the blocks below are the scripts; a letter of a block not listed counts as a script of its own.
/// </summary>
public static class Scripts
{
    private static readonly (int First, int Last, string Script)[] Blocks =
    [
        (0x0041, 0x024F, "Latin"), (0x0250, 0x02AF, "Latin"), (0x0370, 0x03FF, "Greek"), (0x0400, 0x052F, "Cyrillic"),
        (0x0530, 0x058F, "Armenian"), (0x0590, 0x05FF, "Hebrew"), (0x0600, 0x06FF, "Arabic"), (0x0700, 0x074F, "Syriac"),
        (0x0750, 0x077F, "Arabic"), (0x0780, 0x07BF, "Thaana"), (0x07C0, 0x07FF, "NKo"), (0x08A0, 0x08FF, "Arabic"),
        (0x0900, 0x097F, "Devanagari"), (0x0980, 0x09FF, "Bengali"), (0x0A00, 0x0A7F, "Gurmukhi"), (0x0A80, 0x0AFF, "Gujarati"),
        (0x0B00, 0x0B7F, "Oriya"), (0x0B80, 0x0BFF, "Tamil"), (0x0C00, 0x0C7F, "Telugu"), (0x0C80, 0x0CFF, "Kannada"),
        (0x0D00, 0x0D7F, "Malayalam"), (0x0D80, 0x0DFF, "Sinhala"), (0x0E00, 0x0E7F, "Thai"), (0x0E80, 0x0EFF, "Lao"),
        (0x0F00, 0x0FFF, "Tibetan"), (0x1000, 0x109F, "Myanmar"), (0x10A0, 0x10FF, "Georgian"), (0x1100, 0x11FF, "Hangul"),
        (0x1200, 0x139F, "Ethiopic"), (0x13A0, 0x13FF, "Cherokee"), (0x1780, 0x17FF, "Khmer"), (0x1800, 0x18AF, "Mongolian"),
        (0x19E0, 0x19FF, "Khmer"), (0x1C80, 0x1C8F, "Cyrillic"), (0x1C90, 0x1CBF, "Georgian"), (0x1D00, 0x1DBF, "Latin"),
        (0x1E00, 0x1EFF, "Latin"), (0x1F00, 0x1FFF, "Greek"), (0x2070, 0x209F, "Latin"), (0x2C60, 0x2C7F, "Latin"),
        (0x2D00, 0x2D2F, "Georgian"), (0x2D80, 0x2DDF, "Ethiopic"), (0x2DE0, 0x2DFF, "Cyrillic"), (0x2E80, 0x2FDF, "Han"),
        (0x3005, 0x3007, "Han"), (0x3021, 0x3029, "Han"), (0x3038, 0x303B, "Han"), (0x3040, 0x309F, "Hiragana"),
        (0x30A0, 0x30FF, "Katakana"), (0x3100, 0x312F, "Bopomofo"), (0x3130, 0x318F, "Hangul"), (0x31A0, 0x31BF, "Bopomofo"),
        (0x31F0, 0x31FF, "Katakana"), (0x3400, 0x4DBF, "Han"), (0x4E00, 0x9FFF, "Han"), (0xA640, 0xA69F, "Cyrillic"),
        (0xA720, 0xA7FF, "Latin"), (0xA8E0, 0xA8FF, "Devanagari"), (0xA960, 0xA97F, "Hangul"), (0xAB30, 0xAB6F, "Latin"),
        (0xAB70, 0xABBF, "Cherokee"), (0xAC00, 0xD7FF, "Hangul"), (0xF900, 0xFAFF, "Han"), (0xFB00, 0xFB06, "Latin"),
        (0xFB13, 0xFB17, "Armenian"), (0xFB1D, 0xFB4F, "Hebrew"), (0xFB50, 0xFDFF, "Arabic"), (0xFE70, 0xFEFF, "Arabic"),
        (0xFF21, 0xFF5A, "Latin"), (0xFF66, 0xFF9F, "Katakana"), (0xFFA0, 0xFFDC, "Hangul"), (0x20000, 0x3FFFF, "Han"),
    ];

    // The mixes a language writes with, each also with Latin.
    private static readonly string[][] Mixes =
    [
        ["Latin", "Han", "Hiragana", "Katakana"],
        ["Latin", "Han", "Hangul"],
        ["Latin", "Han", "Bopomofo"],
    ];

    /// <summary>The script of a letter, or null for what goes with any script.</summary>
    public static string? Of(Rune rune)
    {
        if (!Rune.IsLetter(rune)) return null;
        int c = rune.Value;
        int low = 0, high = Blocks.Length - 1;
        while (low <= high)
        {
            int middle = (low + high) / 2;
            var block = Blocks[middle];
            if (c < block.First) high = middle - 1;
            else if (c > block.Last) low = middle + 1;
            else return block.Script;
        }
        return $"U+{c >> 7 << 7:X4}";
    }

    /// <summary>Two scripts of the text that no language writes together, or null when its letters may stand together.</summary>
    public static (string First, string Second)? Mixed(string text)
    {
        var seen = new List<string>(2);
        foreach (var rune in text.EnumerateRunes())
            if (Of(rune) is { } script && !seen.Contains(script)) seen.Add(script);
        if (seen.Count <= 1 || Mixes.Any(mix => seen.All(mix.Contains))) return null;
        // Name the first two that no mix holds together.
        for (int i = 0; i < seen.Count; i++)
            for (int j = i + 1; j < seen.Count; j++)
                if (!Mixes.Any(mix => mix.Contains(seen[i]) && mix.Contains(seen[j]))) return (seen[i], seen[j]);
        return (seen[0], seen[^1]);
    }
}
