using System.Reflection;
using System.Runtime.InteropServices;

namespace Kelvora.Services.Unicode;

/// <summary>
/// The system's ICU, the library .NET itself loads for its globalization: Unicode's own data for
/// scripts, properties, confusables and the bidirectional algorithm, as new as the system keeps it.
/// Linux builds of ICU suffix every function with the major version, so the library is found by
/// trying versions from the newest down, as .NET does.
/// </summary>
internal static unsafe class Icu
{
    private static readonly Lazy<Functions> Loaded = new(Load);

    public static Functions Calls => Loaded.Value;

    internal sealed class Functions
    {
        public required string Version { get; init; }
        public required delegate* unmanaged<int, int, sbyte> HasBinaryProperty { get; init; }
        public required delegate* unmanaged<int, int*, int> GetScript { get; init; }
        public required delegate* unmanaged<int, sbyte*> ScriptName { get; init; }
        public required delegate* unmanaged<int*, nint> SpoofOpen { get; init; }
        public required delegate* unmanaged<nint, int, int*, void> SpoofSetChecks { get; init; }
        public required delegate* unmanaged<nint, int, void> SpoofSetRestrictionLevel { get; init; }
        public required delegate* unmanaged<nint, char*, int, int*, int*, int> SpoofCheck { get; init; }
        public required delegate* unmanaged<nint, uint, char*, int, char*, int, int*, int> SpoofSkeleton { get; init; }
        public required delegate* unmanaged<nint> BidiOpen { get; init; }
        public required delegate* unmanaged<nint, void> BidiClose { get; init; }
        public required delegate* unmanaged<nint, char*, int, byte, byte*, int*, void> BidiSetPara { get; init; }
        public required delegate* unmanaged<nint, int*, int> BidiCountRuns { get; init; }
        public required delegate* unmanaged<nint, int, int*, int*, int> BidiGetVisualRun { get; init; }
    }

    /// <summary>Throws with ICU's error name when a call failed (warnings are below zero, errors above).</summary>
    public static void Ok(int status, string call)
    {
        if (status > 0) throw new InvalidOperationException($"ICU {call} failed with error {status}");
    }

    private static Functions Load()
    {
        foreach (var (common, i18n, suffix) in Candidates())
        {
            if (!NativeLibrary.TryLoad(common, Assembly.GetExecutingAssembly(), null, out var uc)) continue;
            var i18nHandle = common == i18n ? uc : NativeLibrary.TryLoad(i18n, Assembly.GetExecutingAssembly(), null, out var h) ? h : 0;
            if (i18nHandle == 0) continue;
            string s = suffix;
            if (!NativeLibrary.TryGetExport(uc, "u_hasBinaryProperty" + s, out _))
            {
                if (!NativeLibrary.TryGetExport(uc, "u_hasBinaryProperty", out _)) continue;
                s = "";
            }
            nint U(string name) => NativeLibrary.GetExport(uc, name + s);
            nint I(string name) => NativeLibrary.GetExport(i18nHandle, name + s);
            return new Functions
            {
                Version = suffix.TrimStart('_'),
                HasBinaryProperty = (delegate* unmanaged<int, int, sbyte>)U("u_hasBinaryProperty"),
                GetScript = (delegate* unmanaged<int, int*, int>)U("uscript_getScript"),
                ScriptName = (delegate* unmanaged<int, sbyte*>)U("uscript_getName"),
                SpoofOpen = (delegate* unmanaged<int*, nint>)I("uspoof_open"),
                SpoofSetChecks = (delegate* unmanaged<nint, int, int*, void>)I("uspoof_setChecks"),
                SpoofSetRestrictionLevel = (delegate* unmanaged<nint, int, void>)I("uspoof_setRestrictionLevel"),
                SpoofCheck = (delegate* unmanaged<nint, char*, int, int*, int*, int>)I("uspoof_check"),
                SpoofSkeleton = (delegate* unmanaged<nint, uint, char*, int, char*, int, int*, int>)I("uspoof_getSkeleton"),
                BidiOpen = (delegate* unmanaged<nint>)U("ubidi_open"),
                BidiClose = (delegate* unmanaged<nint, void>)U("ubidi_close"),
                BidiSetPara = (delegate* unmanaged<nint, char*, int, byte, byte*, int*, void>)U("ubidi_setPara"),
                BidiCountRuns = (delegate* unmanaged<nint, int*, int>)U("ubidi_countRuns"),
                BidiGetVisualRun = (delegate* unmanaged<nint, int, int*, int*, int>)U("ubidi_getVisualRun"),
            };
        }
        throw new DllNotFoundException("The system's ICU (libicuuc and libicui18n) was not found; install libicu.");
    }

    // Windows 10 and later carry one icu.dll without suffixes; Linux keeps one library per major version.
    private static IEnumerable<(string Common, string I18n, string Suffix)> Candidates()
    {
        if (OperatingSystem.IsWindows())
        {
            yield return ("icu.dll", "icu.dll", "");
            yield break;
        }
        string? pinned = Environment.GetEnvironmentVariable("DOTNET_ICU_VERSION_OVERRIDE");
        if (pinned != null && int.TryParse(pinned.Split('.')[0], out int major)) yield return Versioned(major);
        for (int version = 99; version >= 50; version--) yield return Versioned(version);
        yield return OperatingSystem.IsMacOS() ? ("libicucore.dylib", "libicucore.dylib", "") : ("libicuuc.so", "libicui18n.so", "");
    }

    private static (string, string, string) Versioned(int major) =>
        OperatingSystem.IsMacOS()
            ? ($"libicuuc.{major}.dylib", $"libicui18n.{major}.dylib", $"_{major}")
            : ($"libicuuc.so.{major}", $"libicui18n.so.{major}", $"_{major}");
}
