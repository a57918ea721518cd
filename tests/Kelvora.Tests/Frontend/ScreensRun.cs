using Kelvora.Game.Services.Screens;
using Kelvora.Tests.Engine.Storage;

namespace Kelvora.Tests.Frontend;

/// <summary>The menu running in a temporary folder, with the provider's screens over it.</summary>
internal sealed class ScreensRun : IDisposable
{
    private readonly TempFolder _dir = new();

    public MenuRun Menu { get; }
    public ServicesScreens Screens { get; }

    public ScreensRun(Kelvora.Game.Platform.UndrawnCharacters? undrawn = null)
    {
        Menu = new MenuRun(_dir.Path, null);
        Menu.Host.RunFrames(2);
        Screens = new ServicesScreens(Menu.Host.Runtime, Kelvora.Providers.Services.GameServicesProvider.Names with { Undrawn = undrawn });
    }

    public void Dispose()
    {
        Menu.Dispose();
        _dir.Dispose();
    }
}
