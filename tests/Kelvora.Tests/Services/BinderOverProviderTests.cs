using Kelvora.Engine.Core;
using Kelvora.Game.Platform;
using Kelvora.Game.Services;
using Kelvora.Services.Store;
using Kelvora.Tests.Engine.Storage;

namespace Kelvora.Tests.Services;

/// <summary>The binder over the real provider with its store in a temporary folder, signed in as a forced name.</summary>
public class BinderOverProviderTests : IDisposable
{
    private readonly TempFolder _dir = new();
    private readonly ServicesRig _rig;
    private readonly GameServicesBinder _binder;

    public BinderOverProviderTests()
    {
        _rig = new ServicesRig(_dir.Path, player: "Ann");
        var runtime = new Runtime(_rig.Log, _dir.Path);
        // The client has to be in place before Login, because the binder reaches its provider
        // through the platform.
        GamePlatform.Of(runtime).Services = _rig.Client;
        _binder = GameServicesBinder.Inst;
        // Null means no answer yet. Pumping ends on either answer, and the assert then tells a
        // refused sign-in from a good one.
        bool? signedIn = null;
        _binder.Login((ok, _) => signedIn = ok);
        _rig.Main.Until(() => signedIn != null);
        Assert.True(signedIn);
    }

    public void Dispose()
    {
        // The client inside the rig uses a store in the folder, so the rig is disposed before the
        // folder.
        _rig.Dispose();
        _dir.Dispose();
    }

    private T Await<T>(Action<Action<T>> call) => _rig.Main.Await(call);

    [Theory]
    [InlineData("")]
    [InlineData("{\"level\":3,\"name\":\"Émile\"} ⚽")]
    public async Task WhatIsSavedLoadsBackTheSameAndDeletingLeavesAnEmptyGame(string text)
    {
        Assert.True(Await<bool>(done => _binder.SaveCloud("progress.json", text, done)));
        using (var store = SqliteServicesStore.InFolder(_dir.Path))
            Assert.Equal(System.Text.Encoding.UTF8.GetByteCount(text), (await store.OpenSaveAsync(_rig.Client.LocalUser.id, "progress.json")).Length);
        Assert.Equal((true, text), Await<(bool, string?)>(done => _binder.LoadCloud("progress.json", (ok, t) => done((ok, t)))));

        Assert.True(Await<bool>(done => _binder.DeleteCloud("progress.json", done)));
        // The delete runs after the answer; reading again opens a new, empty game.
        Assert.Equal((true, ""), Await<(bool, string?)>(done => _binder.LoadCloud("progress.json", (ok, t) => done((ok, t)))));
    }

    [Fact]
    public void AReportWithoutACallbackStillReachesTheBoardAndReadsBack()
    {
        // Nothing waits for these two reports, so the page asked for next must already include
        // them.
        _binder.ReportLeaderboard(GameServicesIds.leaderboard_rank_single, 42, null);
        _binder.ReportLeaderboard(GameServicesIds.leaderboard_rank_single, 17, null);
        var (ok, data) = Await<(bool, LeaderboardScoreData)>(done => _binder.LoadCustomLeaderboardArray(
            GameServicesIds.leaderboard_rank_single, 10, LeaderboardStart.PlayerCentered, LeaderboardTimeSpan.Daily, (o, d) => done((o, d))));
        Assert.True(ok);
        Assert.Equal("Solo", data.Title);
        var row = Assert.Single(data.Scores);
        // One row with 42 means that the later, lower 17 neither added a row nor replaced the
        // better score.
        Assert.Equal((1, "Ann", 42L), (row.rank, row.userName, row.value));
        Assert.Equal(row, data.PlayerScore);
        Assert.Equal(42L, Assert.Single(Await<IReadOnlyList<LeaderboardScore>>(done =>
            _binder.LoadAllLeaderboardArray(GameServicesIds.leaderboard_rank_single, done))).value);
    }

    [Fact]
    public void AReportToABoardTheGameDoesNotHaveFails()
    {
        Assert.False(Await<bool>(done => _binder.ReportLeaderboard("no-such-board", 1, done)));
        // The callback carries only a bool, so the reason for the failure has to be looked up in
        // the log.
        Assert.Contains(_rig.Log.Lines, l => l.Text.Contains("There is no leaderboard 'no-such-board'"));
    }

    [Fact]
    public void AchievementsUnlockAndCountStepsAndTheScreenShowsThem()
    {
        Assert.True(Await<bool>(done => _binder.UnlockAchievement("achievement_first_win", done)));
        Assert.True(Await<bool>(done => _binder.IncrementAchievement("achievement_ten_wins", 3, done)));
        Assert.False(Await<bool>(done => _binder.UnlockAchievement("achievement_unknown", done)));
        // Zero steps are refused, and the 30 percent checked below shows that they changed
        // nothing.
        Assert.False(Await<bool>(done => _binder.IncrementAchievement("achievement_ten_wins", 0, done)));

        _binder.ShowAchievementUI();
        // Showing the screen has no callback, so the test pumps until the fake screen has been
        // given its list.
        _rig.Main.Until(() => _rig.Screens.Achievements != null);
        var shown = _rig.Screens.Achievements!.ToDictionary(a => a.Id);
        Assert.True(shown["achievement_first_win"].Completed);
        // Three of ten steps make 30 percent.
        Assert.Equal(30.0, shown["achievement_ten_wins"].PercentCompleted, 3);
        // An achievement nobody has touched must still be in the list, or this lookup would throw.
        Assert.False(shown["achievement_hat_trick"].Completed);
    }

    [Fact]
    public void EventsCountUpAndReadBackOneOrAll()
    {
        _binder.IncrementEvent("goals_scored", 3);
        _binder.IncrementEvent("goals_scored", 4);
        _binder.IncrementEvent("matches", 1);
        var (ok, goals) = Await<(bool, GameEvent?)>(done => _binder.LoadEvent("goals_scored", (o, e) => done((o, e))));
        // Increments add up, 3 + 4 = 7, where a plain overwrite would leave 4.
        Assert.Equal((true, 7UL), (ok, goals!.CurrentCount));
        var (allOk, all) = Await<(bool, IReadOnlyList<GameEvent>)>(done => _binder.LoadAllEvent((o, l) => done((o, l))));
        Assert.True(allOk);
        // The comparison is sensitive to order, so goals_scored has to come before matches.
        Assert.Equal([("goals_scored", 7UL), ("matches", 1UL)], all.Select(e => (e.Id, e.CurrentCount)));
        // An unacceptable id is answered with a failure, not with an event counted at zero.
        Assert.False(Await<(bool, GameEvent?)>(done => _binder.LoadEvent("bad id!", (o, e) => done((o, e)))).Item1);
    }

    [Fact]
    public void TheLeaderboardScreenGetsTheBoardsTitlesAndAPageLoader()
    {
        _binder.ReportLeaderboard(GameServicesIds.leaderboard_rank_online, 8, null);
        _binder.ShowTargetLeaderboardUI(GameServicesIds.leaderboard_rank_online);
        // There is no pumping before this line: the boards must have reached the screen by the
        // time the call returns.
        Assert.Equal([new LeaderboardInfo(GameServicesIds.leaderboard_rank_online, "Online")], _rig.Screens.Boards);
        Assert.Equal(_rig.Client.LocalUser.id, _rig.Screens.BoardUserId);
        // Calls the loader as the screen would when the player picks a time span. The score just
        // reported falls within the weekly one.
        var page = Await<LeaderboardScoreData>(done => _rig.Screens.LoadPage!(GameServicesIds.leaderboard_rank_online, LeaderboardTimeSpan.Weekly, done));
        Assert.Equal(8L, Assert.Single(page.Scores).value);

        _binder.ShowAllLeaderboardUI();
        Assert.Equal(["Solo", "Online"], _rig.Screens.Boards!.Select(b => b.Title));
    }
}
