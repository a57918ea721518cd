using Kelvora.Services.Store;

namespace Kelvora.Server.HostedMatches;

/// <summary>What the server credits for one hosted match: each account's points, and in words how it was decided (for the log).</summary>
public sealed record SettledMatch(string MatchId, IReadOnlyList<OnlineCredit> Credits, string How);
