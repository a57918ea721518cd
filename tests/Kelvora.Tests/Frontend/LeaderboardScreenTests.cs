using Kelvora.Game.Services;
using Kelvora.Game.Platform;
using Kelvora.Game.Services.Screens;

namespace Kelvora.Tests.Frontend;

public sealed class LeaderboardScreenTests : IDisposable
{
    private readonly ScreensRun _run = new();
    /// <summary>
    /// Requests in the order the screen made them; Done delivers the page for that request.
    /// </summary>
    private readonly List<(string Board, LeaderboardTimeSpan Span, Action<LeaderboardScoreData> Done)> _asks = new();

    private MenuRun Menu => _run.Menu;
    private ServicesScreens Screens => _run.Screens;

    public void Dispose() => _run.Dispose();

    private static LeaderboardScore Score(int rank, string name, long value) =>
        new("solo", rank, "id-" + name, name, value, DateTimeOffset.UnixEpoch);

    private static LeaderboardScoreData Page(IReadOnlyList<LeaderboardScore> scores, LeaderboardScore? mine = null) =>
        new("solo", ResponseStatus.Success, "Solo", scores, mine, scores.Count);

    /// <summary>
    /// With no boards given, a single "solo" board is used. The id in me has the form "id-" plus
    /// name that Score builds, which is how a row is recognised as the player's own.
    /// </summary>
    private LeaderboardScreen Show(string me, params LeaderboardInfo[] boards)
    {
        Screens.ShowLeaderboards(boards.Length > 0 ? boards : [new LeaderboardInfo("solo", "Solo")], (id, span, done) => _asks.Add((id, span, done)), me);
        Menu.Host.Step();
        return Assert.IsType<LeaderboardScreen>(Screens.Open);
    }

    /// <summary>
    /// Answers the newest request, so at least one must have been made, then runs a frame for the
    /// screen to show the result.
    /// </summary>
    private void Answer(LeaderboardScoreData page)
    {
        _asks[^1].Done(page);
        Menu.Host.Step();
    }

    [Fact]
    public void TheScoreColumnIsNamedRatingAndEachBoardSaysInOneLineHowARatingMoves()
    {
        var screen = Show("id-Bea", new LeaderboardInfo(GameServicesIds.leaderboard_rank_single, "Solo"),
            new LeaderboardInfo(GameServicesIds.leaderboard_rank_online, "Online"));
        Assert.Equal("RATING", Menu.Host.Runtime.Find("Leaderboard-Head-Score")!.Require<Kelvora.Engine.Ui.UiText>().Text);
        Assert.Equal(LeaderboardScreen.SoloHelp, screen.Help.Text);
        screen.Pick(1, 0);
        Assert.Equal(LeaderboardScreen.OnlineHelp, screen.Help.Text);
    }

    [Fact]
    public void TheTopRowsShowRankNameAndScoreWithThePlayersOwnRowHighlighted()
    {
        var screen = Show("id-Bea");
        Assert.Equal(("solo", LeaderboardTimeSpan.AllTime), (_asks[0].Board, _asks[0].Span));
        Assert.Equal(LeaderboardScreen.LoadingText, screen.State.Text);

        Answer(Page([Score(1, "Ann", 1500), Score(2, "Bea", 1200), Score(3, "Cid", 900)], Score(2, "Bea", 1200)));
        Assert.Equal("Solo", screen.Title.Text);
        Assert.Equal("", screen.State.Text);
        Assert.Equal(["1 Ann 1,500", "2 Bea 1,200", "3 Cid 900"],
            screen.Rows.Where(r => r.Shown).Select(r => $"{r.Rank.Text} {r.Name.Text} {r.Score.Text}"));
        Assert.Equal([false, true, false], screen.Rows.Where(r => r.Shown).Select(r => r.Highlighted));
        Assert.False(screen.OwnRow.Shown); // already on the page
    }

    [Fact]
    public void ThePlayersRowBelowThePageIsShownUnderIt()
    {
        var screen = Show("id-Zed");
        // Ids run from id-P1 to id-P10, so none belongs to the player and rank 42 can only appear
        // in the separate row.
        var top = Enumerable.Range(1, 10).Select(i => Score(i, "P" + i, 1000 - i)).ToList();
        Answer(Page(top, Score(42, "Zed", 12)));
        Assert.Equal(LeaderboardScreen.PageRows, screen.Rows.Count(r => r.Shown));
        Assert.DoesNotContain(screen.Rows, r => r.Highlighted);
        Assert.Equal(("42", "Zed", "12"), (screen.OwnRow.Rank.Text, screen.OwnRow.Name.Text, screen.OwnRow.Score.Text));
        Assert.True(screen.OwnRow.Highlighted);
        Assert.Equal("...", screen.Gap.Text);
    }

    [Fact]
    public void AnEmptyBoardSaysNoScoresYetAndAFailedLoadSaysSo()
    {
        var screen = Show("id-Ann");
        Answer(Page([]));
        Assert.Equal(LeaderboardScreen.EmptyText, screen.State.Text);
        Assert.DoesNotContain(screen.Rows, r => r.Shown);

        Menu.Tap(screen.SpanTabs[0]);
        // Tapping the tab made a new request, so the last entry is now the daily one.
        Assert.Equal(LeaderboardTimeSpan.Daily, _asks[^1].Span);
        Answer(new LeaderboardScoreData("solo", ResponseStatus.NetworkError, "Solo", [], null, 0));
        Assert.Equal(LeaderboardScreen.FailedText, screen.State.Text);
    }

    [Fact]
    public void TabsAskForTheirPageAndAnOlderAnswerIsDropped()
    {
        var screen = Show("", new LeaderboardInfo("solo", "Solo"), new LeaderboardInfo("online", "Online"));
        Assert.Equal(2, screen.BoardTabs.Count);
        // Kept so that the first request can be answered after the tab change has made a second
        // one.
        var first = _asks[0].Done;
        Menu.Tap(screen.BoardTabs[1]);
        Assert.Equal(("online", LeaderboardTimeSpan.AllTime), (_asks[^1].Board, _asks[^1].Span));
        Assert.Equal("Online", screen.Title.Text);

        // The text stays on loading because this page belongs to the board that was left.
        first(Page([Score(1, "Old", 5)]));
        Menu.Host.Step();
        Assert.Equal(LeaderboardScreen.LoadingText, screen.State.Text);
        Answer(Page([Score(1, "New", 7)]));
        Assert.Equal("New", screen.Rows[0].Name.Text);
    }

    [Fact]
    public void TheCloseControlAndEscapeCloseItAndPressesNeverReachTheMenu()
    {
        var screen = Show("id-Ann");
        // The menu's quit button lies beneath the open screen; had the press reached it, a quit
        // would have been requested.
        Menu.Tap(Menu.Widget<Kelvora.Engine.Ui.UiButton>("Btn-Quit"));
        Assert.False(Menu.Host.Runtime.Application.QuitRequested);
        Menu.Tap(screen.CloseButton);
        Assert.Null(Screens.Open);
        Answer(Page([Score(1, "Late", 1)])); // an answer after closing is ignored

        Show("id-Ann");
        Menu.Host.Input.Press(Kelvora.Engine.Input.Key.Escape);
        Menu.Host.RunFrames(2);
        Assert.Null(Screens.Open);
        Assert.Null(Menu.Host.Runtime.Find("LeaderboardScreen"));
    }
}
