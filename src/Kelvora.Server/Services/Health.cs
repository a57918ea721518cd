using Kelvora.Services.Api;
using Kelvora.Services.Store;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Kelvora.Server.Services;

/// <summary>
/// "/healthz": the process answers (a constant, nothing else touched); "/readyz": it can serve, its
/// store answering, so a proxy sends it players only then.
/// </summary>
internal static class Health
{
    public static void Map(WebApplication app, IServicesStore store)
    {
        app.MapGet("/healthz", () => Results.Text("ok"));
        app.MapGet("/readyz", () =>
        {
            try
            {
                store.Probe();
                return Results.Text("ready");
            }
            catch (StoreUnavailableException e)
            {
                return Results.Json(new ApiError(e.Message), ServicesApiContract.Json, statusCode: StatusCodes.Status503ServiceUnavailable);
            }
        });
    }
}
