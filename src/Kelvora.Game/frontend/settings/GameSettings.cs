using Kelvora.Engine.Core;
using Kelvora.Engine.Storage;
using Kelvora.Game.Art;

namespace Kelvora.Game.Frontend.Settings;

/// <summary>
/// The player's settings beside the controls, in the plain store: the three sound levels and the
/// full-screen choice. The menu's sound switch ("Sound") stays the master switch: off mutes
/// everything, on plays at the master level.
/// </summary>
public static class GameSettings
{
    public const string MasterKey = "MasterVolume";
    public const string CrowdKey = "CrowdVolume";
    public const string EffectsKey = "EffectsVolume";
    public const string FullScreenKey = "FullScreen";
    public const string CpuLevelKey = "CpuLevel";

    private static ISettingsStore? Store(Runtime rt) => rt.Settings;

    public static float Level(Runtime rt, string key) => Math.Clamp(Store(rt)?.GetFloat(key, 1f) ?? 1f, 0f, 1f);

    /// <summary>Sets a level and plays at it from now on; <see cref="Save"/> writes it (a dragged slider changes many times a second).</summary>
    public static void SetLevel(Runtime rt, string key, float level)
    {
        if (Store(rt) is not { } store) return;
        store.SetFloat(key, Math.Clamp(level, 0f, 1f));
        ApplyAudio(rt);
    }

    public static void Save(Runtime rt) => Store(rt)?.Save();

    /// <summary>On unless the switch was turned off (a stored value other than 1 is off).</summary>
    public static bool SoundOn(Runtime rt) =>
        Store(rt) is not { } store || !store.HasKey(MenuController.SoundKey) || store.GetInt(MenuController.SoundKey, 0) == 1;

    /// <summary>The listener at the master level (silent with the switch off), the two groups at theirs.</summary>
    public static void ApplyAudio(Runtime rt)
    {
        rt.Audio.ListenerVolume = SoundOn(rt) ? Level(rt, MasterKey) : 0f;
        rt.Audio.SetGroupVolume(SoundLevels.Crowd, Level(rt, CrowdKey));
        rt.Audio.SetGroupVolume(SoundLevels.Effects, Level(rt, EffectsKey));
    }

    /// <summary>The computer's level chosen on the menu; the gentlest until the player picks one, so a first match can be won.</summary>
    public static Solo.cpuLevels CpuLevel(Runtime rt) =>
        Store(rt)?.GetString(CpuLevelKey, "") is { Length: > 0 } name && Enum.TryParse<Solo.cpuLevels>(name, ignoreCase: true, out var level)
            && Enum.IsDefined(level) ? level : Solo.CpuLevels.Gentlest[0];

    public static void SetCpuLevel(Runtime rt, Solo.cpuLevels level)
    {
        if (Store(rt) is not { } store) return;
        store.SetString(CpuLevelKey, level.ToString());
        store.Save();
    }

    /// <summary>Full screen unless the player chose a window.</summary>
    public static bool FullScreen(Runtime rt) => Store(rt) is not { } store || store.GetInt(FullScreenKey, 1) != 0;

    public static void SetFullScreen(Runtime rt, bool fullScreen)
    {
        if (Store(rt) is { } store)
        {
            store.SetInt(FullScreenKey, fullScreen ? 1 : 0);
            store.Save();
        }
        rt.Screen.SetResolution(rt.Screen.Width, rt.Screen.Height, fullScreen);
    }
}
