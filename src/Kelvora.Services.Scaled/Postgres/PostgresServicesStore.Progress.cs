using Npgsql;

namespace Kelvora.Services.Store.Postgres;

/// <summary>Saved games, achievements and events of a profile.</summary>
public sealed partial class PostgresServicesStore
{
    public SaveSlot OpenSave(string profileId, string fileName) => Read(c => ReadSlot(c, null, profileId, fileName))
        ?? new SaveSlot(fileName, "", 0, Now, 0, 0);

    public CommitOutcome CommitSave(string profileId, string fileName, byte[] data, string? description, long? playedMs,
        long openedVersion, long openedPlayedMs, SaveConflictRule strategy)
    {
        return Run(c =>
        {
            using var transaction = c.BeginTransaction();
            // The row lock settles two commits of one slot from two servers: the second sees the first's version.
            var stored = ReadSlot(c, transaction, profileId, fileName, forUpdate: true);
            long incomingPlayed = playedMs ?? openedPlayedMs;
            bool conflict = stored != null && stored.Version != openedVersion;
            bool write = !conflict || (strategy == SaveConflictRule.UseLongestPlaytime && incomingPlayed >= stored!.PlayedMs);
            if (!write) return new CommitOutcome(stored!, false);
            using var upsert = Command(c, """
                INSERT INTO saves (profile_id, file_name, data, description, played_ms, modified_ms, version)
                VALUES (@profile, @file, @data, @description, @played, @now, 1)
                ON CONFLICT (profile_id, file_name) DO UPDATE SET data = excluded.data, description = excluded.description,
                    played_ms = excluded.played_ms, modified_ms = excluded.modified_ms, version = saves.version + 1
                """,
                ("profile", profileId), ("file", fileName), ("data", data), ("description", description ?? stored?.Description ?? ""),
                ("played", incomingPlayed), ("now", NowMs));
            upsert.Transaction = transaction;
            upsert.ExecuteNonQuery();
            var slot = ReadSlot(c, transaction, profileId, fileName)!;
            transaction.Commit();
            return new CommitOutcome(slot, true);
        });
    }

    public byte[] ReadSave(string profileId, string fileName) => Read(c =>
    {
        using var read = Command(c, "SELECT data FROM saves WHERE profile_id = @profile AND file_name = @file", ("profile", profileId), ("file", fileName));
        return read.ExecuteScalar() as byte[] ?? [];
    });

    public SaveUsage SavesOf(string profileId, string exceptFileName) => Read(c =>
    {
        using var read = Command(c, "SELECT COUNT(*), COALESCE(SUM(length(data)), 0) FROM saves WHERE profile_id = @profile AND file_name <> @file",
            ("profile", profileId), ("file", exceptFileName));
        using var reader = read.ExecuteReader();
        reader.Read();
        return new SaveUsage((int)reader.GetInt64(0), reader.GetInt64(1));
    });

    public void DeleteSave(string profileId, string fileName) => Run(c =>
    {
        using var delete = Command(c, "DELETE FROM saves WHERE profile_id = @profile AND file_name = @file", ("profile", profileId), ("file", fileName));
        return delete.ExecuteNonQuery();
    });

    private static SaveSlot? ReadSlot(NpgsqlConnection c, NpgsqlTransaction? transaction, string profileId, string fileName, bool forUpdate = false)
    {
        using var read = Command(c,
            "SELECT description, played_ms, modified_ms, length(data), version FROM saves WHERE profile_id = @profile AND file_name = @file"
            + (forUpdate ? " FOR UPDATE" : ""),
            ("profile", profileId), ("file", fileName));
        read.Transaction = transaction;
        using var reader = read.ExecuteReader();
        if (!reader.Read()) return null;
        return new SaveSlot(fileName, reader.GetString(0), reader.GetInt64(1), DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(2)),
            reader.GetInt32(3), reader.GetInt64(4));
    }

    // ---- achievements ------------------------------------------------------------------------

    public void SetAchievementPercent(string profileId, string achievementId, double percent) => Run(c =>
    {
        using var upsert = Command(c, """
            INSERT INTO achievements (profile_id, achievement_id, percent, steps) VALUES (@profile, @id, @percent, 0)
            ON CONFLICT (profile_id, achievement_id) DO UPDATE SET percent = GREATEST(achievements.percent, excluded.percent)
            """, ("profile", profileId), ("id", achievementId), ("percent", Math.Clamp(percent, 0, 100)));
        return upsert.ExecuteNonQuery();
    });

    public void AddAchievementSteps(string profileId, string achievementId, int steps, int totalSteps) => Run(c =>
    {
        using var upsert = Command(c, """
            INSERT INTO achievements AS a (profile_id, achievement_id, percent, steps)
            VALUES (@profile, @id, LEAST(100.0, LEAST(@steps, @total) * 100.0 / @total), LEAST(@steps, @total))
            ON CONFLICT (profile_id, achievement_id) DO UPDATE SET steps = LEAST(a.steps + @steps, @total),
                percent = GREATEST(a.percent, LEAST(100.0, LEAST(a.steps + @steps, @total) * 100.0 / @total))
            """, ("profile", profileId), ("id", achievementId), ("steps", Math.Max(0, steps)), ("total", Math.Max(1, totalSteps)));
        return upsert.ExecuteNonQuery();
    });

    public IReadOnlyList<AchievementRow> LoadAchievements(string profileId) => Read(c =>
    {
        using var read = Command(c, "SELECT achievement_id, percent, steps FROM achievements WHERE profile_id = @profile", ("profile", profileId));
        using var reader = read.ExecuteReader();
        var rows = new List<AchievementRow>();
        while (reader.Read()) rows.Add(new AchievementRow(reader.GetString(0), reader.GetDouble(1), (int)reader.GetInt64(2)));
        return rows;
    });

    // ---- events ------------------------------------------------------------------------------

    public void AddEventSteps(string profileId, string eventId, uint steps) => Run(c =>
    {
        // Counts stop at the largest signed 64-bit value instead of wrapping.
        using var upsert = Command(c, """
            INSERT INTO events AS e (profile_id, event_id, count) VALUES (@profile, @id, @steps)
            ON CONFLICT (profile_id, event_id) DO UPDATE SET count = CASE WHEN e.count > 9223372036854775807 - @steps
                THEN 9223372036854775807 ELSE e.count + @steps END
            """, ("profile", profileId), ("id", eventId), ("steps", (long)steps));
        return upsert.ExecuteNonQuery();
    });

    public IReadOnlyList<EventRow> LoadEvents(string profileId) => Read(c =>
    {
        using var read = Command(c, "SELECT event_id, count FROM events WHERE profile_id = @profile ORDER BY event_id", ("profile", profileId));
        using var reader = read.ExecuteReader();
        var rows = new List<EventRow>();
        while (reader.Read()) rows.Add(new EventRow(reader.GetString(0), (ulong)reader.GetInt64(1)));
        return rows;
    });
}
