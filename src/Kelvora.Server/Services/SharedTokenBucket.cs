using System.Threading.RateLimiting;
using Kelvora.Services.Store;

namespace Kelvora.Server.Services;

/// <summary>
/// A token bucket kept in the store, as the rate limiter middleware sees it: every take is one
/// statement on the shared store, so every API server takes from the same bucket.
/// </summary>
internal sealed class SharedTokenBucket(IRateBuckets buckets, string key, RateOptions rate) : RateLimiter
{
    private long _lastUse = Environment.TickCount64;

    public override TimeSpan? IdleDuration => TimeSpan.FromMilliseconds(Environment.TickCount64 - Interlocked.Read(ref _lastUse));

    public override RateLimiterStatistics? GetStatistics() => null;

    protected override RateLimitLease AttemptAcquireCore(int permitCount)
    {
        Interlocked.Exchange(ref _lastUse, Environment.TickCount64);
        return permitCount == 0 || buckets.TryTake(key, rate.Burst, rate.PerSecond) ? Lease.Granted : Lease.Refused(rate);
    }

    protected override ValueTask<RateLimitLease> AcquireAsyncCore(int permitCount, CancellationToken cancellationToken) =>
        ValueTask.FromResult(AttemptAcquireCore(permitCount));

    private sealed class Lease(bool acquired, TimeSpan? retryAfter) : RateLimitLease
    {
        public static readonly Lease Granted = new(true, null);

        // Refused with the wait for one token, as the middleware's own buckets say it.
        public static Lease Refused(RateOptions rate) => new(false, TimeSpan.FromSeconds(1 / rate.PerSecond));

        public override bool IsAcquired => acquired;

        public override IEnumerable<string> MetadataNames => retryAfter != null ? [MetadataName.RetryAfter.Name] : [];

        public override bool TryGetMetadata(string metadataName, out object? metadata)
        {
            metadata = metadataName == MetadataName.RetryAfter.Name ? retryAfter : null;
            return metadata != null;
        }
    }
}
