namespace Kelvora.Services.Store.Postgres;

/// <summary>
/// The store's tables in PostgreSQL's words, step for step the same as the SQLite file's (a new
/// database, so names have their key from the first step), plus what only a store shared by several
/// servers needs (rate buckets, kept unlogged: a crash refills them).
/// </summary>
internal static class PostgresSchema
{
    public static Action<System.Data.Common.DbConnection, System.Data.Common.DbTransaction>[] MigrationSteps =>
        [.. Steps.Select(StoreSchema.Sql), StoreSchema.LookAlikeKeys, StoreSchema.Sql(OnlineScores)];

    public static readonly string[] Steps =
    [
        """
        CREATE TABLE profiles (
            id TEXT PRIMARY KEY,
            name TEXT NOT NULL,
            name_key TEXT NOT NULL UNIQUE,
            secret_salt BYTEA,
            secret_hash BYTEA,
            created_ms BIGINT NOT NULL);
        CREATE TABLE scores (
            board TEXT NOT NULL,
            span INTEGER NOT NULL,
            period BIGINT NOT NULL,
            profile_id TEXT NOT NULL REFERENCES profiles(id),
            value BIGINT NOT NULL,
            at_ms BIGINT NOT NULL,
            PRIMARY KEY (board, span, period, profile_id));
        CREATE INDEX scores_by_rank ON scores (board, span, period, value DESC, at_ms, profile_id);
        CREATE TABLE saves (
            profile_id TEXT NOT NULL REFERENCES profiles(id),
            file_name TEXT NOT NULL,
            data BYTEA NOT NULL,
            description TEXT NOT NULL,
            played_ms BIGINT NOT NULL,
            modified_ms BIGINT NOT NULL,
            version BIGINT NOT NULL,
            PRIMARY KEY (profile_id, file_name));
        CREATE TABLE achievements (
            profile_id TEXT NOT NULL REFERENCES profiles(id),
            achievement_id TEXT NOT NULL,
            percent DOUBLE PRECISION NOT NULL,
            steps BIGINT NOT NULL,
            PRIMARY KEY (profile_id, achievement_id));
        CREATE TABLE events (
            profile_id TEXT NOT NULL REFERENCES profiles(id),
            event_id TEXT NOT NULL,
            count BIGINT NOT NULL,
            PRIMARY KEY (profile_id, event_id));
        """,
        """
        CREATE TABLE board_totals (
            board TEXT NOT NULL,
            span INTEGER NOT NULL,
            period BIGINT NOT NULL,
            rows BIGINT NOT NULL,
            PRIMARY KEY (board, span, period));
        """,
        """
        CREATE TABLE sessions (
            token_hash BYTEA PRIMARY KEY,
            profile_id TEXT NOT NULL REFERENCES profiles(id),
            created_ms BIGINT NOT NULL,
            expires_ms BIGINT NOT NULL);
        CREATE INDEX sessions_by_profile ON sessions (profile_id, created_ms);
        CREATE UNLOGGED TABLE rate_buckets (
            key TEXT PRIMARY KEY,
            tokens DOUBLE PRECISION NOT NULL,
            at_ms BIGINT NOT NULL);
        """,
    ];

    // Kept by the server from the matches its shards hosted; a match id is credited once.
    private const string OnlineScores = """
        CREATE TABLE online_scores (
            profile_id TEXT PRIMARY KEY REFERENCES profiles(id),
            score BIGINT NOT NULL,
            matches BIGINT NOT NULL,
            updated_ms BIGINT NOT NULL);
        CREATE TABLE credited_matches (
            match_id TEXT PRIMARY KEY,
            at_ms BIGINT NOT NULL);
        """;
}
