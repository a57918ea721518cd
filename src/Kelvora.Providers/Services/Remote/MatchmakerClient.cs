using System.Net.Http.Headers;
using System.Net.Http.Json;
using Kelvora.Game.Platform;
using Kelvora.Rooms.Tickets;
using Kelvora.Services.Api;

namespace Kelvora.Providers.Services.Remote;

/// <summary>
/// The server's matchmaker over HTTP, on the signed-in player's session token: asks for a match, asks again every
/// half second while it waits, withdraws when cancelled, and hands back the ticket with this device's key for it.
/// </summary>
public sealed class MatchmakerClient(Uri address, Func<string?> sessionToken) : IMatchFinder, IDisposable
{
    private readonly HttpClient _http = new() { BaseAddress = address, Timeout = TimeSpan.FromSeconds(10) };

    public string Description => $"the matchmaker at {address.GetLeftPart(UriPartial.Authority)}";

    public async Task<MatchTicket> Find(int level, CancellationToken cancel, MatchTicket? unmet = null)
    {
        string token = sessionToken() ?? throw new MatchNotFoundException("Sign in to play online: the matchmaker pairs signed-in players.");
        var request = new MatchRequest(level, unmet is null ? null : Convert.ToBase64String(unmet.Ticket));
        var answer = await Send(HttpMethod.Post, MatchmakingContract.Matches, token, request, cancel).ConfigureAwait(false);
        return await Matched(answer, token, cancel).ConfigureAwait(false);
    }

    public async Task<MatchTicket> MakeFriendMatch(int level, Action<string, DateTimeOffset> codeReady, CancellationToken cancel)
    {
        string token = sessionToken() ?? throw new MatchNotFoundException("Sign in to play a friend: friend matches count on the board under your name.");
        var answer = await Send(HttpMethod.Post, MatchmakingContract.Friends, token, new FriendMatchRequest(level), cancel).ConfigureAwait(false);
        if (answer.Code is not { } code) throw new MatchNotFoundException("The matchmaker's answer carried no code.");
        codeReady(code, DateTimeOffset.FromUnixTimeMilliseconds(answer.CodeExpiresUnixMs));
        return await Matched(answer, token, cancel).ConfigureAwait(false);
    }

    public async Task<MatchTicket> JoinFriendMatch(string code, CancellationToken cancel)
    {
        string token = sessionToken() ?? throw new MatchNotFoundException("Sign in to play a friend: friend matches count on the board under your name.");
        var answer = await Send(HttpMethod.Post, MatchmakingContract.FriendJoins, token, new FriendJoinRequest(code), cancel).ConfigureAwait(false);
        return await Matched(answer, token, cancel).ConfigureAwait(false);
    }

    /// <summary>Asks again while the answer waits; the ticket once matched.</summary>
    private async Task<MatchTicket> Matched(MatchAnswer answer, string token, CancellationToken cancel)
    {
        try
        {
            while (answer.Status == MatchmakingContract.Waiting)
            {
                await Task.Delay(MatchmakingContract.PollMs, cancel).ConfigureAwait(false);
                answer = await Send(HttpMethod.Get, MatchmakingContract.Matches + "/" + answer.RequestId, token, null, cancel).ConfigureAwait(false);
            }
        }
        catch (OperationCanceledException) when (cancel.IsCancellationRequested)
        {
            // Out of the queue, so nobody is matched with a player who left (best effort: it expires anyway).
            try { await Send(HttpMethod.Delete, MatchmakingContract.Matches + "/" + answer.RequestId, token, null, CancellationToken.None).ConfigureAwait(false); }
            catch (MatchNotFoundException) { }
            throw;
        }
        if (answer is { Status: MatchmakingContract.Expired, Code: { } expired }) throw new MatchNotFoundException(Kelvora.Rooms.FriendCode.RanOut(expired));
        if (answer is not { Status: MatchmakingContract.Matched, Host: { } host, Ticket: { } ticket, Room: { } room })
            throw new MatchNotFoundException("The matchmaker's answer could not be read.");
        var signed = Convert.FromBase64String(ticket);
        if (RoomTicket.IdOf(signed) is not { } id) throw new MatchNotFoundException("The matchmaker's ticket could not be read.");
        return new MatchTicket(host, answer.Port, signed, TicketProof.KeyFor(token, id), room, answer.Master);
    }

    public async Task<IReadOnlyList<LiveMatchListing>> Live(int level, CancellationToken cancel)
    {
        string token = sessionToken() ?? throw new MatchNotFoundException("Sign in to watch: the matchmaker lists matches to signed-in players.");
        var list = await Send<LiveMatchList>(HttpMethod.Get, MatchmakingContract.Live + $"?level={level}", token, null, cancel).ConfigureAwait(false);
        return [.. list.Matches.Select(m => new LiveMatchListing(m.Shard, m.Room, m.Level, m.Master, m.Other, m.Spectators))];
    }

    public async Task<MatchTicket> Watch(LiveMatchListing match, CancellationToken cancel)
    {
        string token = sessionToken() ?? throw new MatchNotFoundException("Sign in to watch: the matchmaker lists matches to signed-in players.");
        var answer = await Send<MatchAnswer>(HttpMethod.Post, MatchmakingContract.Live + "/watch", token, new WatchRequest(match.Shard, match.Room, match.Level), cancel).ConfigureAwait(false);
        if (answer is not { Status: MatchmakingContract.Matched, Host: { } host, Ticket: { } ticket, Room: { } room })
            throw new MatchNotFoundException("The matchmaker's answer could not be read.");
        var signed = Convert.FromBase64String(ticket);
        if (RoomTicket.IdOf(signed) is not { } id) throw new MatchNotFoundException("The matchmaker's ticket could not be read.");
        return new MatchTicket(host, answer.Port, signed, TicketProof.KeyFor(token, id), room, Master: false);
    }

    private Task<MatchAnswer> Send(HttpMethod method, string route, string token, object? body, CancellationToken cancel) =>
        Send<MatchAnswer>(method, route, token, body, cancel);

    private async Task<T> Send<T>(HttpMethod method, string route, string token, object? body, CancellationToken cancel) where T : class
    {
        using var request = new HttpRequestMessage(method, ServicesApiContract.Prefix + route);
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        if (body is not null) request.Content = JsonContent.Create(body, body.GetType(), options: ServicesApiContract.Json);
        HttpResponseMessage response;
        try { response = await _http.SendAsync(request, cancel).ConfigureAwait(false); }
        catch (Exception e) when (e is HttpRequestException || (e is TaskCanceledException && !cancel.IsCancellationRequested))
        {
            throw new MatchNotFoundException($"The matchmaker at {address.GetLeftPart(UriPartial.Authority)} could not be reached.", e);
        }
        using (response)
        {
            if (method == HttpMethod.Delete) return (new MatchAnswer("", "") as T)!;
            if (response.IsSuccessStatusCode)
                return await response.Content.ReadFromJsonAsync<T>(ServicesApiContract.Json, cancel).ConfigureAwait(false)
                    ?? throw new MatchNotFoundException("The matchmaker's answer was empty.");
            ApiError? error = null;
            try { error = await response.Content.ReadFromJsonAsync<ApiError>(ServicesApiContract.Json, cancel).ConfigureAwait(false); }
            catch (Exception e) when (e is System.Text.Json.JsonException or NotSupportedException or InvalidOperationException) { }
            // no such route at all (an older server, or none): the words say where to turn instead
            if (response.StatusCode == System.Net.HttpStatusCode.NotFound && method == HttpMethod.Post && (route == MatchmakingContract.Matches || error is null))
                throw new MatchNotFoundException($"The server at {address.GetLeftPart(UriPartial.Authority)} runs no matchmaker; name its room server with --server HOST:PORT.");
            throw new MatchNotFoundException(error?.Error ?? $"The matchmaker refused ({(int)response.StatusCode} {response.ReasonPhrase}).");
        }
    }

    public void Dispose() => _http.Dispose();
}
