using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.RateLimiting;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.AspNetCore.Builder;
using Kelvora.Rooms.Server;
using Kelvora.Services.Store;

namespace Kelvora.Server.Services;

/// <summary>How many requests a key (an account or an address) may make: a burst, then so many a period.</summary>
public sealed record RateOptions(int Burst, int PerPeriod, TimeSpan Period)
{
    /// <summary>Score reports, saves and progress of one account.</summary>
    public static readonly RateOptions Writes = new(30, 10, TimeSpan.FromSeconds(1));
    /// <summary>Pages and saved-game reads of one account: a player flips through the boards, never 10 a second for long.</summary>
    public static readonly RateOptions Reads = new(30, 10, TimeSpan.FromSeconds(1));
    /// <summary>Every request from one address (an IPv6 /64 counts as one): room for a household or a café behind one address.</summary>
    public static readonly RateOptions PerAddress = new(200, 100, TimeSpan.FromSeconds(1));
    /// <summary>Sign-ins from one address; each costs a password hash.</summary>
    public static readonly RateOptions SignIns = new(10, 1, TimeSpan.FromSeconds(2));
    /// <summary>Friend codes typed by one account, and from one address: a few typing slips, never a walk through the codes.</summary>
    public static readonly RateOptions FriendCodes = new(10, 1, TimeSpan.FromSeconds(6));

    public double PerSecond => PerPeriod / Period.TotalSeconds;
}

/// <summary>
/// The request limits, on ASP.NET Core's rate limiters: every request counts against its address, a
/// sign-in also against the sign-ins of its address, reads and writes against their account. (The few
/// sign-ins hashed at once are the sign-in's own limiter: the middleware, after a first refusal by a
/// queueing limiter, acquires the address's buckets a second time.)
/// </summary>
internal static class RequestLimits
{
    public const string Reads = "reads", Writes = "writes";

    /// <param name="shared">
    /// Buckets every API server on the store takes from, when the store keeps them (PostgreSQL): then
    /// the limits that matter across servers (sign-ins per address, writes per account) are taken by
    /// the endpoints from those (see <see cref="TakeShared"/>), so they hold however many servers share
    /// the load. The others stay in the process, as cheap as before.
    /// </param>
    public static void Add(IServiceCollection services, ServicesHostOptions options, IRateBuckets? shared) => services.AddRateLimiter(limiter =>
    {
        RateLimitPartition<string> Local(string key, RateOptions rate) => shared == null ? Bucket(key, rate) : RateLimitPartition.GetNoLimiter("");
        // (Every request's address is counted before this, by ByAddress.)
        limiter.GlobalLimiter = PartitionedRateLimiter.Create<HttpContext, string>(c => IsSignIn(c)
            ? Local("sign-in " + PrefixOf(c), options.SignIns)
            : RateLimitPartition.GetNoLimiter(""));
        // A request without an account is answered 401 just after; only its address counted it.
        limiter.AddPolicy(Reads, c => BearerTokenHandler.SignedInAccount(c.User) is { } account
            ? Bucket("reads " + account, options.Reads) : RateLimitPartition.GetNoLimiter(""));
        limiter.AddPolicy(Writes, c => BearerTokenHandler.SignedInAccount(c.User) is { } account
            ? Local("writes " + account, options.Writes) : RateLimitPartition.GetNoLimiter(""));
        limiter.OnRejected = (rejected, _) =>
        {
            var c = rejected.HttpContext;
            var errors = c.RequestServices.GetRequiredService<ApiErrors>();
            rejected.Lease.TryGetMetadata(MetadataName.RetryAfter, out var retry);
            return new ValueTask(errors.Refuse(c, StatusCodes.Status429TooManyRequests, TooMany(c), retry));
        };
    });

    /// <summary>
    /// Every request counts against its address, first of all: a host far over its allowance is answered before its
    /// token is looked up or anything else is done for it, so its refused requests cost the server next to nothing.
    /// A proxy's health checks and a scraper's polls are never limited.
    /// </summary>
    public static Func<HttpContext, RequestDelegate, Task> ByAddress(ServicesHostOptions options)
    {
        var addresses = PartitionedRateLimiter.Create<HttpContext, string>(c => Health.IsItsRoute(c)
            ? RateLimitPartition.GetNoLimiter("")
            : Bucket("address " + PrefixOf(c), options.PerAddress));
        return (c, next) =>
        {
            using var lease = addresses.AttemptAcquire(c);
            if (lease.IsAcquired) return next(c);
            lease.TryGetMetadata(MetadataName.RetryAfter, out var retry);
            return c.RequestServices.GetRequiredService<ApiErrors>().Refuse(c, StatusCodes.Status429TooManyRequests, TooMany(c), retry);
        };
    }

    // Named by the route's own allowance (a match request is a read, whatever its method).
    private static string TooMany(HttpContext c) => IsSignIn(c) ? "Too many sign-ins from this address; wait a little."
        : c.GetEndpoint()?.Metadata.GetMetadata<EnableRateLimitingAttribute>()?.PolicyName switch
        {
            Reads => "Too many reads from this account or address; slow down.",
            Writes => "Too many writes from this account or address; slow down.",
            _ => "Too many requests from this address; slow down.",
        };

    /// <summary>
    /// The sign-ins of an address, or the writes of an account, taken from the bucket the store keeps
    /// for every API server, by the endpoint itself: the store is asked once, asynchronously (the rate
    /// limiter middleware would ask a limiter that cannot answer at once twice over).
    /// </summary>
    public static TBuilder TakeShared<TBuilder>(this TBuilder endpoints, IRateBuckets? shared, RateOptions rate) where TBuilder : IEndpointConventionBuilder
    {
        if (shared == null) return endpoints;
        endpoints.AddEndpointFilter(async (context, next) =>
        {
            var c = context.HttpContext;
            string? key = IsSignIn(c) ? "sign-in " + PrefixOf(c)
                : BearerTokenHandler.SignedInAccount(c.User) is { } account ? "writes " + account : null;
            if (key == null || await shared.TryTakeAsync(key, rate.Burst, rate.PerSecond, c.RequestAborted)) return await next(context);
            await c.RequestServices.GetRequiredService<ApiErrors>()
                .Refuse(c, StatusCodes.Status429TooManyRequests, TooMany(c), TimeSpan.FromSeconds(1 / rate.PerSecond));
            return Results.Empty;
        });
        return endpoints;
    }

    /// <summary>The sign-ins being hashed at once, and a short queue behind them; past that the server says it is busy.</summary>
    public static ConcurrencyLimiter Hashing(ServicesHostOptions options) => new(new ConcurrencyLimiterOptions
    {
        PermitLimit = options.ConcurrentSignIns,
        QueueLimit = options.ConcurrentSignIns * 8,
        QueueProcessingOrder = QueueProcessingOrder.OldestFirst,
    });

    private static bool IsSignIn(HttpContext c) => c.Request.Path.Equals(ServicesApi.SignInPath, StringComparison.Ordinal);

    private static RateLimitPartition<string> Bucket(string key, RateOptions rate) => RateLimitPartition.GetTokenBucketLimiter(key, _ =>
        new TokenBucketRateLimiterOptions
        {
            TokenLimit = rate.Burst,
            TokensPerPeriod = rate.PerPeriod,
            ReplenishmentPeriod = rate.Period,
            QueueLimit = 0,
            AutoReplenishment = true,
        });

    private static string PrefixOf(HttpContext c) => AddressPrefix.Of(c.Connection.RemoteIpAddress)?.ToString() ?? "?";
}
