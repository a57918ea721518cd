using Kelvora.Services.Store;

namespace Kelvora.Server.Services;

/// <summary>
/// Whether the store answers, asked of it at most once a second whoever asks how often: a flood of "/readyz" (the
/// route is never limited per address, a proxy's health checks must get through) costs the store one probe a second.
/// </summary>
internal sealed class Readiness(IServicesStore store)
{
    private const long KeptMs = 1000;
    private readonly Lock _probing = new();
    private sealed record Answer(long At, string? Why);
    // swapped whole, so a reader without the lock never sees half of one
    private volatile Answer? _last;

    /// <summary>Null when ready, else why not.</summary>
    public string? WhyNotReady()
    {
        if (Fresh() is { } known) return known.Why;
        // one probe at a time; those who waited for it take its answer
        lock (_probing)
        {
            if (Fresh() is { } answered) return answered.Why;
            string? why = null;
            try { store.Probe(); }
            catch (Exception e) when (e is StoreUnavailableException or Kelvora.Services.ServicesBusyException or System.Data.Common.DbException)
            {
                why = e.Message;
            }
            _last = new Answer(Environment.TickCount64, why);
            return why;
        }
    }

    private Answer? Fresh() => _last is { } last && Environment.TickCount64 - last.At < KeptMs ? last : null;
}
