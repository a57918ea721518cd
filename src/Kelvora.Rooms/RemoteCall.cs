namespace Kelvora.Rooms;

/// <summary>A remote call arriving on a replicated object: the game dispatches it by method name.</summary>
public sealed record RemoteCall(ReplicatedObject Target, string Method, object[] Args, int SenderActorNumber);

/// <summary>A raised event: a code and a payload, outside any replicated object.</summary>
public sealed record RoomEvent(byte Code, object[] Payload, int SenderActorNumber);
