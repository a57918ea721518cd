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

    private async Task<MatchAnswer> Send(HttpMethod method, string path, string token, object? body, CancellationToken cancel)
    {
        using var request = new HttpRequestMessage(method, ServicesApiContract.Prefix + path);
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
            if (method == HttpMethod.Delete) return new MatchAnswer("", "");
            if (response.IsSuccessStatusCode)
                return await response.Content.ReadFromJsonAsync<MatchAnswer>(ServicesApiContract.Json, cancel).ConfigureAwait(false)
                    ?? throw new MatchNotFoundException("The matchmaker's answer was empty.");
            ApiError? error = null;
            try { error = await response.Content.ReadFromJsonAsync<ApiError>(ServicesApiContract.Json, cancel).ConfigureAwait(false); }
            catch (Exception e) when (e is System.Text.Json.JsonException or NotSupportedException or InvalidOperationException) { }
            if (response.StatusCode == System.Net.HttpStatusCode.NotFound && method == HttpMethod.Post && error is null)
                throw new MatchNotFoundException($"The server at {address.GetLeftPart(UriPartial.Authority)} runs no matchmaker; name its room server with --server HOST:PORT.");
            throw new MatchNotFoundException(error?.Error ?? $"The matchmaker refused ({(int)response.StatusCode} {response.ReasonPhrase}).");
        }
    }

    public void Dispose() => _http.Dispose();
}
