using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.HttpOverrides;

namespace Kelvora.Server.Services;

/// <summary>
/// Behind a proxy every request comes from the proxy: the player's address is the one the proxy adds
/// in X-Forwarded-For, believed only from the proxies named, so limits per address stay per player.
/// </summary>
internal static class ForwardedAddresses
{
    public static void Trust(WebApplication app, IPAddress[] proxies)
    {
        if (proxies.Length == 0) return;
        var options = new ForwardedHeadersOptions { ForwardedHeaders = ForwardedHeaders.XForwardedFor, ForwardLimit = 1 };
        options.KnownProxies.Clear();
        options.KnownIPNetworks.Clear();
        foreach (var proxy in proxies) options.KnownProxies.Add(proxy);
        app.UseForwardedHeaders(options);
    }
}
