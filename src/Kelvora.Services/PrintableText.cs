using System.Buffers;
using System.Globalization;
using System.Text;

namespace Kelvora.Services;

/// <summary>Text a player sees (names, descriptions): no control or format characters, no line breaks, nothing unassigned or private, no half of a pair.</summary>
internal static class PrintableText
{
    public static bool Is(ReadOnlySpan<char> text)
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
