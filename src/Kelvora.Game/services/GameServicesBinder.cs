using System.Text;
using Kelvora.Engine.Core;
using Kelvora.Game.Platform;

namespace Kelvora.Game.Services;

/// <summary>
/// The game's one doorway to the game-services provider: sign-in and the user's name, leaderboards,
/// saved games, achievements and events, each turned into a plain success flag for the caller.
/// Without a provider plugged in the user is never signed in and every request fails.
/// </summary>
public sealed class GameServicesBinder
{
    private const string SignedOutName = "@Tolvane2";

    private readonly GameContext _game;

    internal GameServicesBinder(GameContext game) => _game = game;

    /// <summary>The binder of the game running here (one per game, kept in its context).</summary>
    public static GameServicesBinder Inst => GameContext.Current.Binder;

    /// <summary>
    /// Read anew on each use, so a change of provider in the platform takes effect at the next
    /// call.
    /// </summary>
    private IGameServices? Provider => _game.Platform.Services;

    public bool Authenticated => Provider?.LocalUser.Authenticated ?? false;

    public bool Connected => Authenticated;

    /// <summary>
    /// The ! holds because Connected can be true only when a provider is present.
    /// </summary>
    public string UserName => Connected ? Provider!.LocalUser.userName : SignedOutName;

    private ISavedGamesClient? SavedGame => Provider?.SavedGames;

    private IEventsClient? Events => Provider?.Events;

    /// <summary>
    /// Runs on every Login that finds a provider, not once per game, and has to stay ahead of
    /// Authenticate.
    /// </summary>
    private static void Init(IGameServices provider)
    {
        provider.Initialize(new ServicesClientConfig(EnableSavedGames: true));
        provider.DebugLogEnabled = true;
        provider.Activate();
    }

    /// <summary>The player cancelled the name prompt in this run (and has not signed in since).</summary>
    public bool PromptDeclined { get; private set; }

    /// <summary>Signs in, prompting when the provider needs a name; the line logged says how it went.</summary>
    public void Login(Action<bool, ServicesUser>? callback) => Login(SignInPrompt.Always, callback);

    public void Login(SignInPrompt prompt, Action<bool, ServicesUser>? callback)
    {
        if (Provider is not { } provider)
        {
            callback?.Invoke(false, ServicesUser.SignedOut);
            LogLogin(ServicesUser.SignedOut, SignInStatus.InternalError);
            return;
        }
        Init(provider);
        // The user is read inside the callback because who is signed in is known only once the
        // provider answers.
        provider.Authenticate(prompt, status =>
        {
            var user = provider.LocalUser;
            // Set before the callback runs, so a caller that reads PromptDeclined there sees the
            // new value. Under Never no prompt was allowed, so Canceled says nothing about the
            // player's wish. For example, Always with Canceled sets the flag, a later Never with
            // Canceled keeps it, and a Success clears it; other failures leave it as it was.
            if (status == SignInStatus.Success) PromptDeclined = false;
            else if (status == SignInStatus.Canceled && prompt != SignInPrompt.Never) PromptDeclined = true;
            callback?.Invoke(status == SignInStatus.Success, user);
            LogLogin(user, status);
        });
    }

    // A failed sign-in is not reported as a success with an empty name.
    private void LogLogin(ServicesUser user, SignInStatus status) => _game.Runtime.Log.Info(status == SignInStatus.Success
        ? "Login " + user.userName + " Success"
        : $"Login failed: {status}");

    public void Logout() => Provider?.SignOut();

    public void SaveCloud(string fileName, string data, Action<bool>? callback)
    {
        if (SavedGame is not { } saved) return;
        // Opening comes first because CommitUpdate needs the handle it yields. The text is stored
        // as UTF-8, which LoadCloud relies on when it decodes; change both together.
        saved.OpenWithAutomaticConflictResolution(fileName, DataSource.ReadCacheOrNetwork, ConflictResolutionStrategy.UseLastKnownGood,
            (status, game) =>
            {
                if (status != SavedGameRequestStatus.Success || game == null) return;
                saved.CommitUpdate(game, new SavedGameMetadataUpdate(), Encoding.UTF8.GetBytes(data),
                    (commit, _) => callback?.Invoke(commit == SavedGameRequestStatus.Success));
            });
    }

    public void LoadCloud(string fileName, Action<bool, string?>? callback)
    {
        if (SavedGame is not { } saved) return;
        saved.OpenWithAutomaticConflictResolution(fileName, DataSource.ReadCacheOrNetwork, ConflictResolutionStrategy.UseLastKnownGood,
            (status, game) =>
            {
                if (status != SavedGameRequestStatus.Success || game == null) return;
                saved.ReadBinaryData(game, (read, bytes) =>
                {
                    // True comes only with a string: a successful read without bytes is reported
                    // as false and null, while a file of zero bytes gives true and an empty
                    // string.
                    if (read == SavedGameRequestStatus.Success && bytes != null) callback?.Invoke(true, Encoding.UTF8.GetString(bytes));
                    else callback?.Invoke(false, null);
                });
            });
    }

    /// <summary>Reports true as soon as the deletion is asked for; the provider reports nothing back.</summary>
    public void DeleteCloud(string fileName, Action<bool>? callback)
    {
        if (SavedGame is not { } saved)
        {
            callback?.Invoke(false);
            return;
        }
        saved.OpenWithAutomaticConflictResolution(fileName, DataSource.ReadCacheOrNetwork, ConflictResolutionStrategy.UseLongestPlaytime,
            (status, game) =>
            {
                // A success status without a handle counts as a failure, since Delete has nothing
                // to act on.
                if (status == SavedGameRequestStatus.Success && game != null)
                {
                    saved.Delete(game);
                    callback?.Invoke(true);
                }
                else
                {
                    callback?.Invoke(false);
                }
            });
    }

    public void ShowAchievementUI() => Provider?.ShowAchievementsUI();

    public void UnlockAchievement(string achievementId, Action<bool>? callback)
    {
        // Progress is a percentage here, so 100.0 reports the achievement as fully done, whereas
        // IncrementAchievement passes on a number of steps.
        if (Provider is not { } provider) callback?.Invoke(false);
        else provider.ReportProgress(achievementId, 100.0, ok => callback?.Invoke(ok));
    }

    public void IncrementAchievement(string achievementId, int steps, Action<bool>? callback)
    {
        if (Provider is not { } provider) callback?.Invoke(false);
        else provider.IncrementAchievement(achievementId, steps, ok => callback?.Invoke(ok));
    }

    public void ShowAllLeaderboardUI() => Provider?.ShowLeaderboardUI(null);

    public void ShowTargetLeaderboardUI(string leaderboardId) => Provider?.ShowLeaderboardUI(leaderboardId);

    /// <summary>Reports a score to a leaderboard; the callback, when given, gets the provider's success flag.</summary>
    public void ReportLeaderboard(string leaderboardId, long score, Action<bool>? callback)
    {
        if (Provider is not { } provider) callback?.Invoke(false);
        else provider.ReportScore(leaderboardId, score, ok => callback?.Invoke(ok));
    }

    /// <summary>A solo result with its match's replay (a server that checks solo results plays it before its board takes it).</summary>
    public void ReportSoloResult(string leaderboardId, long score, int left, int right, byte[] replay, Action<bool>? callback)
    {
        if (Provider is not { } provider) callback?.Invoke(false);
        else provider.ReportSoloResult(leaderboardId, score, left, right, replay, ok => callback?.Invoke(ok));
    }

    /// <summary>
    /// The callback is required here and is invoked without a null check. Without a provider it
    /// gets an empty list, which looks the same as a board with no scores.
    /// </summary>
    public void LoadAllLeaderboardArray(string leaderboardId, Action<IReadOnlyList<LeaderboardScore>> callback)
    {
        if (Provider is not { } provider) callback([]);
        else provider.LoadScores(leaderboardId, callback);
    }

    public void LoadCustomLeaderboardArray(string leaderboardId, int rowCount, LeaderboardStart start, LeaderboardTimeSpan span,
        Action<bool, LeaderboardScoreData>? callback)
    {
        if (Provider is not { } provider)
        {
            // The refusal still carries a data object with the requested id and an empty list, so
            // the callback never has to handle null data on this path.
            callback?.Invoke(false, new LeaderboardScoreData(leaderboardId, ResponseStatus.NotAuthorized, "", [], null, 0));
            return;
        }
        // Success is the page's own Valid flag. The start position goes before the row count in
        // this call, the reverse of this method's parameters.
        provider.LoadScores(leaderboardId, start, rowCount, LeaderboardCollection.Public, span, data => callback?.Invoke(data.Valid, data));
    }

    public void IncrementEvent(string eventId, uint steps) => Events?.IncrementEvent(eventId, steps);

    public void LoadEvent(string eventId, Action<bool, GameEvent?>? callback)
    {
        // The event is passed on as the provider gave it, so check the flag before using it.
        if (Events is not { } events) callback?.Invoke(false, null);
        else events.FetchEvent(DataSource.ReadCacheOrNetwork, eventId, (status, e) => callback?.Invoke(status == ResponseStatus.Success, e));
    }

    public void LoadAllEvent(Action<bool, IReadOnlyList<GameEvent>>? callback)
    {
        if (Events is not { } events) callback?.Invoke(false, []);
        else events.FetchAllEvents(DataSource.ReadCacheOrNetwork, (status, list) => callback?.Invoke(status == ResponseStatus.Success, list));
    }
}
