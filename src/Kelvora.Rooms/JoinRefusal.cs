namespace Kelvora.Rooms;

/// <summary>Why the server turned away a join of a room by its name.</summary>
public enum JoinRefusal : byte
{
    /// <summary>No room of that name is open, nor closed lately.</summary>
    NoSuchRoom = 1,
    /// <summary>The room holds as many players as it takes (its match has begun).</summary>
    Full = 2,
    /// <summary>The room closed a short while ago (its players left, or its maker gave up on it).</summary>
    Closed = 3,
    /// <summary>This address tried too many names that led nowhere; it may try again later.</summary>
    TooManyTries = 4,
    /// <summary>Not a request this server answers now: a shard's rooms are entered by ticket, or the client is in a room.</summary>
    NotHere = 5,
}
