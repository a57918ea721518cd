using Npgsql;

namespace Kelvora.Services.Store.Postgres;

/// <summary>Saved games, achievements and events of a profile.</summary>
public sealed partial class PostgresServicesStore
{
    public async Task<SaveSlot> OpenSaveAsync(string profileId, string fileName, CancellationToken cancel = default) =>
        await Read(c => ReadSlot(c, null, profileId, fileName, cancel), cancel) ?? new SaveSlot(fileName, "", 0, Now, 0, 0);

    public Task<CommitOutcome> CommitSaveAsync(string profileId, string fileName, byte[] data, string? description, long? playedMs,
        long openedVersion, long openedPlayedMs, SaveConflictRule strategy, CancellationToken cancel = default)
    {
        return Run(async c =>
        {
            await using var transaction = await c.BeginTransactionAsync(cancel);
            // The row lock settles two commits of one slot from two servers: the second sees the first's version.
            var stored = await ReadSlot(c, transaction, profileId, fileName, cancel, forUpdate: true);
            long incomingPlayed = playedMs ?? openedPlayedMs;
            bool conflict = stored != null && stored.Version != openedVersion;
            bool write = !conflict || (strategy == SaveConflictRule.UseLongestPlaytime && incomingPlayed >= stored!.PlayedMs);
            if (!write) return new CommitOutcome(stored!, false);
            await using var upsert = Command(c, """
                INSERT INTO saves (profile_id, file_name, data, description, played_ms, modified_ms, version)
                VALUES (@profile, @file, @data, @description, @played, @now, 1)
                ON CONFLICT (profile_id, file_name) DO UPDATE SET data = excluded.data, description = excluded.description,
                    played_ms = excluded.played_ms, modified_ms = excluded.modified_ms, version = saves.version + 1
                """,
                ("profile", profileId), ("file", fileName), ("data", data), ("description", description ?? stored?.Description ?? ""),
                ("played", incomingPlayed), ("now", NowMs));
            upsert.Transaction = transaction;
            await upsert.ExecuteNonQueryAsync(cancel);
            var slot = (await ReadSlot(c, transaction, profileId, fileName, cancel))!;
            await transaction.CommitAsync(cancel);
            return new CommitOutcome(slot, true);
        }, cancel);
    }

    public Task<byte[]> ReadSaveAsync(string profileId, string fileName, CancellationToken cancel = default) => Read(async c =>
    {
        await using var read = Command(c, "SELECT data FROM saves WHERE profile_id = @profile AND file_name = @file", ("profile", profileId), ("file", fileName));
        return await read.ExecuteScalarAsync(cancel) as byte[] ?? [];
    }, cancel);

    public Task<SaveUsage> SavesOfAsync(string profileId, string exceptFileName, CancellationToken cancel = default) => Read(async c =>
    {
        await using var read = Command(c, "SELECT COUNT(*), COALESCE(SUM(length(data)), 0) FROM saves WHERE profile_id = @profile AND file_name <> @file",
            ("profile", profileId), ("file", exceptFileName));
        await using var reader = await read.ExecuteReaderAsync(cancel);
        await reader.ReadAsync(cancel);
        return new SaveUsage((int)reader.GetInt64(0), reader.GetInt64(1));
    }, cancel);

    public Task DeleteSaveAsync(string profileId, string fileName, CancellationToken cancel = default) => Run(async c =>
    {
        await using var delete = Command(c, "DELETE FROM saves WHERE profile_id = @profile AND file_name = @file", ("profile", profileId), ("file", fileName));
        return await delete.ExecuteNonQueryAsync(cancel);
    }, cancel);

    private static async Task<SaveSlot?> ReadSlot(NpgsqlConnection c, NpgsqlTransaction? transaction, string profileId, string fileName,
        CancellationToken cancel, bool forUpdate = false)
    {
        await using var read = Command(c,
            "SELECT description, played_ms, modified_ms, length(data), version FROM saves WHERE profile_id = @profile AND file_name = @file"
            + (forUpdate ? " FOR UPDATE" : ""),
            ("profile", profileId), ("file", fileName));
        read.Transaction = transaction;
        await using var reader = await read.ExecuteReaderAsync(cancel);
        if (!await reader.ReadAsync(cancel)) return null;
        return new SaveSlot(fileName, reader.GetString(0), reader.GetInt64(1), DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(2)),
            reader.GetInt32(3), reader.GetInt64(4));
    }

    // ---- achievements ------------------------------------------------------------------------

    public Task SetAchievementPercentAsync(string profileId, string achievementId, double percent, CancellationToken cancel = default) => Run(async c =>
    {
        await using var upsert = Command(c, """
            INSERT INTO achievements (profile_id, achievement_id, percent, steps) VALUES (@profile, @id, @percent, 0)
            ON CONFLICT (profile_id, achievement_id) DO UPDATE SET percent = GREATEST(achievements.percent, excluded.percent)
            """, ("profile", profileId), ("id", achievementId), ("percent", Math.Clamp(percent, 0, 100)));
        return await upsert.ExecuteNonQueryAsync(cancel);
    }, cancel);

    public Task AddAchievementStepsAsync(string profileId, string achievementId, int steps, int totalSteps, CancellationToken cancel = default) =>
        Run(async c =>
        {
            await using var upsert = Command(c, """
                INSERT INTO achievements AS a (profile_id, achievement_id, percent, steps)
                VALUES (@profile, @id, LEAST(100.0, LEAST(@steps, @total) * 100.0 / @total), LEAST(@steps, @total))
                ON CONFLICT (profile_id, achievement_id) DO UPDATE SET steps = LEAST(a.steps + @steps, @total),
                    percent = GREATEST(a.percent, LEAST(100.0, LEAST(a.steps + @steps, @total) * 100.0 / @total))
                """, ("profile", profileId), ("id", achievementId), ("steps", Math.Max(0, steps)), ("total", Math.Max(1, totalSteps)));
            return await upsert.ExecuteNonQueryAsync(cancel);
        }, cancel);

    public Task<IReadOnlyList<AchievementRow>> LoadAchievementsAsync(string profileId, CancellationToken cancel = default) =>
        Read<IReadOnlyList<AchievementRow>>(async c =>
        {
            await using var read = Command(c, "SELECT achievement_id, percent, steps FROM achievements WHERE profile_id = @profile", ("profile", profileId));
            await using var reader = await read.ExecuteReaderAsync(cancel);
            var rows = new List<AchievementRow>();
            while (await reader.ReadAsync(cancel)) rows.Add(new AchievementRow(reader.GetString(0), reader.GetDouble(1), (int)reader.GetInt64(2)));
            return rows;
        }, cancel);

    // ---- events ------------------------------------------------------------------------------

    public Task AddEventStepsAsync(string profileId, string eventId, uint steps, CancellationToken cancel = default) => Run(async c =>
    {
        // Counts stop at the largest signed 64-bit value instead of wrapping.
        await using var upsert = Command(c, """
            INSERT INTO events AS e (profile_id, event_id, count) VALUES (@profile, @id, @steps)
            ON CONFLICT (profile_id, event_id) DO UPDATE SET count = CASE WHEN e.count > 9223372036854775807 - @steps
                THEN 9223372036854775807 ELSE e.count + @steps END
            """, ("profile", profileId), ("id", eventId), ("steps", (long)steps));
        return await upsert.ExecuteNonQueryAsync(cancel);
    }, cancel);

    public Task<IReadOnlyList<EventRow>> LoadEventsAsync(string profileId, CancellationToken cancel = default) =>
        Read<IReadOnlyList<EventRow>>(async c =>
        {
            await using var read = Command(c, "SELECT event_id, count FROM events WHERE profile_id = @profile ORDER BY event_id", ("profile", profileId));
            await using var reader = await read.ExecuteReaderAsync(cancel);
            var rows = new List<EventRow>();
            while (await reader.ReadAsync(cancel)) rows.Add(new EventRow(reader.GetString(0), (ulong)reader.GetInt64(1)));
            return rows;
        }, cancel);
}
