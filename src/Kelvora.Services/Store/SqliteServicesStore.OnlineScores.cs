namespace Kelvora.Services.Store;

/// <summary>The online scores the server credits from the matches it hosted.</summary>
public sealed partial class SqliteServicesStore : IOnlineScores
{
    public Task<IReadOnlyList<long>?> CreditMatchAsync(string matchId, IReadOnlyList<OnlineCredit> credits, CancellationToken cancel = default)
    {
        long now = Now.ToUnixTimeMilliseconds();
        return _connections.Write<IReadOnlyList<long>?>(c =>
        {
            if (c.Statement("INSERT INTO credited_matches (match_id, at_ms) VALUES ($id, $now) ON CONFLICT DO NOTHING",
                    ("$id", matchId), ("$now", now)).ExecuteNonQuery() == 0)
                return null;
            var scores = new List<long>(credits.Count);
            foreach (var credit in credits)
                scores.Add((long)c.Statement("""
                    INSERT INTO online_scores (profile_id, score, matches, updated_ms) VALUES ($profile, $points, 1, $now)
                    ON CONFLICT (profile_id) DO UPDATE SET score = MIN(MAX(score - 1, 0) + $points, 2147483647),
                        matches = matches + 1, updated_ms = $now
                    RETURNING score
                    """, ("$profile", credit.ProfileId), ("$points", credit.Points), ("$now", now)).ExecuteScalar()!);
            return scores;
        }, cancel);
    }

    public Task<long> OnlineScoreAsync(string profileId, CancellationToken cancel = default) => _connections.Read(c =>
        c.Statement("SELECT score FROM online_scores WHERE profile_id = $profile", ("$profile", profileId)).ExecuteScalar() is long score ? score : 0,
        cancel);
}
