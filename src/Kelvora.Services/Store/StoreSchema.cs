using Microsoft.Data.Sqlite;

namespace Kelvora.Services.Store;

/// <summary>
/// Creates the tables and brings an older database up to date. Each step runs once, in a
/// transaction with the version bump, so a later release appends steps and never edits old ones.
/// </summary>
internal static class StoreSchema
{
    public const int Current = 1;

    private static readonly string[] Steps =
    [
        """
        CREATE TABLE profiles (
            id TEXT PRIMARY KEY,
            name TEXT NOT NULL COLLATE NOCASE UNIQUE,
            secret_salt BLOB,
            secret_hash BLOB,
            created_ms INTEGER NOT NULL);
        CREATE TABLE scores (
            board TEXT NOT NULL,
            span INTEGER NOT NULL,
            period INTEGER NOT NULL,
            profile_id TEXT NOT NULL REFERENCES profiles(id),
            value INTEGER NOT NULL,
            at_ms INTEGER NOT NULL,
            PRIMARY KEY (board, span, period, profile_id));
        CREATE INDEX scores_by_rank ON scores (board, span, period, value DESC, at_ms, profile_id);
        CREATE TABLE saves (
            profile_id TEXT NOT NULL REFERENCES profiles(id),
            file_name TEXT NOT NULL,
            data BLOB NOT NULL,
            description TEXT NOT NULL,
            played_ms INTEGER NOT NULL,
            modified_ms INTEGER NOT NULL,
            version INTEGER NOT NULL,
            PRIMARY KEY (profile_id, file_name));
        CREATE TABLE achievements (
            profile_id TEXT NOT NULL REFERENCES profiles(id),
            achievement_id TEXT NOT NULL,
            percent REAL NOT NULL,
            steps INTEGER NOT NULL,
            PRIMARY KEY (profile_id, achievement_id));
        CREATE TABLE events (
            profile_id TEXT NOT NULL REFERENCES profiles(id),
            event_id TEXT NOT NULL,
            count INTEGER NOT NULL,
            PRIMARY KEY (profile_id, event_id));
        """,
    ];

    public static void Migrate(SqliteConnection connection)
    {
        Execute(connection, null, "CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL)");
        int version = ReadVersion(connection);
        if (version > Steps.Length)
            throw new InvalidDataException($"The game-services database is of a newer release (schema {version}; this one knows up to {Steps.Length})");
        for (; version < Steps.Length; version++)
        {
            using var transaction = connection.BeginTransaction();
            Execute(connection, transaction, Steps[version]);
            Execute(connection, transaction, "DELETE FROM schema_version");
            using (var bump = connection.CreateCommand())
            {
                bump.Transaction = transaction;
                bump.CommandText = "INSERT INTO schema_version (version) VALUES ($v)";
                bump.Parameters.AddWithValue("$v", version + 1);
                bump.ExecuteNonQuery();
            }
            transaction.Commit();
        }
    }

    private static int ReadVersion(SqliteConnection connection)
    {
        using var read = connection.CreateCommand();
        read.CommandText = "SELECT MAX(version) FROM schema_version";
        return read.ExecuteScalar() is long v ? (int)v : 0;
    }

    private static void Execute(SqliteConnection connection, SqliteTransaction? transaction, string sql)
    {
        using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }
}
