/*
 * Runs the real game-services server inside the test process and talks to it over HTTP. The two
 * factory methods choose the storage, build and start the server, and only then read the address
 * it got; the helpers send their requests to that address through one HttpClient. Disposing the
 * rig stops the server before its storage is removed, so tests hold it with await using. The
 * PostgreSQL side depends on an environment variable, and the fact attribute turns its absence
 * into a skipped test.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Glimmora.Engine;
using Glimmora.GameServices;
using Microsoft.AspNetCore.Builder;
using Npgsql;

namespace Glimmora.Tests.Servers.GameServices;

/// <summary>A fact that needs the PostgreSQL the test command starts; without one it is skipped, saying why.</summary>
public sealed class PostgresFactAttribute : FactAttribute
{
    public PostgresFactAttribute()
    {
        // Setting Skip here keeps the test body from running, so OnPostgres is not reached without
        // a connection string.
        if (ServerRig.PostgresAdmin == null)
            Skip = $"no PostgreSQL: {ServerRig.PostgresVariable} is not set (./test.sh starts one when it can)";
    }
}

/// <summary>
/// The reference game-services server on a free local port, on a new SQLite file or a new PostgreSQL
/// database that goes away with it, and a client for its answers.
/// </summary>
sealed class ServerRig : IAsyncDisposable
{
    public const string PostgresVariable = "GLIMMORA_TEST_POSTGRES";
    /// <summary>
    /// An empty variable counts as unset: the pattern asks for a length above zero, so both cases
    /// give null.
    /// </summary>
    public static string? PostgresAdmin => Environment.GetEnvironmentVariable(PostgresVariable) is { Length: > 0 } s ? s : null;

    readonly WebApplication _app;
    /// <summary>
    /// Null when the caller named the file or the data is in PostgreSQL. The rig deletes only a
    /// folder it made itself, so a file passed in outlives it and can be opened by a second server.
    /// </summary>
    readonly TempFolder? _folder;
    readonly string? _database;

    public string Address { get; }
    public HttpClient Http { get; } = new();
    public string? SqliteFile { get; }
    /// <summary>The connection string of the rig's own PostgreSQL database.</summary>
    public string? Postgres { get; }

    ServerRig(WebApplication app, string address, TempFolder? folder, string? sqlite, string? database, string? postgres)
    {
        _app = app;
        Address = address;
        _folder = folder;
        SqliteFile = sqlite;
        _database = database;
        Postgres = postgres;
    }

    /// <summary>The server on a new SQLite file (or <paramref name="file"/>), with the rate limits high enough for tests unless told.</summary>
    public static async Task<ServerRig> Sqlite(TimeProvider? clock = null, string? file = null, params string[] options)
    {
        var folder = file == null ? new TempFolder() : null;
        file ??= folder!.File("gameservices.db");
        var app = GameServer.Build([.. Defaults(options), "--sqlite", file], clock);
        await app.StartAsync();
        // The server is asked for port 0, which lets the system pick one, so the address is known
        // only after StartAsync.
        return new ServerRig(app, GameServer.Address(app), folder, file, null, null);
    }

    public static async Task<ServerRig> OnPostgres(TimeProvider? clock = null, params string[] options)
    {
        var (database, cs) = await NewDatabase();
        var app = GameServer.Build([.. Defaults(options), "--postgres", cs], clock);
        await app.StartAsync();
        return new ServerRig(app, GameServer.Address(app), null, null, database, cs);
    }

    /// <summary>
    /// One option starting with "--rate-limit" drops both relaxed defaults, so a test that sets
    /// only the burst gets no per-second value from here.
    /// </summary>
    static string[] Defaults(string[] options) =>
        [
            "--urls", "http://127.0.0.1:0",
            .. options.Any(o => o.StartsWith("--rate-limit", StringComparison.Ordinal)) ? Array.Empty<string>() : new[] { "--rate-limit:per-second", "100000", "--rate-limit:burst", "100000" },
            .. options,
        ];

    /// <summary>A new, empty database on the test PostgreSQL: its name and connection string.</summary>
    public static async Task<(string Name, string ConnectionString)> NewDatabase()
    {
        var admin = PostgresAdmin ?? throw new InvalidOperationException($"{PostgresVariable} is not set");
        // A database name cannot be sent as a parameter, so it goes into the SQL text; a prefix
        // and 32 hex digits need no quoting and do not collide between runs.
        var name = "glimmora_" + Guid.NewGuid().ToString("N");
        await using (var c = new NpgsqlConnection(admin))
        {
            await c.OpenAsync();
            await using var cmd = new NpgsqlCommand($"CREATE DATABASE {name}", c);
            await cmd.ExecuteNonQueryAsync();
        }
        return (name, new NpgsqlConnectionStringBuilder(admin) { Database = name }.ConnectionString);
    }

    /// <summary>A local port nothing listens on right now.</summary>
    public static int FreePort()
    {
        // The listener is closed on return, which frees the port for the caller but also holds it
        // for nobody.
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }

    public async Task<(string Id, string Token)> Register(string name)
    {
        // Serializing the name adds its quotes and escapes, so a name with a quote in it still
        // makes valid JSON.
        using var r = await Http.PostAsync(Address + "/players", Json($$"""{"name": {{JsonSerializer.Serialize(name)}}}"""));
        Assert.Equal(HttpStatusCode.Created, r.StatusCode);
        using var doc = JsonDocument.Parse(await r.Content.ReadAsStringAsync());
        return (doc.RootElement.GetProperty("id").GetString()!, doc.RootElement.GetProperty("token").GetString()!);
    }

    public Task<HttpResponseMessage> Submit(string token, string board, string body) =>
        Send(HttpMethod.Post, $"/leaderboards/{board}/scores", body, token);

    /// <summary>
    /// The status is not checked, and the caller must dispose the response. The edit runs last, so
    /// it can override the headers set here.
    /// </summary>
    public async Task<HttpResponseMessage> Send(HttpMethod method, string path, string? body, string? token = null, Action<HttpRequestMessage>? edit = null)
    {
        using var m = new HttpRequestMessage(method, Address + path);
        if (body != null) m.Content = Json(body);
        if (token != null) m.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        edit?.Invoke(m);
        return await Http.SendAsync(m);
    }

    /// <summary>The read's answer for a period, as (rank, player, score) rows; and the whole answer.</summary>
    public async Task<JsonElement> Board(string board, string period = "all", string extra = "")
    {
        using var r = await Http.GetAsync($"{Address}/leaderboards/{board}?period={period}{extra}");
        Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        // The clone does not depend on the parsed document's lifetime.
        return JsonDocument.Parse(await r.Content.ReadAsStringAsync()).RootElement.Clone();
    }

    /// <summary>
    /// Rows stay in the order of the answer, so comparing them checks the ranking order too.
    /// </summary>
    public static (long Rank, string Player, long Score)[] Rows(JsonElement list) =>
        list.EnumerateArray().Select(e => (e.GetProperty("rank").GetInt64(), e.GetProperty("player").GetString()!, e.GetProperty("score").GetInt64())).ToArray();

    static StringContent Json(string body) => new(body, Encoding.UTF8, "application/json");

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        // Requests in flight get two seconds to finish before the stop is cut short.
        using (var stop = new CancellationTokenSource(TimeSpan.FromSeconds(2))) await _app.StopAsync(stop.Token);
        await _app.DisposeAsync();
        if (_database != null)
        {
            // Idle pooled connections would still be sessions on the database. The drop goes
            // through the admin connection because PostgreSQL cannot drop the database a session
            // is connected to.
            NpgsqlConnection.ClearAllPools();
            await using var c = new NpgsqlConnection(PostgresAdmin);
            await c.OpenAsync();
            await using var cmd = new NpgsqlCommand($"DROP DATABASE IF EXISTS {_database} WITH (FORCE)", c);
            await cmd.ExecuteNonQueryAsync();
        }
        _folder?.Dispose();
    }
}
