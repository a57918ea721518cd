using Kelvora.Services.Api;
using Kelvora.Services.Store;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Kelvora.Server.Services;

/// <summary>
/// "/healthz": the process answers (a constant, nothing else touched); "/readyz": it can serve, its
/// store answering (asked once a second at most), so a proxy sends it players only then. "/metrics" sits beside them.
/// </summary>
internal static class Health
{
    public static bool IsItsRoute(HttpContext c) => c.Request.Path.Value is "/healthz" or "/readyz" or "/metrics";

    /// <param name="broken">Why the store could not be opened, when it could not: the server is then never ready.</param>
    public static void Map(WebApplication app, IServicesStore? store, string? broken)
    {
        app.MapGet("/healthz", () => Results.Text("ok"));
        var readiness = store is null ? null : new Readiness(store);
        app.MapGet("/readyz", () => (readiness is null ? broken : readiness.WhyNotReady()) is { } why ? NotReady(why) : Results.Text("ready"));
    }

    private static IResult NotReady(string why) =>
        Results.Json(new ApiError(why), ServicesApiContract.Json, statusCode: StatusCodes.Status503ServiceUnavailable);
}
