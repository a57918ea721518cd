using System.Data.Common;
using System.Text.Json;
using Kelvora.Services;
using Kelvora.Services.Api;
using Kelvora.Services.Store;
using Microsoft.AspNetCore.Diagnostics;
using Microsoft.AspNetCore.Http;

namespace Kelvora.Server.Services;

/// <summary>
/// The one error shape of the API: every refusal and every fault is answered with a 4xx or a 503 and
/// an <see cref="ApiError"/> saying why, and logged once. A fault of the store or of the server is
/// never a bare 500: the request changed nothing, and the answer says whether to try again.
/// </summary>
internal sealed class ApiErrors(RefusalLog log) : IExceptionHandler
{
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
        var (status, message, retry) = Answer(exception);
        if (status == StatusCodes.Status503ServiceUnavailable && exception is not ServicesBusyException)
            log.Write($"services: failed {c.Request.Method} {PathOf(c)}: {exception.GetType().Name}: {exception.Message}");
        await Refuse(c, status, message, retry);
        return true;
    }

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
        DbException or IOException => (StatusCodes.Status503ServiceUnavailable, "The store failed on this request; nothing was changed. Try again later.",
            TimeSpan.FromSeconds(5)),
        _ => (StatusCodes.Status503ServiceUnavailable, "The server failed on this request; nothing was changed. Try again later.", TimeSpan.FromSeconds(5)),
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
