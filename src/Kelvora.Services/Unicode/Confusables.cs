namespace Kelvora.Services.Unicode;

/// <summary>
/// The Unicode security mechanisms as ICU implements them from Unicode's confusables and script data:
/// the skeleton two look-alike texts share, and whether a text's letters come from one script or from
/// one of the mixes a language writes with (the "highly restrictive" level).
/// </summary>
public static unsafe class Confusables
{
    private const int RestrictionLevelCheck = 16;
    private const int HighlyRestrictive = 0x30000000;
    private const int RestrictionLevelFailed = 16;

    private static readonly Lazy<nint> Checker = new(Open);

    /// <summary>The skeleton of a text: look-alikes in any script (Latin "TOM", Cyrillic "ТОМ") have the same one.</summary>
    public static string Skeleton(string text)
    {
        var icu = Icu.Calls;
        int capacity = Math.Max(16, text.Length * 4);
        while (true)
        {
            var buffer = new char[capacity];
            int status = 0, length;
            fixed (char* source = text)
            fixed (char* dest = buffer)
                length = icu.SpoofSkeleton(Checker.Value, 0, source, text.Length, dest, capacity, &status);
            if (status == BufferOverflow)
            {
                capacity = length + 1;
                continue;
            }
            Icu.Ok(status, "uspoof_getSkeleton");
            return new string(buffer, 0, length);
        }
    }

    /// <summary>Whether the letters of the text come from one script or from one of the mixes a language writes with.</summary>
    public static bool OfOneScriptOrLanguageMix(string text)
    {
        int status = 0, result;
        fixed (char* source = text) result = Icu.Calls.SpoofCheck(Checker.Value, source, text.Length, null, &status);
        Icu.Ok(status, "uspoof_check");
        return (result & RestrictionLevelFailed) == 0;
    }

    private const int BufferOverflow = 15;

    private static nint Open()
    {
        var icu = Icu.Calls;
        int status = 0;
        nint checker = icu.SpoofOpen(&status);
        Icu.Ok(status, "uspoof_open");
        icu.SpoofSetChecks(checker, RestrictionLevelCheck, &status);
        Icu.Ok(status, "uspoof_setChecks");
        icu.SpoofSetRestrictionLevel(checker, HighlyRestrictive);
        return checker; // configured once and only read after: ICU allows that from any thread
    }
}
