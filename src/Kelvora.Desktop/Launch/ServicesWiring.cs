using Kelvora.Engine.Core;
using Kelvora.Game.Platform;
using Kelvora.Game.Scenes;
using Kelvora.Game;
using Kelvora.Game.Services.Screens;
using Kelvora.Providers.Services;

namespace Kelvora.Desktop.Launch;

/// <summary>Plugs the game-services provider into a run: local by default, or the server the options name.</summary>
internal static class ServicesWiring
{
    /// <summary>The provider is the game's until the returned handle is disposed, at the end of the run.</summary>
    /// <param name="undrawn">The window's fonts, so the name prompt refuses what they cannot draw; none for a run without a window.</param>
    public static IDisposable Plug(Runtime runtime, LaunchOptions options, string firstScene, UndrawnCharacters? undrawn = null)
    {
        var address = ServicesAddress.Resolve(options.Services, options.DataDir, runtime.Log);
        if (address != null) runtime.Log.Info($"Game services at {address}");
        var provider = GameServicesProvider.Create(new GameServicesOptions(options.DataDir, address, options.Player,
            new ServicesScreens(runtime, GameServicesProvider.Names with { Undrawn = undrawn }), runtime.RunOnMainThread, runtime.Log));
        var platform = GamePlatform.Of(runtime);
        platform.Services = provider;
        // The game signs in at the menu's start screen; a run that starts at a match never meets it,
        // yet a player named on the command line expects that match's win on the board, and online
        // play (which the menu opens only once signed in) plays under the player's own name.
        if (firstScene == GameScenes.OnlineMatch || options.Player != null && firstScene != GameScenes.Menu)
            GameContext.Of(runtime).Binder.Login(null);
        return new Unplug(platform, provider);
    }

    private sealed class Unplug(GamePlatform platform, IGameServices provider) : IDisposable
    {
        public void Dispose()
        {
            if (ReferenceEquals(platform.Services, provider)) platform.Services = null;
            (provider as IDisposable)?.Dispose();
        }
    }
}
