using System.Threading.RateLimiting;
using Kelvora.Services.Store;

namespace Kelvora.Server.Services;

/// <summary>How many writes an account, and how many sign-ins an address, may make: a burst, then so many a period.</summary>
public sealed record RateOptions(int Burst, int PerPeriod, TimeSpan Period)
{
    public static readonly RateOptions Writes = new(30, 10, TimeSpan.FromSeconds(1));
    public static readonly RateOptions SignIns = new(10, 1, TimeSpan.FromSeconds(2));

    public double PerSecond => PerPeriod / Period.TotalSeconds;
}

/// <summary>A limit per key (an account or a remote address).</summary>
internal interface IRequestLimits : IDisposable
{
    bool TryTake(string key);

    /// <summary>In this process for a store of one server; in the store when several servers share it.</summary>
    static IRequestLimits For(IServicesStore store, string kind, RateOptions options) =>
        store is IRateBuckets shared ? new SharedRequestLimits(shared, kind, options) : new RequestLimits(options);
}

/// <summary>A token bucket per key in this process; idle buckets are dropped by the limiter.</summary>
internal sealed class RequestLimits(RateOptions options) : IRequestLimits
{
    private readonly PartitionedRateLimiter<string> _limiter = PartitionedRateLimiter.Create<string, string>(key =>
        RateLimitPartition.GetTokenBucketLimiter(key, _ => new TokenBucketRateLimiterOptions
        {
            TokenLimit = options.Burst,
            TokensPerPeriod = options.PerPeriod,
            ReplenishmentPeriod = options.Period,
            QueueLimit = 0,
            AutoReplenishment = true,
        }));

    public bool TryTake(string key)
    {
        using var lease = _limiter.AttemptAcquire(key);
        return lease.IsAcquired;
    }

    public void Dispose() => _limiter.Dispose();
}

/// <summary>The same buckets kept in the shared store, so the limit holds across every API server.</summary>
internal sealed class SharedRequestLimits(IRateBuckets buckets, string kind, RateOptions options) : IRequestLimits
{
    public bool TryTake(string key) => buckets.TryTake(kind + ":" + key, options.Burst, options.PerSecond);

    public void Dispose() { }
}
