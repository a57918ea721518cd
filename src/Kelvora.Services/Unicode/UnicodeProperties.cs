using System.Runtime.InteropServices;
using System.Text;

namespace Kelvora.Services.Unicode;

/// <summary>Character properties from the system's ICU, where .NET carries none.</summary>
public static unsafe class UnicodeProperties
{
    private const int DefaultIgnorableCodePoint = 5;
    private const int Common = 0, Inherited = 1, Unknown = 103;

    /// <summary>Default-ignorable: fonts draw it as nothing (joiners, variation selectors, fillers, invisible vowels).</summary>
    public static bool IsDefaultIgnorable(Rune rune) => Icu.Calls.HasBinaryProperty(rune.Value, DefaultIgnorableCodePoint) != 0;

    /// <summary>The script of a character by its Unicode name ("Latin", "Cyrillic"), or null for one that goes with any script.</summary>
    public static string? ScriptOf(Rune rune)
    {
        var icu = Icu.Calls;
        int status = 0;
        int script = icu.GetScript(rune.Value, &status);
        Icu.Ok(status, "uscript_getScript");
        if (script is Common or Inherited or Unknown) return null;
        return Marshal.PtrToStringAnsi((nint)icu.ScriptName(script));
    }
}
