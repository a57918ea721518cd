/*
 * Checks on screen rectangles that an ad banner stays clear of the match display. Each test
 * registers the real game scenes in an AdsRig, loads a match, requests a banner and lets it
 * settle, then turns every element into a pixel box with Box and compares the boxes with Overlap.
 * The scoreboard lives in the world, so it must first be projected through the camera, while the
 * UI elements already give screen positions and sizes.
 */
using System.Numerics;
using Kelvora.Engine.Ui;
using Kelvora.Game;
using Kelvora.Game.Match;
using Kelvora.Game.Scenes;

namespace Kelvora.Tests.Ads;

/// <summary>The banner never covers the scoreboard and the clock, nor the online status line.</summary>
public sealed class BannerPlacementTests
{
    [Theory]
    [InlineData(GameScenes.SoloMatch)]
    [InlineData(GameScenes.OnlineMatch)]
    public void In_a_match_scene_the_banner_leaves_the_scoreboard_and_the_status_line_clear(string scene)
    {
        using var rig = new AdsRig();
        GameScenes.Register(rig.Runtime);
        rig.Runtime.Scenes.Load(scene);
        rig.Host.RunFrames(2);
        // The banner is asked for after the match scene has loaded, so the one measured belongs to
        // this scene and not to the rig's first one.
        rig.Ads.RequestBannerAd();
        rig.Settle();

        var banner = Assert.Single(rig.Banners).Require<UiRect>();
        var (bannerMin, bannerMax) = Box(banner.Position, banner.ScreenSize);
        var camera = rig.Runtime.MainCamera!;
        var board = rig.Runtime.Find(HudBuilder.BoardName)!;
        var boardCentre = camera.WorldToScreenPoint(board.Transform.Position);
        // Dividing a world size by units per pixel gives pixels: 4 units at 0.02 units per pixel
        // would be 200 pixels.
        var boardSize = HudBuilder.BoardSize / camera.UnitsPerPixel;
        var (boardMin, boardMax) = Box(boardCentre, boardSize);
        Assert.False(Overlap(bannerMin, bannerMax, boardMin, boardMax), $"banner {bannerMin}-{bannerMax} covers the scoreboard {boardMin}-{boardMax}");
        // The status line is compared only where the scene has one; without it the scoreboard
        // check stands alone.
        if (rig.Runtime.Find("ConnectionStatus")?.Get<UiRect>() is { } status)
        {
            var (statusMin, statusMax) = Box(status.Position, status.ScreenSize);
            Assert.False(Overlap(bannerMin, bannerMax, statusMin, statusMax), "the banner covers the status line");
        }
    }

    [Fact]
    public void At_the_final_whistle_the_banner_at_the_bottom_covers_no_line_of_keys()
    {
        using var rig = new AdsRig();
        GameScenes.Register(rig.Runtime);
        // Set before the scene loads, so that the match starts with a short clock and ends well
        // inside the 1800-frame limit.
        GameContext.Of(rig.Runtime).Match.gameTime = 2;
        rig.Runtime.Scenes.Load(GameScenes.SoloMatch);
        Assert.True(rig.Host.RunUntil(() => GameController.GetI is { gameFinishFlag: true }, 60 * 30), "the final whistle");
        rig.Ads.RequestBannerAd();
        rig.Settle();

        var banner = Assert.Single(rig.Banners).Require<UiRect>();
        var (bannerMin, bannerMax) = Box(banner.Position, banner.ScreenSize);
        var hint = rig.Runtime.Find("ControlsHint")!;
        var (hintMin, hintMax) = Box(hint.Require<UiRect>().Position, hint.Require<UiRect>().ScreenSize);
        string text = hint.Require<UiText>().Text;
        // An empty hint draws no text, so a banner over its rectangle hides nothing and is
        // allowed.
        Assert.True(text.Length == 0 || !Overlap(bannerMin, bannerMax, hintMin, hintMax), $"the banner covers \"{text}\"");
    }

    private static (Vector2 Min, Vector2 Max) Box(Vector2 centre, Vector2 size) => (centre - size / 2, centre + size / 2);

    /// <summary>
    /// The comparisons are strict, so boxes that only touch do not overlap: 0 to 10 against 10 to
    /// 20 fails on 10 &lt; 10. Both axes must overlap for a hit.
    /// </summary>
    private static bool Overlap(Vector2 aMin, Vector2 aMax, Vector2 bMin, Vector2 bMax) =>
        aMin.X < bMax.X && bMin.X < aMax.X && aMin.Y < bMax.Y && bMin.Y < aMax.Y;
}
