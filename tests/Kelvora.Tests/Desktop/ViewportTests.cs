/*
 * Checks how Viewport fits a 16:9 picture into a window and converts between window points,
 * measured from the top, and game points, measured from the bottom.
 */
using System.Numerics;
using Kelvora.Desktop.Window;

namespace Kelvora.Tests.Desktop;

public class ViewportTests
{
    /// <summary>
    /// In 1920x1200 the height is 1920 * 9 / 16 = 1080, which leaves 120 px, 60 for each bar. In
    /// 1000x400 the width is 400 * 16 / 9 = 711 and the left bar 289 / 2 = 144, both rounded down.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 0, 0, 1280, 720)]
    [InlineData(1920, 1200, 0, 60, 1920, 1080)] // bars above and below
    [InlineData(1000, 400, 144, 0, 711, 400)]   // bars left and right
    [InlineData(1, 1, 0, 0, 1, 1)]
    public void FitsTheLargestCentredSixteenByNine(int w, int h, int x, int y, int vw, int vh) =>
        Assert.Equal(new Viewport(x, y, vw, vh), Viewport.Fit(w, h));

    [Fact]
    public void WindowPointsBecomeGamePixelsFromTheBottomLeft()
    {
        var v = Viewport.Fit(1920, 1200); // viewport starts 60 px down
        Assert.Equal(new Vector2(0, 1080), v.WindowToGame(new Vector2(0, 60)));
        Assert.Equal(new Vector2(100, 0), v.WindowToGame(new Vector2(100, 1140)));
        var p = new Vector2(333, 444);
        Assert.Equal(p, v.WindowToGame(v.GameToWindow(p)));
    }

    /// <summary>
    /// The top edge at 60 counts as game, the bottom edge at 60 + 1080 = 1140 does not.
    /// </summary>
    [Theory]
    [InlineData(100, 59, false)]  // the bar above
    [InlineData(100, 60, true)]
    [InlineData(100, 1139, true)]
    [InlineData(100, 1140, false)] // the bar below
    public void OnlyPointsOnTheGameAreNotOnABar(float x, float y, bool onGame) =>
        Assert.Equal(onGame, Viewport.Fit(1920, 1200).Contains(new Vector2(x, y)));
}
