using Microsoft.Data.Sqlite;

namespace Kelvora.Services.Store;

/// <summary>Saved games, achievements and events of a profile.</summary>
public sealed partial class SqliteServicesStore
{
    /// <summary>The saved game as stored, or a new empty one (version 0) that the first commit stores.</summary>
    public async Task<SaveSlot> OpenSaveAsync(string profileId, string fileName, CancellationToken cancel = default) =>
        await _connections.Read(c => ReadSlot(c, profileId, fileName), cancel) ?? new SaveSlot(fileName, "", 0, Now, 0, 0);

    /// <summary>
    /// Writes a saved game opened at <paramref name="openedVersion"/>. When another commit came in
    /// since, the strategy settles it: the last known good version stays, or the longer play time wins.
    /// </summary>
    public Task<CommitOutcome> CommitSaveAsync(string profileId, string fileName, byte[] data, string? description, long? playedMs,
        long openedVersion, long openedPlayedMs, SaveConflictRule strategy, CancellationToken cancel = default)
    {
        return _connections.Write(c =>
        {
            var stored = ReadSlot(c, profileId, fileName);
            long incomingPlayed = playedMs ?? openedPlayedMs;
            bool conflict = stored != null && stored.Version != openedVersion;
            bool write = !conflict || (strategy == SaveConflictRule.UseLongestPlaytime && incomingPlayed >= stored!.PlayedMs);
            if (!write) return new CommitOutcome(stored!, false);
            c.Statement("""
                INSERT INTO saves (profile_id, file_name, data, description, played_ms, modified_ms, version)
                VALUES ($profile, $file, $data, $description, $played, $now, 1)
                ON CONFLICT (profile_id, file_name) DO UPDATE SET data = excluded.data, description = excluded.description,
                    played_ms = excluded.played_ms, modified_ms = excluded.modified_ms, version = saves.version + 1
                """,
                ("$profile", profileId), ("$file", fileName), ("$data", data), ("$description", description ?? stored?.Description ?? ""),
                ("$played", incomingPlayed), ("$now", Now.ToUnixTimeMilliseconds())).ExecuteNonQuery();
            return new CommitOutcome(ReadSlot(c, profileId, fileName)!, true);
        }, cancel);
    }

    /// <summary>The bytes of a saved game; an opened game that was never committed reads as empty.</summary>
    public Task<byte[]> ReadSaveAsync(string profileId, string fileName, CancellationToken cancel = default) => _connections.Read(c =>
        c.Statement("SELECT data FROM saves WHERE profile_id = $profile AND file_name = $file", ("$profile", profileId), ("$file", fileName))
            .ExecuteScalar() as byte[] ?? [], cancel);

    public Task<SaveUsage> SavesOfAsync(string profileId, string exceptFileName, CancellationToken cancel = default) => _connections.Read(c =>
    {
        using var reader = c.Statement("SELECT COUNT(*), COALESCE(SUM(length(data)), 0) FROM saves WHERE profile_id = $profile AND file_name <> $file",
            ("$profile", profileId), ("$file", exceptFileName)).ExecuteReader();
        reader.Read();
        return new SaveUsage((int)reader.GetInt64(0), reader.GetInt64(1));
    }, cancel);

    public Task DeleteSaveAsync(string profileId, string fileName, CancellationToken cancel = default) => _connections.Write(c =>
        c.Statement("DELETE FROM saves WHERE profile_id = $profile AND file_name = $file", ("$profile", profileId), ("$file", fileName))
            .ExecuteNonQuery(), cancel);

    /// <summary>
    /// Asks for length(data) instead of the data, so looking up a slot does not load the game's
    /// bytes; null means no row.
    /// </summary>
    private static SaveSlot? ReadSlot(StoreConnection c, string profileId, string fileName)
    {
        using var reader = c.Statement(
            "SELECT description, played_ms, modified_ms, length(data), version FROM saves WHERE profile_id = $profile AND file_name = $file",
            ("$profile", profileId), ("$file", fileName)).ExecuteReader();
        if (!reader.Read()) return null;
        return new SaveSlot(fileName, reader.GetString(0), reader.GetInt64(1), DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(2)),
            reader.GetInt64(3), reader.GetInt64(4));
    }

    // ---- achievements ------------------------------------------------------------------------

    /// <summary>Progress never goes back: the stored percent only rises, capped at 100.</summary>
    public Task SetAchievementPercentAsync(string profileId, string achievementId, double percent, CancellationToken cancel = default) =>
        _connections.Write(c =>
    {
        var upsert = c.Statement("""
            INSERT INTO achievements (profile_id, achievement_id, percent, steps) VALUES ($profile, $id, $percent, 0)
            ON CONFLICT (profile_id, achievement_id) DO UPDATE SET percent = MAX(percent, excluded.percent)
            """, ("$profile", profileId), ("$id", achievementId), ("$percent", Math.Clamp(percent, 0, 100)));
        return upsert.ExecuteNonQuery();
    }, cancel);

    /// <summary>Adds steps towards an achievement of <paramref name="totalSteps"/> steps; its percent follows.</summary>
    public Task AddAchievementStepsAsync(string profileId, string achievementId, int steps, int totalSteps, CancellationToken cancel = default) =>
        _connections.Write(c =>
    {
        var upsert = c.Statement("""
            INSERT INTO achievements (profile_id, achievement_id, percent, steps) VALUES ($profile, $id, 0, MIN($steps, $total))
            ON CONFLICT (profile_id, achievement_id) DO UPDATE SET steps = MIN(steps + $steps, $total);
            UPDATE achievements SET percent = MAX(percent, MIN(100.0, steps * 100.0 / $total))
            WHERE profile_id = $profile AND achievement_id = $id
            """, ("$profile", profileId), ("$id", achievementId), ("$steps", Math.Max(0, steps)), ("$total", Math.Max(1, totalSteps)));
        return upsert.ExecuteNonQuery();
    }, cancel);

    public Task<IReadOnlyList<AchievementRow>> LoadAchievementsAsync(string profileId, CancellationToken cancel = default) =>
        _connections.Read<IReadOnlyList<AchievementRow>>(c =>
    {
        var read = c.Statement("SELECT achievement_id, percent, steps FROM achievements WHERE profile_id = $profile", ("$profile", profileId));
        using var reader = read.ExecuteReader();
        var rows = new List<AchievementRow>();
        while (reader.Read()) rows.Add(new AchievementRow(reader.GetString(0), reader.GetDouble(1), (int)reader.GetInt64(2)));
        return rows;
    }, cancel);

    // ---- events ------------------------------------------------------------------------------

    public Task AddEventStepsAsync(string profileId, string eventId, uint steps, CancellationToken cancel = default) => _connections.Write(c =>
    {
        // Counts stop at the largest signed 64-bit value instead of wrapping.
        var upsert = c.Statement("""
            INSERT INTO events (profile_id, event_id, count) VALUES ($profile, $id, $steps)
            ON CONFLICT (profile_id, event_id) DO UPDATE SET count = CASE WHEN count > 9223372036854775807 - $steps
                THEN 9223372036854775807 ELSE count + $steps END
            """, ("$profile", profileId), ("$id", eventId), ("$steps", (long)steps));
        return upsert.ExecuteNonQuery();
    }, cancel);

    public Task<IReadOnlyList<EventRow>> LoadEventsAsync(string profileId, CancellationToken cancel = default) =>
        _connections.Read<IReadOnlyList<EventRow>>(c =>
    {
        var read = c.Statement("SELECT event_id, count FROM events WHERE profile_id = $profile ORDER BY event_id", ("$profile", profileId));
        using var reader = read.ExecuteReader();
        var rows = new List<EventRow>();
        while (reader.Read()) rows.Add(new EventRow(reader.GetString(0), (ulong)reader.GetInt64(1)));
        return rows;
    }, cancel);

    /// <summary>Lets go of the file: the kept connections would otherwise hold it open.</summary>
    public void Dispose() => _connections.Dispose();
}
