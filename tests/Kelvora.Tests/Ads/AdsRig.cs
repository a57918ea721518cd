/*
 * Builds a running headless game for the ad tests and gives them handles on its banners,
 * full-screen ad, log and input. The constructor installs both networks on the platform, loads one
 * scene and lets it settle, so with the default options a banner is already up when a test begins.
 * From there a test acts on the controllers and moves time on itself, through Frames, Settle,
 * WatchToTheEnd or PressClose.
 */
using System.Numerics;
using Kelvora.Engine.Core;
using Kelvora.Engine.Hosting;
using Kelvora.Engine.Ui;
using Kelvora.Game.Ads;
using Kelvora.Game.Frontend;
using Kelvora.Game.Platform;
using Kelvora.Game.Scenes;
using Kelvora.Providers.Ads;
using Kelvora.Tests.Engine.Storage;

namespace Kelvora.Tests.Ads;

/// <summary>
/// A scene with the configuration object, the ad controllers and a button of the scene, over the two
/// house networks (answering at once unless told otherwise), in a throw-away data folder.
/// </summary>
internal sealed class AdsRig : IDisposable
{
    public const string SceneName = "AdsHome";

    private readonly TempFolder _dir = new();

    public HeadlessHost Host { get; }
    public Runtime Runtime => Host.Runtime;
    public HouseMobileAds Mobile { get; }
    public HouseVideoAds Video { get; }
    public int SceneButtonClicks { get; private set; }

    public AdsRig(HouseAdsOptions? mobile = null, HouseVideoOptions? video = null)
    {
        Host = new HeadlessHost(_dir.Path);
        Mobile = new HouseMobileAds(Runtime, mobile ?? AdsKit.Instant);
        Video = new HouseVideoAds(Runtime, video ?? AdsKit.InstantVideo);
        // The networks go in before the scene loads, so that the controllers AdsBuilder creates
        // can find them from their first frame.
        GamePlatform.Of(Runtime).MobileAds = Mobile;
        GamePlatform.Of(Runtime).VideoAds = Video;
        Runtime.Scenes.Register(SceneName, rt =>
        {
            rt.CreateObject("ConfigData").Add<ConfigData>();
            AdsBuilder.Build(rt);
            var button = rt.CreateObject("SceneButton");
            var rect = button.Add<UiRect>();
            rect.Size = new Vector2(300, 200);
            button.Add<UiButton>().Clicked += () => SceneButtonClicks++;
        });
        Runtime.LoadFirstScene(SceneName);
        Host.Step();
        Settle();
    }

    public AdsController Ads => AdsController.GetI!;
    public VideoAdsManager VideoManager => VideoAdsManager.GetI!;
    public ConfigData Config => ConfigData.GetI!;
    public IEnumerable<string> Log => Host.LogTexts;
    public int Count(string line) => Log.Count(l => l == line);
    public List<GameObject> Banners => AdsKit.Banners(Runtime);
    /// <summary>
    /// Objects destroyed or waiting to be destroyed are passed over, so an ad that has just closed
    /// reads as null, the same as no ad at all.
    /// </summary>
    public AdOverlay? Overlay => Runtime.Objects.Where(o => !o.IsDestroyed && !o.IsDestroyPending)
        .Select(o => o.Get<AdOverlay>()).FirstOrDefault(a => a != null);

    public void Settle(int rounds = 3) => AdsKit.Settle(Host, Mobile, rounds);

    public void Frames(int n) => Host.RunFrames(n);

    /// <summary>Runs the full-screen ad on screen past its countdown.</summary>
    public void WatchToTheEnd()
    {
        // The limit is 60 * 30 = 1800 frames, and the assertion stops a stuck ad from hanging the
        // run. Reaching the end does not close the ad; PressClose does that.
        Assert.True(Host.RunUntil(() => Overlay is { Completed: true }, 60 * 30), "the ad never reached its end");
        Settle();
    }

    /// <summary>Presses the overlay's close or skip control, as a player would.</summary>
    public void PressClose()
    {
        var button = Runtime.Find("HouseAdClose") ?? throw new InvalidOperationException("no ad on screen");
        Host.Input.Click(button.Get<UiRect>()!.Position);
        Host.RunFrames(2);
        Settle();
    }

    public void Dispose()
    {
        // Teardown runs from the user to the used: the network holds the host's runtime, and the
        // host was started on the folder.
        Mobile.Dispose();
        Host.Dispose();
        _dir.Dispose();
    }
}
