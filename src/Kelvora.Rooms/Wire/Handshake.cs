namespace Kelvora.Rooms.Wire;

/// <summary>The connection request: who the client claims to be. Checked before a peer is accepted.</summary>
public readonly record struct Handshake(byte ProtocolVersion, string AppId, string GameVersion)
{
    public const byte CurrentProtocol = 1;

    public void Write(WireWriter writer)
    {
        writer.Byte(ProtocolVersion);
        writer.Text(AppId);
        writer.Text(GameVersion);
    }

    public static Handshake Read(ReadOnlySpan<byte> data)
    {
        var reader = new WireReader(data);
        // Texts, not names: a client whose identity or version is too long is refused as not ours, by name.
        var handshake = new Handshake(reader.Byte(), reader.Text(Limits.MaxTextBytes), reader.Text(Limits.MaxTextBytes));
        reader.End();
        return handshake;
    }

    /// <summary>The cause of refusal, or None when the server may accept.</summary>
    public DisconnectCause Check(string appId, string gameVersion) =>
        ProtocolVersion != CurrentProtocol ? DisconnectCause.ProtocolError
        : AppId != appId ? DisconnectCause.RefusedIdentity
        : GameVersion != gameVersion ? DisconnectCause.RefusedVersion
        : DisconnectCause.None;
}
