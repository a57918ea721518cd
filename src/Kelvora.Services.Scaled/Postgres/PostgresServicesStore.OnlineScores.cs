namespace Kelvora.Services.Store.Postgres;

/// <summary>The online scores the server credits from the matches its shards hosted.</summary>
public sealed partial class PostgresServicesStore : IOnlineScores
{
    public Task<IReadOnlyList<long>?> CreditMatchAsync(string matchId, IReadOnlyList<OnlineCredit> credits, CancellationToken cancel = default)
    {
        long now = NowMs;
        return Run<IReadOnlyList<long>?>(async c =>
        {
            await using var transaction = await c.BeginTransactionAsync(cancel);
            await using (var once = Command(c, "INSERT INTO credited_matches (match_id, at_ms) VALUES (@id, @now) ON CONFLICT DO NOTHING",
                       ("id", matchId), ("now", now)))
            {
                once.Transaction = transaction;
                if (await once.ExecuteNonQueryAsync(cancel) == 0) return null;
            }
            var scores = new List<long>(credits.Count);
            foreach (var credit in credits)
            {
                await using var upsert = Command(c, """
                    INSERT INTO online_scores (profile_id, score, matches, updated_ms) VALUES (@profile, @points, 1, @now)
                    ON CONFLICT (profile_id) DO UPDATE SET score = LEAST(GREATEST(online_scores.score - 1, 0) + @points, 2147483647),
                        matches = online_scores.matches + 1, updated_ms = @now
                    RETURNING score
                    """, ("profile", credit.ProfileId), ("points", (long)credit.Points), ("now", now));
                upsert.Transaction = transaction;
                scores.Add((long)(await upsert.ExecuteScalarAsync(cancel))!);
            }
            await transaction.CommitAsync(cancel);
            return scores;
        }, cancel);
    }

    public Task<long> OnlineScoreAsync(string profileId, CancellationToken cancel = default) => Read(async c =>
    {
        await using var read = Command(c, "SELECT score FROM online_scores WHERE profile_id = @profile", ("profile", profileId));
        return await read.ExecuteScalarAsync(cancel) is long score ? score : 0;
    }, cancel);
}
