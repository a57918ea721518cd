using Kelvora.Engine.Core;
using Kelvora.Game.Ads;

namespace Kelvora.Game.Scenes;

/// <summary>The object of both ad networks' controllers; the first one made lives for the whole run.</summary>
internal static class AdsBuilder
{
    public const string ObjectName = "AdsController";

    public static GameObject Build(Runtime rt)
    {
        var ads = rt.CreateObject(ObjectName);
        ads.Add<AdsController>();
        ads.Add<VideoAdsManager>();
        return ads;
    }
}
