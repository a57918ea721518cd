using System.Data.Common;
using Kelvora.Services.Store.Postgres;

namespace Kelvora.Services.Store;

public enum StoreDialect { Sqlite, Postgres }

/// <summary>
/// Creates the tables and brings an older database up to date, for either store: one ordered list of
/// steps, each written for SQLite and for PostgreSQL. Each step runs once, in a transaction with the
/// version bump, so a later release appends steps and never edits old ones. A database of a newer
/// release is refused, untouched.
/// </summary>
internal static class StoreSchema
{
    public static int Current => SqliteSteps.Length;

    private static readonly string[] SqliteSteps =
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
        """
        CREATE TABLE sessions (
            token_hash BLOB PRIMARY KEY,
            profile_id TEXT NOT NULL REFERENCES profiles(id),
            created_ms INTEGER NOT NULL,
            expires_ms INTEGER NOT NULL);
        CREATE INDEX sessions_by_profile ON sessions (profile_id, created_ms);
        """,
    ];

    private static string[] StepsOf(StoreDialect dialect) => dialect == StoreDialect.Sqlite ? SqliteSteps : PostgresSchema.Steps;

    public static void Migrate(DbConnection connection, StoreDialect dialect)
    {
        string[] steps = StepsOf(dialect);
        // Several API servers may start on one database at once: PostgreSQL lets one migrate at a time.
        string lockStep = dialect == StoreDialect.Postgres ? "SELECT pg_advisory_xact_lock(7243981)" : "";
        Execute(connection, null, "CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL)");
        while (true)
        {
            using var transaction = connection.BeginTransaction();
            if (lockStep.Length > 0) Execute(connection, transaction, lockStep);
            int version = ReadVersion(connection, transaction);
            if (version > steps.Length)
                throw new InvalidDataException($"The game-services database is of a newer release (schema {version}; this one knows up to {steps.Length})");
            if (version == steps.Length) return;
            Execute(connection, transaction, steps[version]);
            Execute(connection, transaction, "DELETE FROM schema_version");
            Execute(connection, transaction, $"INSERT INTO schema_version (version) VALUES ({version + 1})");
            transaction.Commit();
        }
    }

    private static int ReadVersion(DbConnection connection, DbTransaction transaction)
    {
        using var read = connection.CreateCommand();
        read.Transaction = transaction;
        read.CommandText = "SELECT MAX(version) FROM schema_version";
        return read.ExecuteScalar() is { } v and not DBNull ? Convert.ToInt32(v) : 0;
    }

    private static void Execute(DbConnection connection, DbTransaction? transaction, string sql)
    {
        using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }
}
