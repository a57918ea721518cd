using Kelvora.Tests.Engine.Storage;

namespace Kelvora.Tests.Online;

/// <summary>The built server executable as a process of room shards only, registered in a Redis, on free loopback ports.</summary>
internal sealed class ShardProcess : IDisposable
{
    private readonly TempFolder _data = new();
    private readonly CapturedProcess _process;

    /// <param name="more">Further options (a --store to credit the matches to, say).</param>
    public ShardProcess(string redis, string ticketKey, params string[] more) =>
        _process = new CapturedProcess([Path.Combine(AppContext.BaseDirectory, "Kelvora.Server.dll"),
            "--role", "Shards", "--shards", "1", "--rooms-redis", redis, "--port", "0", "--bind", "127.0.0.1",
            "--public-address", "127.0.0.1", "--data-dir", _data.Path, .. more], new Dictionary<string, string> { ["KELVORA_TICKET_KEY"] = ticketKey });

    public List<string> Lines => _process.Lines;

    public void Dispose()
    {
        _process.Dispose();
        _data.Dispose();
    }
}
