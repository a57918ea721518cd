using LiteNetLib;

namespace Kelvora.Rooms.Server;

/// <summary>
/// The transport's own lines, which it writes to the console unless given a logger: into the server's log,
/// first line only (no stack traces), limited per kind.
/// </summary>
internal sealed class TransportLog(LogLimiter log, Action receivePassEnded) : INetLogger
{
    public void WriteNet(NetLogLevel level, string str, params object[] args)
    {
        // Its manual receive pass writes this, and nothing else, when a datagram throws and ends the pass.
        if (str.StartsWith("[NM] SocketReceiveThread error")) receivePassEnded();
        string line = args.Length == 0 ? str : string.Format(str, args);
        int end = line.IndexOfAny(['\r', '\n']);
        if (end >= 0) line = line[..end];
        if (line.Length > 200) line = line[..200];
        // The kind is the text up to its first colon or digit, so one fault from many senders counts as one.
        int cut = line.IndexOfAny([':', '0', '1', '2', '3', '4', '5', '6', '7', '8', '9']);
        log.Write("transport " + (cut > 0 ? line[..cut] : line), $"Transport {level}: {line}");
    }
}
