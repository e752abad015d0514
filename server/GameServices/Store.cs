using System.Data;
using System.Data.Common;
using System.Security.Cryptography;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Glimmora.GameServices;

/// <summary>One row of a leaderboard as the read answers it; the time is when the score was first reached.</summary>
public sealed record Entry(long Rank, string Player, long Score, DateTimeOffset Time);

/// <summary>A player as a write's token names it.</summary>
public sealed record Player(string Id, string Name, DateTimeOffset Created);

/// <summary>
/// The server's database: players (with the SHA-256 of their token, never the token), each player's best
/// score of every day, week and all time per leaderboard, and unlocked achievements. The same schema and
/// the same statements serve SQLite and PostgreSQL; every value goes in as a parameter. Times are Unix
/// milliseconds, UTC. The server keeps no state of its own beside it, so several servers can share one
/// PostgreSQL database.
/// </summary>
public sealed class Store : IAsyncDisposable
{
    /// <summary>The schema, one step a version; a database is brought to the last step at start.</summary>
    static readonly string[][] Migrations =
    [
        [
            """
            CREATE TABLE players (
                id TEXT PRIMARY KEY,
                name TEXT NOT NULL,
                token_hash TEXT NOT NULL UNIQUE,
                created BIGINT NOT NULL)
            """,
            """
            CREATE TABLE scores (
                board TEXT NOT NULL,
                period TEXT NOT NULL,
                period_start BIGINT NOT NULL,
                player TEXT NOT NULL,
                score BIGINT NOT NULL,
                time BIGINT NOT NULL,
                PRIMARY KEY (board, period, period_start, player))
            """,
            "CREATE INDEX scores_rank ON scores (board, period, period_start, score DESC, time, player)",
            """
            CREATE TABLE achievements (
                player TEXT NOT NULL,
                achievement TEXT NOT NULL,
                time BIGINT NOT NULL,
                PRIMARY KEY (player, achievement))
            """,
        ],
        [
            // A registration may carry a key of the client's, so that one sent again after a lost answer
            // finds the same player instead of making another.
            "ALTER TABLE players ADD COLUMN key_hash TEXT",
            "CREATE UNIQUE INDEX players_key ON players (key_hash)",
        ],
    ];

    readonly DbDataSource _source;
    // SQLite takes one writer at a time: writers queue here rather than spin on its busy lock.
    readonly SemaphoreSlim? _writeGate;

    public bool IsPostgres { get; }

    Store(DbDataSource source, bool postgres)
    {
        _source = source;
        IsPostgres = postgres;
        if (!postgres) _writeGate = new SemaphoreSlim(1, 1);
    }

    async Task<T> Write<T>(Func<Task<T>> write, CancellationToken cancel)
    {
        if (_writeGate == null) return await write();
        await _writeGate.WaitAsync(cancel);
        try { return await write(); }
        finally { _writeGate.Release(); }
    }

    /// <summary>A SQLite database in <paramref name="file"/>, created with its folder when missing.</summary>
    public static Store Sqlite(string file)
    {
        var full = Path.GetFullPath(file);
        if (Path.GetDirectoryName(full) is { Length: > 0 } dir) Directory.CreateDirectory(dir);
        var cs = new SqliteConnectionStringBuilder { DataSource = full, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = true, DefaultTimeout = 30 };
        return new Store(SqliteFactory.Instance.CreateDataSource(cs.ToString()), postgres: false);
    }

    /// <summary>A PostgreSQL database through an Npgsql connection string.</summary>
    public static Store Postgres(string connectionString) => new(NpgsqlDataSource.Create(connectionString), postgres: true);

    /// <summary>Creates the schema or brings it up to date; several servers starting at once migrate it once.</summary>
    public async Task MigrateAsync(CancellationToken cancel = default)
    {
        await using var c = await _source.OpenConnectionAsync(cancel);
        if (!IsPostgres) await Exec(c, null, "PRAGMA journal_mode=WAL", cancel);
        // SQLite's transaction takes the write lock at once; PostgreSQL's waits on an advisory lock.
        await using var tx = await c.BeginTransactionAsync(cancel);
        if (IsPostgres) await Exec(c, tx, "SELECT pg_advisory_xact_lock(7231001)", cancel);
        await Exec(c, tx, "CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL)", cancel);
        var found = await Scalar(c, tx, "SELECT MAX(version) FROM schema_version", cancel);
        int version = found is null or DBNull ? 0 : Convert.ToInt32(found, System.Globalization.CultureInfo.InvariantCulture);
        if (version > Migrations.Length)
            throw new InvalidOperationException($"the database's schema is version {version}, newer than this server's {Migrations.Length}; run a newer server");
        for (int v = version; v < Migrations.Length; v++)
            foreach (var sql in Migrations[v]) await Exec(c, tx, sql, cancel);
        if (version < Migrations.Length)
        {
            await Exec(c, tx, "DELETE FROM schema_version", cancel);
            await Exec(c, tx, "INSERT INTO schema_version (version) VALUES (@v)", cancel, ("v", Migrations.Length));
        }
        await tx.CommitAsync(cancel);
    }

    // ---- players ----

    /// <summary>
    /// Registers a player under <paramref name="name"/> (already cleaned); returns the player and its token,
    /// which is kept only hashed. With a <paramref name="key"/> (kept only hashed too) that registered a player
    /// before, that player is found again and given a new token, and <c>Created</c> is false.
    /// </summary>
    public async Task<(Player Player, string Token, bool Created)> RegisterAsync(string name, DateTimeOffset now, string? key = null,
        CancellationToken cancel = default)
    {
        var id = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(12));
        var token = Base64Url(RandomNumberGenerator.GetBytes(32));
        return await Write(async () =>
        {
            await using var c = await _source.OpenConnectionAsync(cancel);
            if (key == null)
            {
                await Exec(c, null, "INSERT INTO players (id, name, token_hash, created) VALUES (@id, @name, @hash, @created)", cancel,
                    ("id", id), ("name", name), ("hash", Hash(token)), ("created", now.ToUnixTimeMilliseconds()));
                return (new Player(id, name, now), token, true);
            }
            var keyHash = Hash(key);
            int added = await Exec(c, null, """
                INSERT INTO players (id, name, token_hash, created, key_hash) VALUES (@id, @name, @hash, @created, @key)
                ON CONFLICT (key_hash) DO NOTHING
                """, cancel, ("id", id), ("name", name), ("hash", Hash(token)), ("created", now.ToUnixTimeMilliseconds()), ("key", keyHash));
            if (added > 0) return (new Player(id, name, now), token, true);
            await Exec(c, null, "UPDATE players SET token_hash = @hash WHERE key_hash = @key", cancel, ("hash", Hash(token)), ("key", keyHash));
            await using var cmd = Command(c, null, "SELECT id, name, created FROM players WHERE key_hash = @key", ("key", keyHash));
            await using var r = await cmd.ExecuteReaderAsync(cancel);
            await r.ReadAsync(cancel);
            return (new Player(r.GetString(0), r.GetString(1), DateTimeOffset.FromUnixTimeMilliseconds(r.GetInt64(2))), token, false);
        }, cancel);
    }

    /// <summary>The player a token belongs to, or null.</summary>
    public async Task<Player?> FindByTokenAsync(string token, CancellationToken cancel = default)
    {
        await using var c = await _source.OpenConnectionAsync(cancel);
        await using var cmd = Command(c, null, "SELECT id, name, created FROM players WHERE token_hash = @hash", ("hash", Hash(token)));
        await using var r = await cmd.ExecuteReaderAsync(cancel);
        if (!await r.ReadAsync(cancel)) return null;
        return new Player(r.GetString(0), r.GetString(1), DateTimeOffset.FromUnixTimeMilliseconds(r.GetInt64(2)));
    }

    public async Task<bool> PlayerExistsAsync(string id, CancellationToken cancel = default)
    {
        await using var c = await _source.OpenConnectionAsync(cancel);
        return await Scalar(c, null, "SELECT 1 FROM players WHERE id = @id", cancel, ("id", id)) is not (null or DBNull);
    }

    // ---- scores ----

    /// <summary>Takes a score reached at <paramref name="time"/>: it replaces each period's best that it beats, or equals earlier.</summary>
    public async Task SubmitAsync(string player, string board, long score, DateTimeOffset time, CancellationToken cancel = default)
    {
        long t = time.ToUnixTimeMilliseconds();
        await Write(async () =>
        {
            await using var c = await _source.OpenConnectionAsync(cancel);
            return await Exec(c, null, """
                INSERT INTO scores (board, period, period_start, player, score, time) VALUES
                    (@board, 'daily', @day, @player, @score, @time),
                    (@board, 'weekly', @week, @player, @score, @time),
                    (@board, 'all', 0, @player, @score, @time)
                ON CONFLICT (board, period, period_start, player) DO UPDATE SET score = excluded.score, time = excluded.time
                WHERE excluded.score > scores.score OR (excluded.score = scores.score AND excluded.time < scores.time)
                """, cancel,
                ("board", board), ("day", Periods.Start(Period.Daily, time)), ("week", Periods.Start(Period.Weekly, time)),
                ("player", player), ("score", score), ("time", t));
        }, cancel);
    }

    /// <summary>The top <paramref name="limit"/> of the period that holds <paramref name="now"/>: best first, ties by the earlier time.</summary>
    public async Task<List<Entry>> TopAsync(string board, Period period, DateTimeOffset now, int limit, CancellationToken cancel = default)
    {
        await using var c = await _source.OpenConnectionAsync(cancel);
        await using var cmd = Command(c, null, """
            SELECT p.name, s.score, s.time FROM scores s JOIN players p ON p.id = s.player
            WHERE s.board = @board AND s.period = @period AND s.period_start = @start
            ORDER BY s.score DESC, s.time ASC, s.player ASC
            LIMIT @limit
            """, ("board", board), ("period", Periods.Name(period)), ("start", Periods.Start(period, now)), ("limit", limit));
        var list = new List<Entry>(Math.Min(limit, 128));
        await using var r = await cmd.ExecuteReaderAsync(cancel);
        while (await r.ReadAsync(cancel))
            list.Add(new Entry(list.Count + 1, r.GetString(0), r.GetInt64(1), DateTimeOffset.FromUnixTimeMilliseconds(r.GetInt64(2))));
        return list;
    }

    /// <summary>
    /// The player's own row of the period and up to <paramref name="around"/> rows on either side of it;
    /// null when the player has no score in the period.
    /// </summary>
    public async Task<(Entry Own, List<Entry> Around)?> AroundAsync(string board, Period period, DateTimeOffset now, string player, int around,
        CancellationToken cancel = default)
    {
        var start = Periods.Start(period, now);
        var name = Periods.Name(period);
        await using var c = await _source.OpenConnectionAsync(cancel);
        long score, time;
        string playerName;
        await using (var cmd = Command(c, null, """
            SELECT p.name, s.score, s.time FROM scores s JOIN players p ON p.id = s.player
            WHERE s.board = @board AND s.period = @period AND s.period_start = @start AND s.player = @player
            """, ("board", board), ("period", name), ("start", start), ("player", player)))
        await using (var r = await cmd.ExecuteReaderAsync(cancel))
        {
            if (!await r.ReadAsync(cancel)) return null;
            (playerName, score, time) = (r.GetString(0), r.GetInt64(1), r.GetInt64(2));
        }
        (string, object)[] args = [("board", board), ("period", name), ("start", start), ("player", player), ("score", score), ("time", time), ("n", around)];
        const string better = "(s.score > @score OR (s.score = @score AND (s.time < @time OR (s.time = @time AND s.player < @player))))";
        const string onBoard = "s.board = @board AND s.period = @period AND s.period_start = @start";
        // The rank (the rows above the player's, counted) and the neighbours on either side. PostgreSQL takes
        // them in one round trip; SQLite, in this process, plans each part better alone.
        string[] parts =
        [
            $"SELECT 'r', '', '', COUNT(*), 0 FROM scores s WHERE {onBoard} AND {better}",
            $"""
            SELECT 'a', name, player, score, time FROM (
                SELECT p.name, s.player, s.score, s.time FROM scores s JOIN players p ON p.id = s.player WHERE {onBoard} AND {better}
                ORDER BY s.score ASC, s.time DESC, s.player DESC LIMIT @n) AS above
            """,
            $"""
            SELECT 'b', name, player, score, time FROM (
                SELECT p.name, s.player, s.score, s.time FROM scores s JOIN players p ON p.id = s.player WHERE {onBoard} AND NOT {better} AND s.player <> @player
                ORDER BY s.score DESC, s.time ASC, s.player ASC LIMIT @n) AS below
            """,
        ];
        long rank = 1;
        var above = new List<(Entry Row, string Player)>();
        var below = new List<(Entry Row, string Player)>();
        foreach (var sql in IsPostgres ? [string.Join("\nUNION ALL\n", parts)] : parts)
        {
            await using var cmd = Command(c, null, sql, args);
            await using var r = await cmd.ExecuteReaderAsync(cancel);
            while (await r.ReadAsync(cancel))
            {
                var kind = r.GetString(0);
                if (kind == "r") { rank = 1 + r.GetInt64(3); continue; }
                var row = (new Entry(0, r.GetString(1), r.GetInt64(3), DateTimeOffset.FromUnixTimeMilliseconds(r.GetInt64(4))), r.GetString(2));
                (kind == "a" ? above : below).Add(row);
            }
        }
        // Best first, as the board ranks them.
        Comparison<(Entry Row, string Player)> order = (x, y) =>
            y.Row.Score != x.Row.Score ? y.Row.Score.CompareTo(x.Row.Score)
            : x.Row.Time != y.Row.Time ? x.Row.Time.CompareTo(y.Row.Time)
            : string.CompareOrdinal(x.Player, y.Player);
        above.Sort(order);
        below.Sort(order);
        var own = new Entry(rank, playerName, score, DateTimeOffset.FromUnixTimeMilliseconds(time));
        var list = new List<Entry>();
        for (int i = 0; i < above.Count; i++) list.Add(above[i].Row with { Rank = rank - above.Count + i });
        list.Add(own);
        for (int i = 0; i < below.Count; i++) list.Add(below[i].Row with { Rank = rank + 1 + i });
        return (own, list);
    }

    // ---- achievements ----

    /// <summary>Unlocks an achievement at <paramref name="time"/>; one unlocked before keeps its time. Returns whether it is new, and its time.</summary>
    public async Task<(bool Created, DateTimeOffset Time)> UnlockAsync(string player, string achievement, DateTimeOffset time, CancellationToken cancel = default)
    {
        await using var c = await _source.OpenConnectionAsync(cancel);
        int added = await Write(() => Exec(c, null, """
            INSERT INTO achievements (player, achievement, time) VALUES (@player, @achievement, @time)
            ON CONFLICT (player, achievement) DO NOTHING
            """, cancel, ("player", player), ("achievement", achievement), ("time", time.ToUnixTimeMilliseconds())), cancel);
        var kept = await Scalar(c, null, "SELECT time FROM achievements WHERE player = @player AND achievement = @achievement", cancel,
            ("player", player), ("achievement", achievement));
        return (added > 0, DateTimeOffset.FromUnixTimeMilliseconds(Convert.ToInt64(kept, System.Globalization.CultureInfo.InvariantCulture)));
    }

    /// <summary>A player's unlocked achievements, earliest first.</summary>
    public async Task<List<(string Id, DateTimeOffset Time)>> AchievementsAsync(string player, CancellationToken cancel = default)
    {
        await using var c = await _source.OpenConnectionAsync(cancel);
        await using var cmd = Command(c, null, "SELECT achievement, time FROM achievements WHERE player = @player ORDER BY time, achievement", ("player", player));
        await using var r = await cmd.ExecuteReaderAsync(cancel);
        var list = new List<(string, DateTimeOffset)>();
        while (await r.ReadAsync(cancel)) list.Add((r.GetString(0), DateTimeOffset.FromUnixTimeMilliseconds(r.GetInt64(1))));
        return list;
    }

    // ---- plumbing ----

    /// <summary>The SHA-256 of a token: tokens are 256 random bits, so a fast hash keeps them safe at rest.</summary>
    internal static string Hash(string token) => Convert.ToHexStringLower(SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(token)));

    static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    static DbCommand Command(DbConnection c, DbTransaction? tx, string sql, params (string Name, object Value)[] args)
    {
        var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = tx;
        foreach (var (name, value) in args)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = name;
            p.Value = value;
            p.DbType = value switch
            {
                string => DbType.String,
                int => DbType.Int32,
                _ => DbType.Int64,
            };
            cmd.Parameters.Add(p);
        }
        return cmd;
    }

    static async Task<int> Exec(DbConnection c, DbTransaction? tx, string sql, CancellationToken cancel, params (string, object)[] args)
    {
        await using var cmd = Command(c, tx, sql, args);
        return await cmd.ExecuteNonQueryAsync(cancel);
    }

    static async Task<object?> Scalar(DbConnection c, DbTransaction? tx, string sql, CancellationToken cancel, params (string, object)[] args)
    {
        await using var cmd = Command(c, tx, sql, args);
        return await cmd.ExecuteScalarAsync(cancel);
    }

    public async ValueTask DisposeAsync()
    {
        await _source.DisposeAsync();
        // Closing SQLite's pooled connections checkpoints its write-ahead log into the database file.
        if (!IsPostgres) SqliteConnection.ClearAllPools();
    }
}
