using Kelvora.Services.Api;
using Kelvora.Services.Store;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Kelvora.Server.Services;

/// <summary>
/// "/healthz": the process answers (a constant, nothing else touched); "/readyz": it can serve, its
/// store answering, so a proxy sends it players only then. "/metrics" sits beside them.
/// </summary>
internal static class Health
{
    public static bool IsItsRoute(HttpContext c) => c.Request.Path.Value is "/healthz" or "/readyz" or "/metrics";

    /// <param name="broken">Why the store could not be opened, when it could not: the server is then never ready.</param>
    public static void Map(WebApplication app, IServicesStore? store, string? broken)
    {
        app.MapGet("/healthz", () => Results.Text("ok"));
        app.MapGet("/readyz", () =>
        {
            try
            {
                if (store == null) return NotReady(broken!);
                store.Probe();
                return Results.Text("ready");
            }
            catch (Exception e) when (e is StoreUnavailableException or Kelvora.Services.ServicesBusyException or System.Data.Common.DbException)
            {
                return NotReady(e.Message);
            }
        });
    }

    private static IResult NotReady(string why) =>
        Results.Json(new ApiError(why), ServicesApiContract.Json, statusCode: StatusCodes.Status503ServiceUnavailable);
}
