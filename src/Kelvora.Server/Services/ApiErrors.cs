using System.Data.Common;
using System.Text.Json;
using Kelvora.Services;
using Kelvora.Services.Api;
using Kelvora.Services.Store;
using Microsoft.AspNetCore.Diagnostics;
using Microsoft.AspNetCore.Http;

namespace Kelvora.Server.Services;

/// <summary>
/// The API's answers to what goes wrong. A refusal is a 4xx and a store out of reach (or busy) a 503, each
/// with an <see cref="ApiError"/> saying why and logged once: the request changed nothing and may be
/// tried again. Anything else is a fault of the server: a 500 in the shape of a problem details answer
/// with an error id, under which the whole exception is logged, so a bug never passes for an outage.
/// </summary>
internal sealed class ApiErrors(RefusalLog log, Action<string> faults) : IExceptionHandler
{
    /// <summary>The problem details' member that names the fault in the server's log.</summary>
    public const string ErrorIdKey = "errorId";

    public async Task Refuse(HttpContext c, int status, string message, TimeSpan? retryAfter = null)
    {
        log.Write((c, status, message), r => $"services: refused {r.c.Request.Method} {PathOf(r.c)} from {r.c.Connection.RemoteIpAddress}: {r.status} {r.message}");
        if (c.Response.HasStarted) return;
        c.Response.StatusCode = status;
        if (retryAfter is { } wait) c.Response.Headers.RetryAfter = Math.Max(1, (int)Math.Ceiling(wait.TotalSeconds)).ToString();
        await c.Response.WriteAsJsonAsync(new ApiError(message), ServicesApiContract.Json);
    }

    public async ValueTask<bool> TryHandleAsync(HttpContext c, Exception exception, CancellationToken cancellationToken)
    {
        if (!IsAnswered(exception))
        {
            await Fault(c, exception);
            return true;
        }
        var (status, message, retry) = Answer(exception);
        if (status == StatusCodes.Status503ServiceUnavailable && exception is not ServicesBusyException)
            log.Write($"services: failed {c.Request.Method} {PathOf(c)}: {exception.GetType().Name}: {exception.Message}");
        await Refuse(c, status, message, retry);
        return true;
    }

    // Every fault gets a line of its own, whatever the refusals' pace: the id in an answer must be findable.
    private async Task Fault(HttpContext c, Exception exception)
    {
        string id = Guid.NewGuid().ToString("N")[..12];
        faults($"services: error {id} on {c.Request.Method} {PathOf(c)}: {exception}");
        if (c.Response.HasStarted) return;
        c.Response.Clear();
        await Results.Problem(
            title: "The server failed on this request.",
            detail: $"An error on the server's side (id {id}); its operators can look it up in the log.",
            statusCode: StatusCodes.Status500InternalServerError,
            extensions: new Dictionary<string, object?>
            {
                [ErrorIdKey] = id,
                // what the game's client reads out of any failed answer
                ["error"] = $"The server failed on this request (error {id}).",
            }).ExecuteAsync(c);
    }

    // What is refused, or a store out of reach, busy, or failing on its disk for a moment; the rest is a fault.
    private static bool IsAnswered(Exception e) => e is ApiRefusal or ServicesRefusedException or ServicesBusyException
        or StoreUnavailableException or BadHttpRequestException or JsonException or IOException or TimeoutException
        or OperationCanceledException || IsTransient(e);

    private static bool IsTransient(Exception e) => e is DbException db && (db.IsTransient
        || db is Microsoft.Data.Sqlite.SqliteException { SqliteErrorCode: SqliteBusy or SqliteLocked or SqliteIoError or SqliteFull });

    private const int SqliteBusy = 5, SqliteLocked = 6, SqliteIoError = 10, SqliteFull = 13;

    private static (int Status, string Message, TimeSpan? RetryAfter) Answer(Exception e) => e switch
    {
        ApiRefusal refusal => (refusal.Status, e.Message, null),
        ServicesRefusedException { NotSignedIn: true } => (StatusCodes.Status401Unauthorized, e.Message, null),
        ServicesRefusedException => (StatusCodes.Status400BadRequest, e.Message, null),
        ServicesBusyException => (StatusCodes.Status503ServiceUnavailable, e.Message, TimeSpan.FromSeconds(1)),
        StoreUnavailableException => (StatusCodes.Status503ServiceUnavailable, e.Message, TimeSpan.FromSeconds(2)),
        BadHttpRequestException { StatusCode: StatusCodes.Status413PayloadTooLarge } =>
            (StatusCodes.Status413PayloadTooLarge, $"The request is larger than the {ServicesLimits.MaxRequestBytes} bytes the server takes.", null),
        BadHttpRequestException bad => (bad.StatusCode, "The request could not be read: " + bad.Message, null),
        JsonException => (StatusCodes.Status400BadRequest, "The request's body is not the JSON this call takes.", null),
        _ => (StatusCodes.Status503ServiceUnavailable, "The store failed on this request; nothing was changed. Try again later.",
            TimeSpan.FromSeconds(5)),
    };

    // Paths are the caller's text: cut short before they go into the log.
    private static string PathOf(HttpContext c)
    {
        string path = string.Concat((c.Request.Path.Value ?? "").Take(80).Select(ch => char.IsControl(ch) ? '?' : ch));
        return path.Length < (c.Request.Path.Value?.Length ?? 0) ? path + "…" : path;
    }
}

/// <summary>A refusal with a status of its own (a name held by another player is a conflict, not a bad request).</summary>
internal sealed class ApiRefusal(int status, string message) : Exception(message)
{
    public int Status { get; } = status;
}
