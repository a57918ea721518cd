/*
 * Checks two screens laid over the running menu: the achievements list and the notice that passes
 * by itself. Each test gets its own ScreensRun, asks ServicesScreens for a screen and steps the
 * host before it reads the widgets.
 */
using Kelvora.Game.Platform;
using Kelvora.Game.Services.Screens;

namespace Kelvora.Tests.Frontend;

public sealed class OtherScreensTests : IDisposable
{
    private readonly ScreensRun _run = new();

    private MenuRun Menu => _run.Menu;
    private ServicesScreens Screens => _run.Screens;

    public void Dispose() => _run.Dispose();

    [Fact]
    public void AchievementsShowTheirProgressOrSayThereAreNone()
    {
        Screens.ShowAchievements([new("first", "First goal", "Score once", 100, true), new("ten", "Ten wins", "Win ten matches", 30, false)]);
        Menu.Host.Step();
        var screen = Assert.IsType<AchievementsScreen>(Screens.Open);
        Assert.Equal(["First goal UNLOCKED", "Ten wins 30%"], screen.Rows.Select(r => $"{r.Title.Text} {r.Progress.Text}"));
        Assert.Equal("", screen.State.Text);

        Screens.ShowAchievements([]);
        Menu.Host.Step();
        Assert.False(screen.IsOpen); // replaced, not stacked
        Assert.Equal(AchievementsScreen.EmptyText, Assert.IsType<AchievementsScreen>(Screens.Open).State.Text);
    }

    [Fact]
    public void ANoticeGoesAwayByItselfAndLeavesTheMenuUsable()
    {
        Screens.ShowMessage("The game-services server could not be reached.");
        Menu.Host.Step();
        Assert.Equal("The game-services server could not be reached.", Screens.Notice!.Text.Text);
        // The tap comes while the notice is still up, so a notice that swallowed it would leave no
        // log line.
        Menu.Tap(Menu.Widget<Kelvora.Engine.Ui.UiButton>("Btn-RankSolo"));
        Assert.Contains("RankSolo", Menu.Host.LogTexts);

        // The cast drops a fraction of a frame, so two more frames carry the run past the notice's
        // time at 60 frames a second.
        Menu.Host.RunFrames((int)(MessageNotice.ShownSeconds * 60) + 2);
        Assert.Null(Screens.Notice);
        Assert.Null(Menu.Host.Runtime.Find("MessageNotice"));
    }
}
