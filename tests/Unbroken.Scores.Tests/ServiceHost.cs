using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Unbroken.Scores.Testing;

namespace Unbroken.Scores.Tests;

/// <summary>One PostgreSQL server for the whole run; each test takes a database of its own.</summary>
public sealed class PostgresFixture : IDisposable
{
    public PrivatePostgres Server { get; } = new();
    public void Dispose() => Server.Dispose();
}

[CollectionDefinition("postgres")]
public sealed class PostgresCollection : ICollectionFixture<PostgresFixture>;

/// <summary>A running instance of the service on a free loopback port, with a client for it.</summary>
public sealed class ServiceHost : IAsyncDisposable
{
    private readonly WebApplication app;

    private ServiceHost(WebApplication app, Uri address)
    {
        this.app = app;
        Address = address;
        Http = new HttpClient { BaseAddress = address, Timeout = TimeSpan.FromSeconds(30) };
    }

    public Uri Address { get; }
    public HttpClient Http { get; }

    /// <summary>
    /// A service on <paramref name="store"/> with generous limits unless a test asks for its own. Its latency allowance
    /// is longer than the clock unless asked for, so that a test not about timing posts any seconds left at once.
    /// </summary>
    public static Task<ServiceHost> StartAsync(string store, params string[] extra) => StartWithAsync(store, null, null, extra);

    /// <summary>The same with the service's clock and a log of every warning and error it writes.</summary>
    public static async Task<ServiceHost> StartWithAsync(string store, TimeProvider? clock, ListLog? log, params string[] extra)
    {
        string[] args = ["--urls", "http://127.0.0.1:0", "--store", store, "--levels", TestLevels.File,
            "--rate-per-address", "0", "--rate-per-token", "0", "--signups-per-address", "0", "--latency-allowance-ms", "200000", .. extra];
        var app = ScoresApp.Build(args, b =>
        {
            b.Logging.SetMinimumLevel(LogLevel.Warning);
            if (clock is not null) b.Services.AddSingleton(clock);
            if (log is not null) b.Logging.AddProvider(log);
        });
        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new ServiceHost(app, new Uri(address.Replace("[::]", "127.0.0.1", StringComparison.Ordinal)));
    }

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await app.StopAsync();
        await app.DisposeAsync();
    }

    public async Task<(HttpStatusCode status, JsonElement body)> SendAsync(HttpMethod method, string path, string? json = null, string? token = null)
    {
        using var req = new HttpRequestMessage(method, path);
        if (json is not null) req.Content = new StringContent(json, Encoding.UTF8, "application/json");
        if (token is not null) req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var res = await Http.SendAsync(req);
        var text = await res.Content.ReadAsStringAsync();
        var body = text.Length > 0 && text[0] == '{' ? JsonDocument.Parse(text).RootElement.Clone() : default;
        return (res.StatusCode, body);
    }

    /// <summary>Sends a body as raw bytes of the given content type (none when null).</summary>
    public async Task<(HttpStatusCode status, string? error)> SendRawAsync(HttpMethod method, string path, byte[] body, string? contentType, string? token = null)
    {
        using var req = new HttpRequestMessage(method, path) { Content = new ByteArrayContent(body) };
        if (contentType is not null) req.Content.Headers.TryAddWithoutValidation("Content-Type", contentType);
        if (token is not null) req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var res = await Http.SendAsync(req);
        var text = await res.Content.ReadAsStringAsync();
        string? error = text.StartsWith('{') && JsonDocument.Parse(text).RootElement.TryGetProperty("error", out var e) ? e.GetString() : null;
        return (res.StatusCode, error);
    }

    public async Task<(string id, string token)> NewPlayerAsync(string name)
    {
        var (status, body) = await SendAsync(HttpMethod.Post, "/v1/players", JsonSerializer.Serialize(new { name }));
        Assert.Equal(HttpStatusCode.Created, status);
        return (body.GetProperty("playerId").GetString()!, body.GetProperty("token").GetString()!);
    }

    /// <summary>Opens an attempt at a level; its id, or null when the service refused (the status says why).</summary>
    public async Task<(HttpStatusCode status, string? id)> OpenAttemptAsync(string token, int level, string board = ServiceOptions.DefaultBoard)
    {
        var (status, body) = await SendAsync(HttpMethod.Post, $"/v1/leaderboards/{board}/attempts/{level}", null, token);
        return (status, status == HttpStatusCode.Created ? body.GetProperty("attemptId").GetString() : null);
    }

    /// <summary>
    /// Times for a stroke of <paramref name="path"/> that leaves <paramref name="secondsLeft"/>: evenly spaced, the
    /// whole no faster than a hand, and ending when the clock had used its seconds.
    /// </summary>
    public static long[] TimesFor(int[] path, int secondsLeft)
    {
        long end = Math.Max((path.Length - 1) * 250L, (120 - secondsLeft) * 1000L);
        return [.. Enumerable.Range(0, path.Length).Select(i => path.Length == 1 ? 0 : i * end / (path.Length - 1))];
    }

    /// <summary>Posts a result as the game does: an attempt opened, then the result naming it with its times.</summary>
    public async Task<(HttpStatusCode status, JsonElement body)> PostResultAsync(string token, int level, int secondsLeft, int[] path, string board = ServiceOptions.DefaultBoard)
    {
        var (opened, attemptId) = await OpenAttemptAsync(token, level, board);
        if (attemptId is null) return (opened, default);
        return await PostResultAsync(token, level, secondsLeft, path, attemptId, TimesFor(path, secondsLeft), board);
    }

    public Task<(HttpStatusCode status, JsonElement body)> PostResultAsync(string token, int level, int secondsLeft, int[] path, string? attemptId, long[]? times,
        string board = ServiceOptions.DefaultBoard) =>
        SendAsync(HttpMethod.Put, $"/v1/leaderboards/{board}/results/{level}", JsonSerializer.Serialize(new { secondsLeft, path, attemptId, times }), token);

    public async Task<JsonElement> BoardAsync(int top = 10, string? player = null)
    {
        var (status, body) = await SendAsync(HttpMethod.Get, $"/v1/leaderboards/{ServiceOptions.DefaultBoard}?top={top}" + (player is null ? "" : "&player=" + Uri.EscapeDataString(player)));
        Assert.Equal(HttpStatusCode.OK, status);
        return body;
    }
}

/// <summary>
/// A small level set of the tests' own, so they stand whatever the shipped set holds: level 0 a triangle (3 links),
/// level 1 a square with one diagonal (5 links), level 2 a line that is not a level (its line does not parse).
/// </summary>
public static class TestLevels
{
    public static readonly int[] Triangle = [1, 2, 3, 1];
    public static readonly int[] Square = [1, 2, 3, 4, 1, 3];

    private static readonly Lazy<string> file = new(() =>
    {
        // Beside the tests' own build output, so nothing is left behind in the temporary folder.
        var f = Path.Combine(AppContext.BaseDirectory, "test-levels.txt");
        System.IO.File.WriteAllText(f,
            "[[[1,0,0],[2,100,0],[3,50,80]],[[1,2],[2,3],[1,3]],[1,2,3,1]]\n" +
            "[[[1,0,0],[2,100,0],[3,100,100],[4,0,100]],[[1,2],[2,3],[3,4],[1,4],[1,3]],[1,2,3,4,1,3]]\n" +
            "not a level\n");
        return f;
    });

    public static string File => file.Value;
}

/// <summary>The lines a service logs at warning and above.</summary>
public sealed class ListLog : ILoggerProvider, ILogger
{
    private readonly List<string> lines = new();

    public IReadOnlyList<string> Lines { get { lock (lines) return lines.ToList(); } }

    public ILogger CreateLogger(string categoryName) => this;

    public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

    public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Warning;

    public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
    {
        if (IsEnabled(logLevel)) lock (lines) lines.Add(formatter(state, exception));
    }

    public void Dispose() { }
}

/// <summary>The system's clock put forward by a time the test sets: the service's clock for tests of attempts.</summary>
public sealed class TestClock : TimeProvider
{
    public TimeSpan Ahead { get; set; }

    public override DateTimeOffset GetUtcNow() => base.GetUtcNow() + Ahead;
}

/// <summary>The two stores every service test runs on.</summary>
public abstract class StoreTests(PostgresFixture pg) : IDisposable
{
    private readonly List<string> files = new();

    public static TheoryData<string> Stores => new() { "sqlite", "postgres" };

    /// <summary>A fresh, empty store of the kind named; skips the test when PostgreSQL cannot start here.</summary>
    protected string NewStore(string kind)
    {
        if (kind == "sqlite")
        {
            var file = Path.Combine(Path.GetTempPath(), "unbroken-scores-" + Guid.NewGuid().ToString("N")[..12] + ".db");
            files.Add(file);
            return "sqlite:" + file;
        }
        Skip.IfNot(pg.Server.Started, pg.Server.Problem);
        return pg.Server.NewDatabase();
    }

    public void Dispose()
    {
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        foreach (var f in files)
            foreach (var suffix in new[] { "", "-wal", "-shm" })
                try { File.Delete(f + suffix); } catch (IOException) { }
        GC.SuppressFinalize(this);
    }
}
