using Microsoft.Data.Sqlite;

namespace Kelvora.Services.Store;

/// <summary>
/// The game-services data in one SQLite file: profiles, best scores per board and span, saved games,
/// achievements and events. Safe to use from several threads: every call takes its own pooled
/// connection, and the file runs in WAL mode so a killed process leaves every committed write.
/// </summary>
public sealed partial class SqliteServicesStore : IServicesStore
{
    public const string FileName = "services.db";

    private readonly string _connectionString;
    private readonly TimeProvider _clock;

    public SqliteServicesStore(string path, TimeProvider? clock = null)
    {
        _clock = clock ?? TimeProvider.System;
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            // Seconds a writer waits for another one before giving up.
            DefaultTimeout = 5,
        }.ToString();
        using var connection = Open();
        using (var wal = connection.CreateCommand())
        {
            wal.CommandText = "PRAGMA journal_mode=WAL";
            wal.ExecuteNonQuery();
        }
        StoreSchema.Migrate(connection);
    }

    public static SqliteServicesStore InFolder(string dataDir, TimeProvider? clock = null) => new(Path.Combine(dataDir, FileName), clock);

    private DateTimeOffset Now => _clock.GetUtcNow();

    private SqliteConnection Open()
    {
        var connection = new SqliteConnection(_connectionString);
        connection.Open();
        using var pragmas = connection.CreateCommand();
        pragmas.CommandText = "PRAGMA foreign_keys=ON; PRAGMA synchronous=FULL";
        pragmas.ExecuteNonQuery();
        return connection;
    }

    private T Run<T>(Func<SqliteConnection, T> work)
    {
        using var connection = Open();
        return work(connection);
    }

    private static SqliteCommand Command(SqliteConnection connection, string sql, params (string Name, object? Value)[] args)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        foreach (var (name, value) in args) command.Parameters.AddWithValue(name, value ?? DBNull.Value);
        return command;
    }

    // ---- profiles ----------------------------------------------------------------------------

    public Profile? FindProfileByName(string name) => Run(c => ReadProfile(Command(c,
        "SELECT id, name, secret_salt, secret_hash FROM profiles WHERE name = $name", ("$name", name))));

    /// <summary>A new profile, or null when the name (compared without case) is taken.</summary>
    public Profile? CreateProfile(string name, byte[]? secretSalt = null, byte[]? secretHash = null)
    {
        var profile = new Profile(Convert.ToHexStringLower(System.Security.Cryptography.RandomNumberGenerator.GetBytes(12)), name, secretSalt, secretHash);
        return Run(c =>
        {
            using var insert = Command(c,
                "INSERT INTO profiles (id, name, secret_salt, secret_hash, created_ms) VALUES ($id, $name, $salt, $hash, $now) ON CONFLICT (name) DO NOTHING",
                ("$id", profile.Id), ("$name", name), ("$salt", secretSalt), ("$hash", secretHash), ("$now", Now.ToUnixTimeMilliseconds()));
            return insert.ExecuteNonQuery() == 1 ? profile : null;
        });
    }

    private static Profile? ReadProfile(SqliteCommand command)
    {
        using (command)
        using (var reader = command.ExecuteReader())
        {
            if (!reader.Read()) return null;
            return new Profile(reader.GetString(0), reader.GetString(1),
                reader.IsDBNull(2) ? null : (byte[])reader[2], reader.IsDBNull(3) ? null : (byte[])reader[3]);
        }
    }

    // ---- scores ------------------------------------------------------------------------------

    /// <summary>Keeps the score where it beats the player's best of today, of this week and of all time.</summary>
    public void ReportScore(string profileId, string board, long value)
    {
        var now = Now;
        Run(c =>
        {
            using var transaction = c.BeginTransaction();
            foreach (var span in ScoreSpans.All)
            {
                long period = ScoreSpans.PeriodOf(span, now);
                using var upsert = Command(c, """
                    INSERT INTO scores (board, span, period, profile_id, value, at_ms) VALUES ($board, $span, $period, $profile, $value, $at)
                    ON CONFLICT (board, span, period, profile_id) DO UPDATE SET value = excluded.value, at_ms = excluded.at_ms
                    WHERE excluded.value > scores.value
                    """,
                    ("$board", board), ("$span", (int)span), ("$period", period), ("$profile", profileId), ("$value", value),
                    ("$at", now.ToUnixTimeMilliseconds()));
                upsert.Transaction = transaction;
                upsert.ExecuteNonQuery();
                // Rows of past days and weeks are never read again.
                using var prune = Command(c, "DELETE FROM scores WHERE board = $board AND span = $span AND period < $period",
                    ("$board", board), ("$span", (int)span), ("$period", period));
                prune.Transaction = transaction;
                if (span != BoardSpan.AllTime) prune.ExecuteNonQuery();
            }
            transaction.Commit();
            return 0;
        });
    }

    private const string OnBoard = "s.board = $board AND s.span = $span AND s.period = $period";

    /// <summary>
    /// Up to <paramref name="count"/> rows of a board: from the top, or with the player in the middle
    /// (from the top when the player has no score there). The player's own row comes along either way.
    /// Ranks are counted along the board's index rather than by ranking the whole board.
    /// </summary>
    public ScorePage LoadPage(string board, BoardSpan span, PageStart start, int count, string? profileId)
    {
        count = Math.Clamp(count, 1, ServicesLimits.MaxPageRows);
        long period = ScoreSpans.PeriodOf(span, Now);
        (string, object?)[] where = [("$board", board), ("$span", (int)span), ("$period", period)];
        return Run(c =>
        {
            using var countQuery = Command(c, $"SELECT COUNT(*) FROM scores s WHERE {OnBoard}", where);
            long total = (long)countQuery.ExecuteScalar()!;
            ScoreRow? own = profileId == null ? null : OwnRow(c, where, profileId);
            long first = 1;
            if (start == PageStart.PlayerCentered && own != null)
                first = Math.Max(1, Math.Min(own.Rank - (count - 1) / 2, total - count + 1));
            using var page = Command(c, $"""
                SELECT s.profile_id, p.name, s.value, s.at_ms FROM scores s JOIN profiles p ON p.id = s.profile_id
                WHERE {OnBoard} ORDER BY s.value DESC, s.at_ms, s.profile_id LIMIT $count OFFSET $skip
                """, [.. where, ("$count", count), ("$skip", first - 1)]);
            return new ScorePage(ReadRows(page, (int)first), own, total);
        });
    }

    private static ScoreRow? OwnRow(SqliteConnection c, (string, object?)[] where, string profileId)
    {
        using var mine = Command(c, $"""
            SELECT s.profile_id, p.name, s.value, s.at_ms FROM scores s JOIN profiles p ON p.id = s.profile_id
            WHERE {OnBoard} AND s.profile_id = $me
            """, [.. where, ("$me", profileId)]);
        if (ReadRows(mine, 0) is not [var row]) return null;
        // Ahead of the player: a higher score, or the same one made earlier (then by id, as the board orders).
        using var ahead = Command(c, $"""
            SELECT COUNT(*) FROM scores s WHERE {OnBoard}
            AND (s.value > $value OR (s.value = $value AND (s.at_ms < $at OR (s.at_ms = $at AND s.profile_id < $me))))
            """, [.. where, ("$value", row.Value), ("$at", row.At.ToUnixTimeMilliseconds()), ("$me", profileId)]);
        return row with { Rank = (int)(long)ahead.ExecuteScalar()! + 1 };
    }

    /// <summary>The rows a query gives, ranked on from <paramref name="firstRank"/>.</summary>
    private static List<ScoreRow> ReadRows(SqliteCommand command, int firstRank)
    {
        var rows = new List<ScoreRow>();
        using var reader = command.ExecuteReader();
        while (reader.Read())
            rows.Add(new ScoreRow(firstRank + rows.Count, reader.GetString(0), reader.GetString(1), reader.GetInt64(2),
                DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(3))));
        return rows;
    }
}
