using System.Numerics;
using Kelvora.Engine.Core;
using Kelvora.Engine.Ui;
using Kelvora.Game.Ads;
using Kelvora.Game.Services.Screens;

namespace Kelvora.Game.Frontend;

/// <summary>The menu's NO ADS offer, said before anything plays: watch one ad to the end, and the banners stay off until the game is closed.</summary>
public sealed class NoAdsDialog : ServicesScreen
{
    public const string Earns = "Watch one short ad to the end and no banner shows again until you close the game.";

    public UiButton WatchButton = null!;
    public UiButton LaterButton = null!;

    public static NoAdsDialog Open(Runtime rt)
    {
        var (root, panel) = ScreenKit.Modal(rt, "NoAdsDialog", new Vector2(720, 320));
        var dialog = root.Add<NoAdsDialog>();
        ScreenKit.Title(rt, panel, "NoAdsDialog-Title", "NO ADS", 98, 720);
        ScreenKit.Label(rt, panel, "NoAdsDialog-Earns", Earns, new Vector2(0, 20), new Vector2(660, 60), 22);
        dialog.LaterButton = ScreenKit.Button(rt, panel, "NoAdsDialog-Later", "NOT NOW", new Vector2(-140, -84), new Vector2(240, 72), ScreenKit.ButtonColor);
        dialog.LaterButton.Clicked += dialog.Close;
        dialog.WatchButton = ScreenKit.Button(rt, panel, "NoAdsDialog-Watch", "WATCH", new Vector2(140, -84), new Vector2(240, 72), ScreenKit.Confirm);
        dialog.WatchButton.FocusFirst = true;
        dialog.WatchButton.Clicked += () =>
        {
            dialog.Close();
            AdsController.GetI?.ShowRewardedInterstitialAd();
        };
        return dialog;
    }
}
