using Kelvora.Engine.Core;

namespace Kelvora.Game.Solo;

/// <summary>
/// The full-screen mode the match asks for: 1920 × 1080 on big screens, otherwise the screen's
/// own height at 16:9.
/// </summary>
public static class DisplayResolution
{
    /// <summary>Asks for the match's full-screen mode, unless the player chose to play in a window.</summary>
    public static void Apply(Runtime runtime)
    {
        if (Frontend.Settings.GameSettings.FullScreen(runtime)) Apply(runtime.Screen);
    }

    public static void Apply(Screen screen)
    {
        int h = screen.Height;
        int w = screen.Width;
        if (h < 1080 || w < 1920) screen.SetResolution(h * 16 / 9, h, true);
        else screen.SetResolution(1920, 1080, true);
    }
}
