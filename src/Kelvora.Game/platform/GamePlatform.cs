using Kelvora.Engine.Core;
using Kelvora.Game.Ads;

namespace Kelvora.Game.Platform;

/// <summary>The outside services plugged into one game; null where none is (a solo match has no room).</summary>
public sealed class GamePlatform
{
    /// <summary>The platform of a runtime's game (hosts and tests plug their services in here).</summary>
    public static GamePlatform Of(Runtime runtime) => GameContext.Of(runtime).Platform;

    /// <summary>The platform of the game running here.</summary>
    public static GamePlatform Current => GameContext.Current.Platform;

    public IRoomSession? Rooms { get; set; }
    public IGameServices? Services { get; set; }

    /// <summary>The first ad network: banners, interstitials and rewarded formats.</summary>
    public IMobileAds? MobileAds { get; set; }

    /// <summary>The second ad network: rewarded videos.</summary>
    public IVideoAds? VideoAds { get; set; }

    /// <summary>The ad units and game ids both networks are asked with.</summary>
    public AdsIdentifiers AdIds { get; set; } = AdsIdentifiers.Defaults;

    /// <summary>Where a kept replay is watched; none where the host has no viewer.</summary>
    public IReplayWatch? Replays { get; set; }

    /// <summary>Where the version on the start screen comes from.</summary>
    public IPackageInfo Package { get; set; } = new AssemblyPackageInfo();
}
