using Kelvora.Services.Api;
using Kelvora.Providers.Services.Remote;
using Kelvora.Engine.Diagnostics;
using Kelvora.Game.Platform;
using Kelvora.Services.Store;
using Kelvora.Services;

namespace Kelvora.Providers.Services;

/// <summary>
/// The game-services provider over a backend (the local store or a shared server): the work runs
/// off the main thread and every completion is posted back to it.
/// </summary>
internal sealed partial class GameServicesClient : IGameServices, ISavedGamesClient, IEventsClient, IDisposable
{
    public const int PageRows = 25;

    private readonly IServicesBackend _backend;
    private readonly InstallAccount _account;
    private readonly ServicesEntry _entry;
    private readonly IServicesScreens _screens;
    private readonly Action<Action> _post;
    private readonly string? _forcedName;
    private readonly ILog _log;
    private ServicesClientConfig _config = new(EnableSavedGames: false);
    /// <summary>
    /// Gates the two-argument LoadScores; the longer overload does not look at it.
    /// </summary>
    private bool _active;
    private readonly object _turnLock = new();
    /// <summary>
    /// Tail of the request chain, read and replaced under _turnLock so that two callers cannot both
    /// queue behind the same task.
    /// </summary>
    private Task _turn = Task.CompletedTask;

    /// <summary>The matchmaker of the shared server this client signs in to; none on the local store.</summary>
    public IMatchFinder? Matchmaker => _backend is HttpBackend http ? new MatchmakerClient(http.Address, () => http.SessionToken) : null;

    public GameServicesClient(IServicesBackend backend, InstallAccount account, ServicesEntry entry, GameServicesOptions options, ILog log)
    {
        _backend = backend;
        _account = account;
        _entry = entry;
        _screens = options.Screens;
        _post = options.PostToMainThread;
        _forcedName = options.PlayerName;
        _log = log;
    }

    public bool DebugLogEnabled { get; set; }

    /// <summary>
    /// Changes on sign-in inside a posted callback, so a request made before that callback runs is
    /// still turned away as signed out.
    /// </summary>
    public ServicesUser LocalUser { get; private set; } = ServicesUser.SignedOut;

    public ISavedGamesClient SavedGames => this;

    public IEventsClient Events => this;

    /// <summary>
    /// Until this is called the default configuration holds, with saved games off, and such
    /// requests end in InternalError.
    /// </summary>
    public void Initialize(ServicesClientConfig config) => _config = config;

    public void Activate() => _active = true;

    private void Debug(string line)
    {
        if (DebugLogEnabled) _log.Info("GameServices: " + line);
    }

    /// <summary>
    /// Runs a request off the main thread and hands its result, or why it failed, to the main thread.
    /// Signed out, nothing is asked of the backend.
    /// </summary>
    private void Call<T>(string what, Func<Task<T>> work, Action<T> ok, Action<Failure> failed)
    {
        // Checked when the request is made, not when its turn comes. Sign-out does not wait in the
        // chain, so a request already queued can still be refused later by the backend, with the
        // same NotSignedIn result.
        if (!LocalUser.Authenticated)
        {
            Debug(what + ": not signed in");
            _post(() => failed(Failure.NotSignedIn));
            return;
        }
        InTurn(work).ContinueWith(t => _post(() =>
        {
            // GetBaseException strips the AggregateException a task wraps around its error;
            // Failure.Of matches on the type inside and would otherwise fall to its last arm.
            if (t.IsCompletedSuccessfully) ok(t.Result);
            else failed(Describe(what, t.Exception?.GetBaseException()));
        }), TaskScheduler.Default);
    }

    /// <summary>
    /// Starts the work once every request made before it has ended, so requests take effect in the
    /// order the game makes them (a report, then a read of the board, shows the report).
    /// </summary>
    private Task<T> InTurn<T>(Func<Task<T>> work)
    {
        lock (_turnLock)
        {
            // The continuation runs however the previous task ended, so one failed request does
            // not block those behind it. Unwrap makes the tail finish when the work itself
            // finishes; without it the next request would start as soon as this one had returned
            // its task. The default scheduler keeps the work on the thread pool even when the game
            // calls from its main thread.
            var next = _turn.ContinueWith(_ => work(), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default).Unwrap();
            _turn = next;
            return next;
        }
    }

    /// <summary>
    /// Adapts work without a result: finishing yields true, and a failure of whatever kind becomes
    /// false, its reason left to the log.
    /// </summary>
    private void Call(string what, Func<Task> work, Action<bool> done) =>
        Call(what, async () => { await work().ConfigureAwait(false); return true; }, done, _ => done(false));

    private Failure Describe(string what, Exception? e)
    {
        var failure = Failure.Of(e);
        _log.Error($"GameServices: {what} failed: {failure.Message}");
        return failure;
    }

    // ---- leaderboards ------------------------------------------------------------------------

    // Boards the server signed in to writes from the matches it hosted: a report to them would only be refused.
    private IReadOnlyList<string> _boardsKeptByServer = [];

    public void ReportScore(string leaderboardId, long score, Action<bool> done)
    {
        if (LocalUser.Authenticated && _boardsKeptByServer.Contains(leaderboardId))
        {
            _log.Info($"GameServices: {leaderboardId} is written by the server from the matches it hosted; {score} is not sent");
            _post(() => done(true));
            return;
        }
        Debug($"report {score} to {leaderboardId}");
        Call("score report", () => _backend.ReportScore(leaderboardId, score), done);
    }

    public void ReportSoloResult(string leaderboardId, long score, int left, int right, byte[] replay, Action<bool> done)
    {
        if (!(LocalUser.Authenticated && _boardsKeptByServer.Contains(leaderboardId)))
        {
            ReportScore(leaderboardId, score, done);
            return;
        }
        Debug($"solo result {left}-{right}, rating {score}, with its replay ({replay.Length} bytes)");
        Call("solo result", async () =>
        {
            var answer = await _backend.ReportSoloResult(new SoloResultReport(score, left, right, replay)).ConfigureAwait(false);
            _log.Info(answer.Note is { } note ? $"GameServices: the solo board took {answer.Counted}: {note}" : $"GameServices: the solo board took {answer.Counted}");
        }, done);
    }

    public void LoadScores(string leaderboardId, Action<IReadOnlyList<LeaderboardScore>> done)
    {
        if (!_active)
        {
            Debug("scores asked for before the provider was activated");
            _post(() => done([]));
            return;
        }
        // Only the rows are passed on, so a failed read gives an empty list, just as an empty
        // board does.
        LoadScores(leaderboardId, LeaderboardStart.TopScores, PageRows, LeaderboardCollection.Public, LeaderboardTimeSpan.AllTime,
            data => done(data.Scores));
    }

    public void LoadScores(string leaderboardId, LeaderboardStart start, int rowCount, LeaderboardCollection collection,
        LeaderboardTimeSpan span, Action<LeaderboardScoreData> done)
    {
        // Looked up before the request, so a failed answer carries the title too; a board the
        // entry does not know gets an empty one.
        string title = _entry.Board(leaderboardId)?.Title ?? "";
        Call("leaderboard read", () => _backend.LoadPage(leaderboardId, span.ToStore(), start.ToStore(), rowCount),
            page => done(new LeaderboardScoreData(leaderboardId, ResponseStatus.Success, title,
                page.Rows.Select(r => ToScore(leaderboardId, r)).ToList(), page.Own is { } own ? ToScore(leaderboardId, own) : null, page.Count)),
            failure => done(new LeaderboardScoreData(leaderboardId, failure.Response, title, [], null, 0)));
    }

    private static LeaderboardScore ToScore(string board, ScoreRow row) => new(board, row.Rank, row.ProfileId, row.Name, row.Value, row.At);

    public void ShowLeaderboardUI(string? leaderboardId)
    {
        if (!LocalUser.Authenticated)
        {
            Debug("leaderboard screen asked for while signed out");
            return;
        }
        // Null means every board in the entry; an unknown id leaves the list empty, which is
        // logged below and shows no screen.
        var boards = (leaderboardId == null ? _entry.Boards : _entry.Boards.Where(b => b.Id == leaderboardId))
            .Select(b => new LeaderboardInfo(b.Id, b.Title)).ToList();
        if (boards.Count == 0)
        {
            _log.Error($"GameServices: no leaderboard '{leaderboardId}' to show");
            return;
        }
        // The screen receives a loader instead of rows and calls it for each board and time span
        // it wants, so each such view is a request of its own in the chain.
        _screens.ShowLeaderboards(boards,
            (board, span, done) => LoadScores(board, LeaderboardStart.TopScores, PageRows, LeaderboardCollection.Public, span, done),
            LocalUser.id);
    }

    // ---- achievements ------------------------------------------------------------------------

    public void ShowAchievementsUI()
    {
        // The entry's list leads and the stored rows only fill in percentages: an achievement
        // without a row shows 0, one at 40 shows 40 and locked, one at 100 or more is unlocked. A
        // row whose id is not in the entry is left out. When the read fails, no screen opens.
        Call("achievements read", () => _backend.LoadAchievements(),
            rows => _screens.ShowAchievements(_entry.Achievements.Select(a =>
            {
                double percent = rows.FirstOrDefault(r => r.Id == a.Id)?.Percent ?? 0;
                return new AchievementState(a.Id, a.Title, a.Description, percent, percent >= 100);
            }).ToList()),
            _ => { });
    }

    public void ReportProgress(string achievementId, double percent, Action<bool> done) =>
        Call("achievement progress", () => _backend.SetAchievementPercent(achievementId, percent), done);

    public void IncrementAchievement(string achievementId, int steps, Action<bool> done) =>
        Call("achievement steps", () => _backend.AddAchievementSteps(achievementId, steps), done);

    // ---- events ------------------------------------------------------------------------------

    public void IncrementEvent(string eventId, uint steps) =>
        Call("event count", () => _backend.AddEventSteps(eventId, steps), _ => { });

    /// <summary>
    /// Reads the whole event list and picks one row; an id that passes the check but has no row yet
    /// answers Success with a count of 0.
    /// </summary>
    public void FetchEvent(DataSource source, string eventId, Action<ResponseStatus, GameEvent?> done) =>
        Call("event read", async () =>
            {
                // Inside the work, so an exception from the check arrives through the failure
                // callback instead of being thrown at the game.
                ServicesChecks.Event(eventId);
                return await _backend.LoadEvents().ConfigureAwait(false);
            },
            rows => done(ResponseStatus.Success, ToEvent(eventId, rows.FirstOrDefault(r => r.Id == eventId)?.Count ?? 0)),
            failure => done(failure.Response, null));

    /// <summary>
    /// Lists just the rows the backend returns, so an event without a row is absent here though
    /// FetchEvent reports it as 0.
    /// </summary>
    public void FetchAllEvents(DataSource source, Action<ResponseStatus, IReadOnlyList<GameEvent>> done) =>
        Call("events read", () => _backend.LoadEvents(),
            rows => done(ResponseStatus.Success, rows.Select(r => ToEvent(r.Id, r.Count)).ToList()),
            failure => done(failure.Response, []));

    // Events are named by their ids: the game's entry defines none of its own.
    private static GameEvent ToEvent(string id, ulong count) => new(id, id, "", count);

    public void Dispose() => _backend.Dispose();
}
