extern alias server;
using System.Net;
using System.Net.Http.Json;
using System.Net.Sockets;
using System.Text;
using Kelvora.Game.Platform;
using Kelvora.Game.Services;
using Kelvora.Services;
using Kelvora.Services.Api;
using Kelvora.Tests.Engine.Storage;
using Kelvora.Tests.Services;
using server::Kelvora.Server.Services;

namespace Kelvora.Tests.Providers;

public class SharedProviderTests : IDisposable
{
    /// <summary>
    /// The board id that the client calls and the raw HTTP calls share, so both look at the same
    /// scores.
    /// </summary>
    private const string Solo = GameServicesIds.leaderboard_rank_single;
    private readonly SharedServer _server = new();
    private readonly List<IDisposable> _owned = [];

    /// <summary>
    /// Releases in reverse order of creation: a rig goes before the folder it keeps its data in,
    /// because Install registers the folder first. The server goes last so that clients can still
    /// reach it while they close.
    /// </summary>
    public void Dispose()
    {
        foreach (var owned in Enumerable.Reverse(_owned)) owned.Dispose();
        _server.Dispose();
    }

    /// <summary>
    /// Returns what it was given, so a thing can be registered for disposal in the middle of an
    /// expression.
    /// </summary>
    private T Own<T>(T thing) where T : IDisposable
    {
        _owned.Add(thing);
        return thing;
    }

    /// <summary>A game install of its own (data folder) pointed at the server.</summary>
    private ServicesRig Install(string? player = null) => Own(new ServicesRig(Own(new TempFolder()).Path, _server.Address, player));

    /// <summary>
    /// Asserts the sign-in here, so a test that starts from a signed-in player fails at the cause
    /// and not at a later report or page.
    /// </summary>
    private ServicesRig SignedIn(string player)
    {
        var rig = Install(player);
        Assert.Equal(SignInStatus.Success, rig.SignIn());
        return rig;
    }

    /// <summary>
    /// Two installs report to one board and both must read the same ranking back, in all three time
    /// spans.
    /// </summary>
    [Fact]
    public void PlayersOnOneServerSeeEachOtherOnTheBoards()
    {
        var ann = SignedIn("Ann");
        var bob = SignedIn("Bob");
        Assert.True(ann.Report(Solo, 12));
        Assert.True(bob.Report(Solo, 30));
        // A lower score is accepted but does not replace the better one: after 12 and then 9,
        // Ann's row still shows 12.
        Assert.True(ann.Report(Solo, 9));

        foreach (var rig in new[] { ann, bob })
            foreach (var span in new[] { LeaderboardTimeSpan.Daily, LeaderboardTimeSpan.Weekly, LeaderboardTimeSpan.AllTime })
            {
                var page = rig.Page(Solo, span);
                Assert.True(page.Valid);
                Assert.Equal([(1, "Bob", 30L), (2, "Ann", 12L)], page.Scores.Select(s => (s.rank, s.userName, s.value)));
                // The rows are the same for both, but PlayerScore follows whoever asks.
                Assert.Equal(rig.Client.LocalUser.userName, page.PlayerScore!.userName);
                Assert.Equal(2, page.ApproximateCount);
            }
        // A page of one still carries the player's own row.
        var top = ann.Page(Solo, rows: 1);
        Assert.Equal("Bob", Assert.Single(top.Scores).userName);
        // Ann is second, so a page of one row holds Bob alone and her rank 2 with 12 points has to
        // come from PlayerScore.
        Assert.Equal((2, 12L), (top.PlayerScore!.rank, top.PlayerScore.value));
    }

    /// <summary>
    /// Covers three ways into an account: the same data folder resumes it without a prompt, another
    /// folder typing a taken name is asked again, and another folder with a preset name is refused
    /// outright.
    /// </summary>
    [Fact]
    public void SignInResumesTheAccountOfThisInstallAndANameHeldByAnotherInstallIsRefused()
    {
        var dir = Own(new TempFolder());
        string annId;
        using (var first = new ServicesRig(dir.Path, _server.Address))
        {
            // No player name was given to this rig, so the sign-in prompts and takes the queued
            // answer.
            first.Screens.Answers.Enqueue("Ann");
            Assert.Equal(SignInStatus.Success, first.SignIn());
            annId = first.Client.LocalUser.id;
        }
        using (var again = new ServicesRig(dir.Path, _server.Address))
        {
            // Nothing is queued this time: the sign-in must succeed from what the first rig left
            // in the folder, which the empty Asked list confirms.
            Assert.Equal(SignInStatus.Success, again.SignIn());
            Assert.Empty(again.Screens.Asked);
            Assert.Equal(annId, again.Client.LocalUser.id);
        }

        var other = Install();
        // Names are compared without regard to case, so "ANN" collides with the "Ann" registered
        // above, and the second answer is taken at the repeated prompt.
        other.Screens.Answers.Enqueue("ANN");
        other.Screens.Answers.Enqueue("Cat");
        Assert.Equal(SignInStatus.Success, other.SignIn());
        // The first prompt carries no error, hence the null; the second explains why the first
        // answer was refused.
        Assert.Equal([null, "The name \"ANN\" belongs to another player on this server; pick another."], other.Screens.Asked);
        Assert.Equal(["", "ANN"], other.Screens.Typed); // the refused name stays in the field
        Assert.Equal("Cat", other.Client.LocalUser.userName);

        // With the name fixed in advance there is no prompt to repeat, so the refusal ends the
        // sign-in and is shown as a message.
        var forced = Install("Ann");
        Assert.Equal(SignInStatus.Refused, forced.SignIn());
        Assert.Contains("belongs to another player", Assert.Single(forced.Screens.Messages));
        Assert.False(forced.Client.LocalUser.Authenticated);
    }

    /// <summary>
    /// The right to write comes from the token, not from a name. Refused attempts use 999, a score
    /// that would lead the board if one of them got through.
    /// </summary>
    [Fact]
    public async Task NobodyWritesForAnotherPlayer()
    {
        var raw = Own(new RawClient(_server.Address));
        var ann = (await raw.SignIn("Ann"));
        var bob = (await raw.SignIn("Bob"));
        Assert.Equal(HttpStatusCode.NoContent, (await raw.Report(Solo, 50, ann.Token)).Status);

        // No token, a made-up one, or the right name with another install's secret.
        Assert.Equal((HttpStatusCode.Unauthorized, "Sign in first."), (await raw.Report(Solo, 999, null)));
        Assert.Equal(HttpStatusCode.Unauthorized, (await raw.Report(Solo, 999, ann.Token + "x")).Status);
        // An existing name with a different secret is a conflict, so knowing a player's name is
        // not enough to get a token for it.
        using (var stolen = await raw.Http.PostAsJsonAsync("/v1/sign-in", new SignInRequest("Ann", RawClient.NewSecret())))
            Assert.Equal(HttpStatusCode.Conflict, stolen.StatusCode);
        // Bob's writes land on Bob's row only.
        Assert.Equal(HttpStatusCode.NoContent, (await raw.Report(Solo, 70, bob.Token)).Status);

        // Cat signs in just to read and has no score, so exactly two rows are expected, with
        // neither 999 among them.
        var page = SignedIn("Cat").Page(Solo);
        Assert.Equal([("Bob", 70L), ("Ann", 50L)], page.Scores.Select(s => (s.userName, s.value)));
        // Session tokens grant write access, so they must not turn up in the server's log.
        Assert.DoesNotContain(_server.Log, line => line.Contains(ann.Token) || line.Contains(bob.Token));
    }

    /// <summary>
    /// Each row gives method, path, body, expected status and a fragment of the expected error.
    /// Matching a fragment shows that the request failed for the intended reason and not through
    /// some other 400.
    /// </summary>
    public static TheoryData<string, string, string, HttpStatusCode, string> BadRequests => new()
    {
        { "POST", "/v1/boards/CgkIkelvoraEAIQAQ/scores", "{\"value\": 12", HttpStatusCode.BadRequest, "not the JSON this call takes" },
        { "POST", "/v1/boards/CgkIkelvoraEAIQAQ/scores", "\"twelve\"", HttpStatusCode.BadRequest, "not the JSON this call takes" },
        { "POST", "/v1/boards/no-such-board/scores", "{\"value\": 12}", HttpStatusCode.BadRequest, "There is no leaderboard 'no-such-board'" },
        { "GET", "/v1/boards/CgkIkelvoraEAIQAQ?span=Yearly&start=TopScores&count=5", "", HttpStatusCode.BadRequest, "'span' is one of" },
        { "GET", "/v1/boards/CgkIkelvoraEAIQAQ?span=Daily&start=TopScores&count=5000", "", HttpStatusCode.BadRequest, "'count' is a number" },
        { "POST", "/v1/achievements/achievement_first_win/percent", "{\"percent\": 250}", HttpStatusCode.BadRequest, "percent from 0 to 100" },
        { "PUT", "/v1/saves/..%2Fescape", "{\"data\":\"\",\"openedVersion\":0,\"openedPlayedMs\":0,\"strategy\":0}", HttpStatusCode.BadRequest, "saved game's name" },
        { "POST", "/v1/sign-in", "{\"name\":\"abcdefghijklmnopqrstuvwxyz\",\"secret\":\"" + RawClient.NewSecret() + "\"}", HttpStatusCode.BadRequest, "at most 24 characters" },
        { "POST", "/v1/sign-in", "{\"name\":\"Dan\",\"secret\":\"short\"}", HttpStatusCode.BadRequest, "install secret" },
        // a private-use character outside the first plane: the game's prompt refuses it, so the server must too
        { "POST", "/v1/sign-in", "{\"name\":\"Dan\\uDB80\\uDC00\",\"secret\":\"" + RawClient.NewSecret() + "\"}", HttpStatusCode.BadRequest, "letters, digits, marks" },
    };

    /// <summary>
    /// Ann first stores a 5 so that there is something to damage; after the bad request the board
    /// must still hold just that row.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadRequests))]
    public async Task AMalformedRequestIsRefusedWithAMessageAndChangesNothing(string method, string path, string body, HttpStatusCode status, string message)
    {
        var raw = Own(new RawClient(_server.Address));
        var ann = (await raw.SignIn("Ann"));
        Assert.Equal(HttpStatusCode.NoContent, (await raw.Report(Solo, 5, ann.Token)).Status);

        // An empty body in the table means that no content is sent at all, as for the GET rows.
        var content = body.Length == 0 ? null : new StringContent(body, Encoding.UTF8, "application/json");
        var (got, error) = (await raw.Send(new HttpMethod(method), path, ann.Token, content));
        Assert.Equal(status, got);
        Assert.Contains(message, error);
        await AssertUnchanged(raw, ann.Token);
    }

    [Fact]
    public async Task AnOversizedSaveIsRefusedUnreadAndChangesNothing()
    {
        var raw = Own(new RawClient(_server.Address));
        var ann = (await raw.SignIn("Ann"));
        Assert.Equal(HttpStatusCode.NoContent, (await raw.Report(Solo, 5, ann.Token)).Status);
        var huge = new CommitRequest(new byte[3 << 20], null, null, 0, 0, SaveConflictRule.UseLastKnownGood);
        var (status, error) = await raw.Send(HttpMethod.Put, "/v1/saves/slot", ann.Token, Sized(huge), askFirst: true);
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, status);
        Assert.Contains("larger than", error);
        await AssertUnchanged(raw, ann.Token);
        using var read = await raw.Http.SendAsync(new HttpRequestMessage(HttpMethod.Get, "/v1/saves/slot") { Headers = { Authorization = new("Bearer", ann.Token) } });
        Assert.Contains("\"version\":0", await read.Content.ReadAsStringAsync());
    }

    /// <summary>A JSON body with its length said up front, so the server can refuse it by the header alone.</summary>
    private static ByteArrayContent Sized<T>(T value)
    {
        var content = new ByteArrayContent(System.Text.Json.JsonSerializer.SerializeToUtf8Bytes(value, ServicesApiContract.Json));
        content.Headers.ContentType = new("application/json");
        return content;
    }

    /// <summary>
    /// Reads the all-time board over HTTP and expects the single row Ann, 5. Callers must have
    /// reported that score, and no other, beforehand.
    /// </summary>
    private static async Task AssertUnchanged(RawClient raw, string token)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, $"/v1/boards/{Solo}?span=AllTime&start=TopScores&count=10");
        request.Headers.Authorization = new("Bearer", token);
        using var response = await raw.Http.SendAsync(request);
        var page = (await response.Content.ReadFromJsonAsync<Kelvora.Services.Store.ScorePage>(ServicesApiContract.Json))!;
        Assert.Equal([("Ann", 5L)], page.Rows.Select(r => (r.Name, r.Value)));
    }

    /// <summary>
    /// The limit is counted per account: Ann's fourth write is refused while Bob's first still goes
    /// through.
    /// </summary>
    [Fact]
    public async Task WritesBeyondTheAccountsRateAreRefused()
    {
        // Starts a second server with a small allowance; the shared one keeps its default rates,
        // so other tests are not throttled.
        using var strict = new SharedServer(new RateOptions(3, 1, TimeSpan.FromHours(1)));
        var raw = Own(new RawClient(strict.Address));
        var ann = (await raw.SignIn("Ann"));
        // Three writes fit the allowance, and the sign-in before them did not use any of it up.
        for (int i = 1; i <= 3; i++) Assert.Equal(HttpStatusCode.NoContent, (await raw.Report(Solo, i, ann.Token)).Status);
        var (status, error) = (await raw.Report(Solo, 100, ann.Token));
        Assert.Equal(HttpStatusCode.TooManyRequests, status);
        Assert.Contains("Too many writes", error);
        // Another account has its own allowance.
        var bob = (await raw.SignIn("Bob"));
        Assert.Equal(HttpStatusCode.NoContent, (await raw.Report(Solo, 1, bob.Token)).Status);
    }

    /// <summary>
    /// Takes one player through saving, achievements and events in turn. Await turns the client's
    /// callbacks into return values, so each step has finished before the next one relies on it.
    /// </summary>
    [Fact]
    public void SavedGamesAchievementsAndEventsGoThroughTheServer()
    {
        var ann = SignedIn("Ann");
        ann.Client.Initialize(new ServicesClientConfig(EnableSavedGames: true));
        var (_, opened) = ann.Main.Await<(SavedGameRequestStatus, SavedGameMetadata?)>(done =>
            ann.Client.OpenWithAutomaticConflictResolution("slot", DataSource.ReadCacheOrNetwork, ConflictResolutionStrategy.UseLastKnownGood,
                (s, m) => done((s, m))));
        // Commits against the metadata that the open returned, which is why the open has to come
        // first.
        var (commit, saved) = ann.Main.Await<(SavedGameRequestStatus, SavedGameMetadata?)>(done =>
            ann.Client.CommitUpdate(opened!, new SavedGameMetadataUpdate(), "héllo"u8.ToArray(), (s, m) => done((s, m))));
        // The first commit takes the slot from version 0 to 1. The length is in bytes, not
        // characters: "héllo" has five letters, but é takes two bytes in UTF-8, which makes 6.
        Assert.Equal((SavedGameRequestStatus.Success, 1L, 6L), (commit, saved!.Version, saved.Length));
        var (read, bytes) = ann.Main.Await<(SavedGameRequestStatus, byte[]?)>(done => ann.Client.ReadBinaryData(saved, (s, b) => done((s, b))));
        Assert.Equal((SavedGameRequestStatus.Success, "héllo"), (read, Encoding.UTF8.GetString(bytes!)));

        Assert.True(ann.Main.Await<bool>(done => ann.Client.ReportProgress("achievement_first_win", 100, done)));
        Assert.True(ann.Main.Await<bool>(done => ann.Client.IncrementAchievement("achievement_ten_wins", 4, done)));
        // The increment takes no callback, so the fetch below, which reads from the network, is
        // what shows that the 2 arrived.
        ann.Client.IncrementEvent("goals", 2);
        var (eventStatus, goals) = ann.Main.Await<(ResponseStatus, GameEvent?)>(done =>
            ann.Client.FetchEvent(DataSource.ReadNetworkOnly, "goals", (s, e) => done((s, e))));
        Assert.Equal((ResponseStatus.Success, 2UL), (eventStatus, goals!.CurrentCount));
        ann.Client.ShowAchievementsUI();
        // Showing the achievements has no callback either, so the test waits until the screen has
        // received its list.
        ann.Main.Until(() => ann.Screens.Achievements != null);
        // The first was reported at 100, four steps of the ten-wins one give 40, and the untouched
        // one stays at 0. Rounding keeps floating-point noise out of the comparison.
        Assert.Equal([100.0, 40.0, 0.0], ann.Screens.Achievements!.Select(a => Math.Round(a.PercentCompleted, 3)));

        // Bob's install sees none of Ann's saved game.
        var bob = SignedIn("Bob");
        bob.Client.Initialize(new ServicesClientConfig(EnableSavedGames: true));
        var (_, bobs) = bob.Main.Await<(SavedGameRequestStatus, SavedGameMetadata?)>(done =>
            bob.Client.OpenWithAutomaticConflictResolution("slot", DataSource.ReadCacheOrNetwork, ConflictResolutionStrategy.UseLastKnownGood,
                (s, m) => done((s, m))));
        Assert.Equal(0L, bobs!.Version);
    }

    /// <summary>
    /// The client has to notice that its session is gone, sign in again by itself and repeat the
    /// request, so that the caller just sees a report that succeeded.
    /// </summary>
    [Fact]
    public void ASessionTheServerNoLongerKnowsIsSignedInAgainAndTheRequestGoesThrough()
    {
        var dir = Own(new TempFolder());
        var ann = Own(new ServicesRig(dir.Path, _server.Address, "Ann"));
        Assert.Equal(SignInStatus.Success, ann.SignIn());
        // The same install signing in on more devices than the server keeps sessions for pushes the first one out.
        for (int i = 0; i < 4; i++)
            using (var device = new ServicesRig(dir.Path, _server.Address, "Ann"))
                Assert.Equal(SignInStatus.Success, device.SignIn());
        Assert.True(ann.Report(Solo, 21));
        Assert.Equal(21L, ann.Page(Solo).PlayerScore!.value);
        // Counts the sign-ins in the log: one for Ann, four for the devices and one made silently
        // by the report. A total of 5 would mean that the session was never pushed out. The lock
        // is needed because the server adds lines from its own threads.
        lock (_server.Log) Assert.Equal(1 + 4 + 1, _server.Log.Count(line => line.StartsWith("services: new account") || line.StartsWith("services: account ")));
    }

    /// <summary>
    /// A refused connection must end in a status and one message, not an exception, and leave the
    /// player signed out so that later reports return false.
    /// </summary>
    [Fact]
    public void AServerThatCannotBeReachedFailsTheSignInWithAMessage()
    {
        // Bound but not listening: connections are refused at once.
        using var closed = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        // Port 0 lets the system pick a free port, and keeping the socket bound stops another
        // program from taking it and answering.
        closed.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        var rig = Own(new ServicesRig(Own(new TempFolder()).Path, new Uri($"http://127.0.0.1:{((IPEndPoint)closed.LocalEndPoint!).Port}"), "Ann"));
        Assert.Equal(SignInStatus.Unreachable, rig.SignIn());
        Assert.Contains("could not be reached", Assert.Single(rig.Screens.Messages));
        Assert.False(rig.Client.LocalUser.Authenticated);
        Assert.False(rig.Report(Solo, 1));
    }

    /// <summary>
    /// A failed connection must not cost the player what they typed: the name has to be filled in
    /// at the next prompt.
    /// </summary>
    [Fact]
    public void ANameTypedWhileTheServerCannotBeReachedIsOfferedAgainAtTheNextPrompt()
    {
        using var closed = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        closed.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        var rig = Own(new ServicesRig(Own(new TempFolder()).Path, new Uri($"http://127.0.0.1:{((IPEndPoint)closed.LocalEndPoint!).Port}")));
        rig.Screens.Answers.Enqueue("Zoë 山田");
        Assert.Equal(SignInStatus.Unreachable, rig.SignIn());
        // The single queued answer was used by the first attempt, so this prompt finds none and
        // counts as cancelled.
        Assert.Equal(SignInStatus.Canceled, rig.SignIn()); // asked again, and cancelled
        // Typed holds what the field contained as each prompt opened: nothing at first, then the
        // earlier name with its non-ASCII letters intact.
        Assert.Equal(["", "Zoë 山田"], rig.Screens.Typed);
    }

    /// <summary>
    /// Here the connection itself succeeds and the reply never comes, so the client's own timeout
    /// has to end the wait.
    /// </summary>
    [Fact]
    public void AServerThatNeverAnswersFailsTheSignInWhenTheRequestTimesOut()
    {
        // The system completes connections for a listening socket even though nothing accepts them
        // here, so the request is sent and then hangs.
        using var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start();
        var rig = Own(new ServicesRig(Own(new TempFolder()).Path, new Uri($"http://127.0.0.1:{((IPEndPoint)silent.LocalEndpoint).Port}"), "Ann",
            timeout: TimeSpan.FromMilliseconds(300)));
        // A timeout is reported as Unreachable, just like a refused connection; 300 ms keeps the
        // test short.
        Assert.Equal(SignInStatus.Unreachable, rig.SignIn());
        Assert.Contains("could not be reached", Assert.Single(rig.Screens.Messages));
    }
}
