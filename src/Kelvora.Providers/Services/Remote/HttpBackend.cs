using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Net;
using Kelvora.Game.Platform;
using Kelvora.Services.Api;
using Kelvora.Services.Store;
using Kelvora.Services;

namespace Kelvora.Providers.Services.Remote;

/// <summary>
/// The shared server over HTTP. Sign-in sends this install's secret once and keeps the session
/// token the server gives back; a server restarted since (the token unknown) is signed in to again
/// before the request is repeated.
/// </summary>
internal sealed class HttpBackend : IServicesBackend
{
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(5);

    private readonly HttpClient _http;
    private readonly Uri _address;
    private readonly string _secret;
    /// <summary>
    /// Replaced as a whole record, so a reader gets a name and token that belong together; volatile
    /// because sign-in sets it on a pool thread while sign-out may clear it from another.
    /// </summary>
    private volatile Session? _session;

    /// <summary>
    /// The name is kept beside the token so that Send can sign in again without asking the player.
    /// </summary>
    private sealed record Session(string Name, string Token);

    public HttpBackend(Uri address, string secret, TimeSpan timeout)
    {
        _address = address;
        _secret = secret;
        // Idle connections are dropped before the server's keep-alive ends them, so a request never goes out on one it just closed.
        _http = new HttpClient(new SocketsHttpHandler { PooledConnectionIdleTimeout = TimeSpan.FromSeconds(10) })
        {
            // The timeout covers one send, not a whole request: with 5 seconds, a late busy
            // answer, the longest wait and the repeat can take about 15, and the client's queued
            // requests wait behind it.
            BaseAddress = address,
            Timeout = timeout,
        };
    }

    /// <summary>
    /// Scheme and authority without the path, so addresses that differ only in path share one
    /// remembered profile.
    /// </summary>
    public string Realm => _address.GetLeftPart(UriPartial.Authority);
    public Uri Address => _address;
    /// <summary>The session token while signed in: the matchmaker on the same server takes it too.</summary>
    public string? SessionToken => _session?.Token;

    public async Task<SignInResult> SignIn(string name)
    {
        HttpResponseMessage response;
        try
        {
            response = await _http.PostAsJsonAsync(ServicesApiContract.Prefix + "/sign-in", new SignInRequest(name, _secret),
                ServicesApiContract.Json).ConfigureAwait(false);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            return SignInResult.Fail(SignInStatus.Unreachable,
                $"The leaderboard server at {Realm} could not be reached, so you are not signed in.");
        }
        using (response)
        {
            if (response.IsSuccessStatusCode)
            {
                var answer = await response.Content.ReadFromJsonAsync<SignInResponse>(ServicesApiContract.Json).ConfigureAwait(false)
                    ?? throw new InvalidDataException("the server's sign-in answer was empty");
                _session = new Session(answer.Name, answer.Token);
                return SignInResult.Ok(answer.Id, answer.Name, answer.BoardsKeptByServer);
            }
            string message = await ErrorOf(response).ConfigureAwait(false);
            var status = (int)response.StatusCode is >= 400 and < 500 and not 429 ? SignInStatus.Refused : SignInStatus.InternalError;
            // Too many from this address, or the server busy hashing: it says when to come back.
            bool later = response.StatusCode is HttpStatusCode.TooManyRequests or HttpStatusCode.ServiceUnavailable;
            return SignInResult.Fail(status, message) with
            {
                RetryAfter = later ? response.Headers.RetryAfter?.Delta : null,
                TooManyFromHere = response.StatusCode == HttpStatusCode.TooManyRequests,
            };
        }
    }

    public void SignOut() => _session = null;

    private async Task<HttpResponseMessage> Send(HttpMethod method, string path, object? body)
    {
        // Held in a local so the name is still at hand for the second sign-in after the token is
        // rejected.
        var session = _session ?? throw new ServicesRefusedException("Not signed in.", notSignedIn: true);
        var response = await SendOnce(method, path, body, session).ConfigureAwait(false);
        if (response.StatusCode != HttpStatusCode.Unauthorized) return await Checked(response).ConfigureAwait(false);
        response.Dispose();
        var again = await SignIn(session.Name).ConfigureAwait(false);
        // Marked as not signed in, so Failure.Of reports NotAuthorized and not a general error.
        if (again.Status != SignInStatus.Success) throw new ServicesRefusedException(again.Message ?? "Signed out by the server.", notSignedIn: true);
        // The repeat happens once: a second 401 goes to Checked, which throws.
        return await Checked(await SendOnce(method, path, body, _session!).ConfigureAwait(false)).ConfigureAwait(false);
    }

    /// <summary>
    /// One request; a server that answers "busy" (503: nothing was changed) with a short wait is asked
    /// once more after it, so a score reported during a rush of writes is not lost.
    /// </summary>
    private async Task<HttpResponseMessage> SendOnce(HttpMethod method, string path, object? body, Session session)
    {
        var response = await SendRequest(method, path, body, session).ConfigureAwait(false);
        // Returns at once unless the answer is a 503 whose Retry-After is given in seconds and is
        // at most BusyWait: 2 waits and repeats, 5 still does, 6 hands the 503 back. A Retry-After
        // given as a date has no Delta and is not waited for.
        if (response.StatusCode != HttpStatusCode.ServiceUnavailable || response.Headers.RetryAfter?.Delta is not { } wait || wait > BusyWait)
            return response;
        response.Dispose();
        await Task.Delay(wait).ConfigureAwait(false);
        return await SendRequest(method, path, body, session).ConfigureAwait(false);
    }

    private static readonly TimeSpan BusyWait = TimeSpan.FromSeconds(5);

    private Task<HttpResponseMessage> SendRequest(HttpMethod method, string path, object? body, Session session)
    {
        // Built anew for each attempt, since HttpClient will not send the same message twice; that
        // is why the callers pass method, path and body along.
        var request = new HttpRequestMessage(method, ServicesApiContract.Prefix + path);
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", session.Token);
        if (body != null) request.Content = JsonContent.Create(body, body.GetType(), options: ServicesApiContract.Json);
        return _http.SendAsync(request);
    }

    /// <summary>
    /// On success the response passes to the caller, who must dispose it; on failure it is disposed
    /// here, after ErrorOf has read its body.
    /// </summary>
    private static async Task<HttpResponseMessage> Checked(HttpResponseMessage response)
    {
        if (response.IsSuccessStatusCode) return response;
        using (response)
            throw new ServicesRefusedException(await ErrorOf(response).ConfigureAwait(false), response.StatusCode == HttpStatusCode.Unauthorized);
    }

    private static async Task<string> ErrorOf(HttpResponseMessage response)
    {
        try
        {
            var error = await response.Content.ReadFromJsonAsync<ApiError>(ServicesApiContract.Json).ConfigureAwait(false);
            if (!string.IsNullOrEmpty(error?.Error)) return error.Error;
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or NotSupportedException or InvalidOperationException) { }
        // Reached when the body is not the expected JSON or holds no error text, as with a proxy's
        // HTML page: "The server refused the request (502 Bad Gateway)."
        return $"The server refused the request ({(int)response.StatusCode} {response.ReasonPhrase}).";
    }

    private Task<T> Get<T>(string path) => Call<T>(HttpMethod.Get, path, null);

    private async Task<T> Call<T>(HttpMethod method, string path, object? body)
    {
        using var response = await Send(method, path, body).ConfigureAwait(false);
        // A body of JSON null is treated as a failure, so callers of Get and Call do not have to
        // check for it.
        return await response.Content.ReadFromJsonAsync<T>(ServicesApiContract.Json).ConfigureAwait(false)
            ?? throw new InvalidDataException($"the server's answer to {path} was empty");
    }

    private async Task Call(HttpMethod method, string path, object? body)
    {
        using var _ = await Send(method, path, body).ConfigureAwait(false);
    }

    /// <summary>
    /// Keeps an id or file name within one path segment: "a/b" becomes "a%2Fb" and does not reach
    /// another route.
    /// </summary>
    private static string E(string segment) => Uri.EscapeDataString(segment);

    public Task ReportScore(string board, long value) => Call(HttpMethod.Post, $"/boards/{E(board)}/scores", new ScoreReport(value));

    public Task<SoloResultAnswer> ReportSoloResult(SoloResultReport report) =>
        Call<SoloResultAnswer>(HttpMethod.Post, ServicesApiContract.SoloResultsPath, report);

    public Task<ScorePage> LoadPage(string board, BoardSpan span, PageStart start, int count) =>
        Get<ScorePage>($"/boards/{E(board)}?span={span}&start={start}&count={count}");

    public Task<SaveSlot> OpenSave(string fileName) => Get<SaveSlot>($"/saves/{E(fileName)}");

    /// <summary>
    /// Of the opened slot only the version and played time travel, as the base for the conflict
    /// rule. A null played time stays null, which is distinct from sending 0.
    /// </summary>
    public Task<CommitOutcome> CommitSave(string fileName, byte[] data, SavedGameMetadataUpdate update, SaveSlot opened,
        SaveConflictRule strategy) =>
        Call<CommitOutcome>(HttpMethod.Put, $"/saves/{E(fileName)}", new CommitRequest(data, update.Description,
            (long?)update.PlayedTime?.TotalMilliseconds, opened.Version, opened.PlayedMs, strategy));

    /// <summary>
    /// The answer is raw bytes, not JSON, so this goes to Send directly and disposes the response
    /// itself; an empty body gives an empty array.
    /// </summary>
    public async Task<byte[]> ReadSave(string fileName)
    {
        using var response = await Send(HttpMethod.Get, $"/saves/{E(fileName)}/data", null).ConfigureAwait(false);
        return await response.Content.ReadAsByteArrayAsync().ConfigureAwait(false);
    }

    public Task DeleteSave(string fileName) => Call(HttpMethod.Delete, $"/saves/{E(fileName)}", null);

    public Task SetAchievementPercent(string achievementId, double percent) =>
        Call(HttpMethod.Post, $"/achievements/{E(achievementId)}/percent", new ProgressReport(percent));

    /// <summary>
    /// Adds to a count, so a request carried out twice would count twice; repeats happen only after
    /// a 401 or 503 answer, not after a timeout.
    /// </summary>
    public Task AddAchievementSteps(string achievementId, int steps) =>
        Call(HttpMethod.Post, $"/achievements/{E(achievementId)}/steps", new StepsReport(steps));

    public Task<IReadOnlyList<AchievementRow>> LoadAchievements() => Get<IReadOnlyList<AchievementRow>>("/achievements");

    public Task AddEventSteps(string eventId, uint steps) => Call(HttpMethod.Post, $"/events/{E(eventId)}/steps", new EventStepsReport(steps));

    public Task<IReadOnlyList<EventRow>> LoadEvents() => Get<IReadOnlyList<EventRow>>("/events");

    public void Dispose() => _http.Dispose();
}
