namespace Kelvora.Rooms;

/// <summary>A match in progress that a spectator may watch: its room, its level, its two players (the master first).</summary>
public sealed record LiveMatch(string Room, int Level, string Master, string Other, int Spectators);
