/*
 * Checks what GameServicesBinder asks of a provider and what it tells its callers, with a fake
 * provider that answers inside the call. The constructor makes a Runtime and then picks up the
 * current platform and the binder; each test sets the platform's Services, to a RecordingServices
 * or to null, before using the binder. RecordingServices lists set-up, sign-in, open and delete
 * calls in order, and its switches decide whether signing in and opening succeed. As the answers
 * are immediate, tests assert straight after a call without pumping a queue.
 */
using Kelvora.Engine.Core;
using Kelvora.Engine.Diagnostics;
using Kelvora.Game.Platform;
using Kelvora.Game.Services;
using Kelvora.Tests.Engine.Storage;
using Kelvora.Tests.Fakes;

namespace Kelvora.Tests.Services;

public class BinderTests : IDisposable
{
    private readonly TempFolder _dir = new();
    private readonly Log _log = new(record: true, toStderr: false);
    private readonly GamePlatform _platform;
    private readonly GameServicesBinder _binder;

    public BinderTests()
    {
        // The runtime is created for its effect on GamePlatform.Current, which is read on the next
        // line, so these two must stay in this order.
        _ = new Runtime(_log, _dir.Path);
        _platform = GamePlatform.Current;
        _binder = GameServicesBinder.Inst;
    }

    public void Dispose()
    {
        _log.Dispose();
        _dir.Dispose();
    }

    private sealed class RecordingServices : StubGameServices
    {
        public readonly List<string> Calls = [];
        /// <summary>
        /// Read at each sign-in, so a test can change it between two logins.
        /// </summary>
        public bool SignInWorks { get; set; } = true;
        /// <summary>
        /// False unless a test sets it, so opening a saved game fails with AuthenticationError by
        /// default.
        /// </summary>
        public bool OpenWorks { get; set; }

        public override void Initialize(ServicesClientConfig config) => Calls.Add($"Initialize saved games {config.EnableSavedGames}");
        /// <summary>
        /// Records the flag as it stands at this moment, so switching it on after activation would
        /// show up as False.
        /// </summary>
        public override void Activate() => Calls.Add($"Activate debug log {DebugLogEnabled}");
        public override void Authenticate(SignInPrompt prompt, Action<SignInStatus> done)
        {
            Calls.Add($"Authenticate {prompt}");
            // Set before the callback runs, so that code inside the callback already sees the new
            // state.
            IsSignedIn = SignInWorks;
            done(SignInWorks ? SignInStatus.Success : SignInStatus.Canceled);
        }
        public override void ReportScore(string leaderboardId, long score, Action<bool> done) => done(true);
        public override void OpenWithAutomaticConflictResolution(string fileName, DataSource source, ConflictResolutionStrategy strategy,
            Action<SavedGameRequestStatus, SavedGameMetadata?> done)
        {
            Calls.Add($"Open {fileName} {source} {strategy}");
            if (OpenWorks) done(SavedGameRequestStatus.Success, new SavedGameMetadata(fileName, "", TimeSpan.Zero, DateTimeOffset.UnixEpoch, 0));
            else done(SavedGameRequestStatus.AuthenticationError, null);
        }
        public override void Delete(SavedGameMetadata game) => Calls.Add($"Delete {game.Filename}");
    }

    private string[] LogLines => [.. _log.Lines.Select(l => l.Text)];

    [Fact]
    public void LoginSetsTheProviderUpSignsInAndLogsHowItWent()
    {
        var provider = new RecordingServices();
        _platform.Services = provider;
        Assert.Equal("@Tolvane2", _binder.UserName);

        (bool Ok, ServicesUser User)? result = null;
        _binder.Login((ok, user) => result = (ok, user));
        // The whole list is compared, which fixes the order: configure with saved games, activate
        // with the debug log on, then authenticate.
        Assert.Equal(["Initialize saved games True", "Activate debug log True", "Authenticate Always"], provider.Calls);
        Assert.Equal((true, "Tester"), (result!.Value.Ok, result.Value.User.userName));
        Assert.True(_binder.Connected && _binder.Authenticated);
        Assert.Equal("Tester", _binder.UserName);

        _binder.Logout();
        provider.SignInWorks = false;
        // A null callback is accepted; the outcome then shows only in the binder's state and in
        // the log.
        _binder.Login(null);
        Assert.False(_binder.Connected || _binder.Authenticated);
        Assert.Equal("@Tolvane2", _binder.UserName);
        // A failed sign-in says so: it is not logged as a success of nobody.
        Assert.Equal(["Login Tester Success", "Login failed: Canceled"], LogLines);
    }

    [Fact]
    public void ASavedGameThatCannotBeOpenedIsSilentForSaveAndLoadAndFalseForDelete()
    {
        var provider = new RecordingServices { IsSignedIn = true };
        _platform.Services = provider;
        var heard = new List<string>();
        _binder.SaveCloud("slot", "data", ok => heard.Add($"save {ok}"));
        _binder.LoadCloud("slot", (ok, text) => heard.Add($"load {ok}"));
        _binder.DeleteCloud("slot", ok => heard.Add($"delete {ok}"));
        // Three requests but one entry: when the open fails, save and load leave their callbacks
        // uncalled, so a caller that waits on either hears nothing. Delete does answer, with
        // False.
        Assert.Equal(["delete False"], heard);
        // Save and load settle conflicts by the last known good version, delete by the longest
        // playtime.
        Assert.Equal(["Open slot ReadCacheOrNetwork UseLastKnownGood", "Open slot ReadCacheOrNetwork UseLastKnownGood",
            "Open slot ReadCacheOrNetwork UseLongestPlaytime"], provider.Calls);

        provider.OpenWorks = true;
        // The text is built when the callback runs and takes in the provider's latest call.
        // Finding "Delete slot" there proves that the binder deleted before it answered.
        _binder.DeleteCloud("slot", ok => heard.Add($"delete {ok} after {provider.Calls[^1]}"));
        Assert.Equal("delete True after Delete slot", heard[^1]);
    }

    [Fact]
    public void WithoutAProviderNobodyIsSignedInAndEveryRequestFails()
    {
        _platform.Services = null;
        var heard = new List<string>();
        _binder.Login((ok, user) => heard.Add($"login {ok} '{user.userName}'"));
        _binder.UnlockAchievement("a", ok => heard.Add($"unlock {ok}"));
        _binder.LoadCustomLeaderboardArray("b", 5, LeaderboardStart.TopScores, LeaderboardTimeSpan.Daily, (ok, _) => heard.Add($"page {ok}"));
        _binder.LoadAllEvent((ok, list) => heard.Add($"events {ok} {list.Count}"));
        _binder.ShowTargetLeaderboardUI(GameServicesIds.leaderboard_rank_single);
        // Each callback still runs, with an empty user name and an empty list in place of null.
        // The leaderboard screen has no callback, so for it the test shows only that the call does
        // not throw.
        Assert.Equal(["login False ''", "unlock False", "page False", "events False 0"], heard);
        Assert.Equal("@Tolvane2", _binder.UserName);
    }
}
