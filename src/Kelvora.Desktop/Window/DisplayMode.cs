using Raylib_cs;
using Kelvora.Engine.Core;

namespace Kelvora.Desktop.Window;

/// <summary>Full screen (a borderless window over the monitor) or a window, on F11 or at the game's request.</summary>
internal sealed class DisplayMode(bool stayWindowed)
{
    public static bool IsFullScreen => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

    public void Toggle() => Raylib.ToggleBorderlessWindowed();

    public void Apply(ResolutionRequest request)
    {
        if (request.FullScreen)
        {
            if (!stayWindowed && !IsFullScreen) Toggle();
            return;
        }
        if (IsFullScreen) Toggle();
        Raylib.SetWindowSize(request.Width, request.Height);
    }
}
