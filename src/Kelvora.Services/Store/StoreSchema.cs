using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Kelvora.Services.Store;

/// <summary>
/// Creates the tables and brings an older database up to date, for either store: one ordered list of
/// steps, each written for SQLite and for PostgreSQL, ending in the same tables. Each step runs once,
/// in a transaction with the version bump, so a later release appends steps and never edits old ones.
/// A database of a newer release is refused, untouched.
/// </summary>
internal static class StoreSchema
{
    private const string Tables = """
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
        """;

    private const string Sessions = """
        CREATE TABLE sessions (
            token_hash BLOB PRIMARY KEY,
            profile_id TEXT NOT NULL REFERENCES profiles(id),
            created_ms INTEGER NOT NULL,
            expires_ms INTEGER NOT NULL);
        CREATE INDEX sessions_by_profile ON sessions (profile_id, created_ms);
        """;

    // Kept by the server from the matches its shards hosted; a match id is credited once.
    private const string OnlineScores = """
        CREATE TABLE online_scores (
            profile_id TEXT PRIMARY KEY REFERENCES profiles(id),
            score INTEGER NOT NULL,
            matches INTEGER NOT NULL,
            updated_ms INTEGER NOT NULL);
        CREATE TABLE credited_matches (
            match_id TEXT PRIMARY KEY,
            at_ms INTEGER NOT NULL);
        """;

    public static readonly Action<DbConnection, DbTransaction>[] SqliteSteps = [Sql(Tables), KeysAndTotals, Sql(Sessions), LookAlikeKeys, Sql(OnlineScores)];

    public static int Current => SqliteSteps.Length;

    /// <summary>
    /// Refuses a file some other program made (tables, but none of ours) before anything is written
    /// to it: no table added, no change of its journal mode.
    /// </summary>
    public static void RefuseForeign(SqliteConnection connection, string path)
    {
        using var tables = connection.CreateCommand();
        tables.CommandText = "SELECT COUNT(*), COUNT(*) FILTER (WHERE name = 'schema_version') FROM sqlite_master WHERE type = 'table'";
        using var reader = tables.ExecuteReader();
        reader.Read();
        if (reader.GetInt64(0) > 0 && reader.GetInt64(1) == 0)
            throw new InvalidDataException($"{path} is a database of another program, not the game's services; it was left as it is.");
    }

    /// <param name="serializeWith">A statement that lets one migration run at a time, for a database several servers share.</param>
    public static void Migrate(DbConnection connection, IReadOnlyList<Action<DbConnection, DbTransaction>> steps, string? serializeWith = null)
    {
        // Under the lock too: two servers creating the version table at once collide in PostgreSQL's catalogue
        // ("IF NOT EXISTS" does not serialize them), and the loser would run with its services off.
        using (var create = connection.BeginTransaction())
        {
            if (serializeWith != null) Execute(connection, create, serializeWith);
            Execute(connection, create, "CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL)");
            create.Commit();
        }
        while (true)
        {
            using var transaction = connection.BeginTransaction();
            if (serializeWith != null) Execute(connection, transaction, serializeWith);
            int version = ReadVersion(connection, transaction);
            if (version > steps.Count)
                throw new InvalidDataException($"The game-services database is of a newer release (schema {version}; this one knows up to {steps.Count})");
            if (version == steps.Count) return;
            steps[version](connection, transaction);
            Execute(connection, transaction, "DELETE FROM schema_version");
            Execute(connection, transaction, $"INSERT INTO schema_version (version) VALUES ({version + 1})");
            transaction.Commit();
        }
    }

    public static Action<DbConnection, DbTransaction> Sql(string sql) => (connection, transaction) => Execute(connection, transaction, sql);

    /// <summary>
    /// Names become one account per name key (case and width folded), and each board keeps its row
    /// count. Older names that now fold together keep their accounts: the later ones get a key of
    /// their own that no typed name can have.
    /// </summary>
    private static void KeysAndTotals(DbConnection connection, DbTransaction transaction)
    {
        Execute(connection, transaction, """
            ALTER TABLE profiles ADD COLUMN name_key TEXT;
            CREATE TABLE board_totals (
                board TEXT NOT NULL,
                span INTEGER NOT NULL,
                period INTEGER NOT NULL,
                rows INTEGER NOT NULL,
                PRIMARY KEY (board, span, period));
            INSERT INTO board_totals (board, span, period, rows) SELECT board, span, period, COUNT(*) FROM scores GROUP BY board, span, period;
            """);
        var keys = new List<(string Id, string Key)>();
        var taken = new HashSet<string>();
        using (var read = connection.CreateCommand())
        {
            read.Transaction = transaction;
            read.CommandText = "SELECT id, name FROM profiles ORDER BY created_ms, id";
            using var reader = read.ExecuteReader();
            while (reader.Read())
            {
                string id = reader.GetString(0), key = ProfileName.Key(reader.GetString(1));
                keys.Add((id, taken.Add(key) ? key : key + "\0" + id));
            }
        }
        using var write = connection.CreateCommand();
        write.Transaction = transaction;
        write.CommandText = "UPDATE profiles SET name_key = $key WHERE id = $id";
        var keyParameter = Parameter(write, "$key");
        var idParameter = Parameter(write, "$id");
        foreach (var (id, key) in keys)
        {
            keyParameter.Value = key;
            idParameter.Value = id;
            write.ExecuteNonQuery();
        }
        Execute(connection, transaction, "CREATE UNIQUE INDEX profiles_by_key ON profiles (name_key)");
    }

    /// <summary>
    /// Names that read alike become one key (see <see cref="ProfileName.Key"/>), in either store. Accounts
    /// whose names now share a key keep working: the oldest keeps the key, each later one gets its
    /// <see cref="ProfileName.TwinKey"/>, by which a sign-in with its exact name still finds it.
    /// </summary>
    public static void LookAlikeKeys(DbConnection connection, DbTransaction transaction)
    {
        var keys = new List<(string Id, string Key)>();
        var taken = new HashSet<string>();
        using (var read = connection.CreateCommand())
        {
            read.Transaction = transaction;
            read.CommandText = "SELECT id, name FROM profiles ORDER BY created_ms, id";
            using var reader = read.ExecuteReader();
            while (reader.Read())
            {
                string id = reader.GetString(0), key = ProfileName.Key(reader.GetString(1));
                keys.Add((id, taken.Add(key) ? key : ProfileName.TwinKey(reader.GetString(1))));
            }
        }
        // Every key out of the way first, so no row's new key meets another's old one on the unique index.
        using (var clear = connection.CreateCommand())
        {
            clear.Transaction = transaction;
            clear.CommandText = "UPDATE profiles SET name_key = @mark || id";
            Parameter(clear, "@mark").Value = ProfileName.TwinKey("");
            clear.ExecuteNonQuery();
        }
        using var write = connection.CreateCommand();
        write.Transaction = transaction;
        write.CommandText = "UPDATE profiles SET name_key = @key WHERE id = @id";
        var keyParameter = Parameter(write, "@key");
        var idParameter = Parameter(write, "@id");
        foreach (var (id, key) in keys)
        {
            keyParameter.Value = key;
            idParameter.Value = id;
            write.ExecuteNonQuery();
        }
    }

    private static DbParameter Parameter(DbCommand command, string name)
    {
        var parameter = command.CreateParameter();
        parameter.ParameterName = name;
        command.Parameters.Add(parameter);
        return parameter;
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
