/*
 * Sorts an exception into one record holding a status for leaderboards and events, another for
 * saved games, and the log text, so a failure callback takes the code its own API uses.
 */
using Kelvora.Game.Platform;
using Kelvora.Services;

namespace Kelvora.Providers.Services;

/// <summary>Why a request failed, in the provider's status codes and in words for the log.</summary>
internal sealed record Failure(ResponseStatus Response, SavedGameRequestStatus SavedGame, string Message)
{
    public static readonly Failure NotSignedIn = new(ResponseStatus.NotAuthorized, SavedGameRequestStatus.AuthenticationError, "not signed in");

    /// <summary>
    /// Arms are tried from the top, so the NotSignedIn refusal has to stay ahead of the general
    /// one, which would otherwise catch it. Null matches no type and ends in the last arm as
    /// "unknown error".
    /// </summary>
    public static Failure Of(Exception? e) => e switch
    {
        ServicesRefusedException { NotSignedIn: true } => NotSignedIn with { Message = e.Message },
        ServicesRefusedException => new(ResponseStatus.InternalError, SavedGameRequestStatus.BadInputError, e.Message),
        TimeoutException or TaskCanceledException => new(ResponseStatus.Timeout, SavedGameRequestStatus.TimeoutError, "the server did not answer in time"),
        HttpRequestException => new(ResponseStatus.NetworkError, SavedGameRequestStatus.InternalError, "the server could not be reached: " + e.Message),
        System.Data.Common.DbException or IOException => new(ResponseStatus.InternalError, SavedGameRequestStatus.InternalError, "the store failed: " + e.Message),
        _ => new(ResponseStatus.InternalError, SavedGameRequestStatus.InternalError, e?.Message ?? "unknown error"),
    };
}
