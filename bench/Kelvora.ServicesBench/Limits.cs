/*
 * Copies the server's options with its write, read, per-address and sign-in limits raised to a
 * million.
 */
using Kelvora.Server.Services;

namespace Kelvora.ServicesBench;

internal static class Limits
{
    private static readonly RateOptions Wide = new(1_000_000, 1_000_000, TimeSpan.FromSeconds(1));

    public static ServicesHostOptions Lifted(ServicesHostOptions options) => options with
    {
        Writes = Wide, Reads = Wide, PerAddress = Wide, SignIns = Wide,
    };
}
