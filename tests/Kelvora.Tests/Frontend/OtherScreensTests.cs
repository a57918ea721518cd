using Kelvora.Game.Platform;
using Kelvora.Game.Services.Screens;
using Kelvora.Tests.Engine.Storage;

namespace Kelvora.Tests.Frontend;

[Collection("Scenes")]
public sealed class OtherScreensTests : IDisposable
{
    private readonly TempFolder _dir = new();
    private readonly MenuRun _menu;
    private readonly ServicesScreens _screens;

    public OtherScreensTests()
    {
        _menu = new MenuRun(_dir.Path, null);
        _menu.Host.RunFrames(2);
        _screens = new ServicesScreens(_menu.Host.Runtime);
    }

    public void Dispose()
    {
        _menu.Dispose();
        _dir.Dispose();
    }

    [Fact]
    public void AchievementsShowTheirProgressOrSayThereAreNone()
    {
        _screens.ShowAchievements([new("first", "First goal", "Score once", 100, true), new("ten", "Ten wins", "Win ten matches", 30, false)]);
        _menu.Host.Step();
        var screen = Assert.IsType<AchievementsScreen>(_screens.Open);
        Assert.Equal(["First goal UNLOCKED", "Ten wins 30%"], screen.Rows.Select(r => $"{r.Title.Text} {r.Progress.Text}"));
        Assert.Equal("", screen.State.Text);

        _screens.ShowAchievements([]);
        _menu.Host.Step();
        Assert.False(screen.IsOpen); // replaced, not stacked
        Assert.Equal(AchievementsScreen.EmptyText, Assert.IsType<AchievementsScreen>(_screens.Open).State.Text);
    }

    [Fact]
    public void ANoticeGoesAwayByItselfAndLeavesTheMenuUsable()
    {
        _screens.ShowMessage("The game-services server could not be reached.");
        _menu.Host.Step();
        Assert.Equal("The game-services server could not be reached.", _screens.Notice!.Text.Text);
        _menu.Tap(_menu.Widget<Kelvora.Engine.Ui.UiButton>("Btn-RankSolo"));
        Assert.Contains("RankSolo", _menu.Host.LogTexts);

        _menu.Host.RunFrames((int)(MessageNotice.ShownSeconds * 60) + 2);
        Assert.Null(_screens.Notice);
        Assert.Null(_menu.Host.Runtime.Find("MessageNotice"));
    }
}
