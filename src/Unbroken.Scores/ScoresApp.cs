using System.Data.Common;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Unbroken.Scores.Contract;
using Unbroken.Scores.Routes;

namespace Unbroken.Scores;

/// <summary>
/// The scores service: version 1 of its JSON interface (the records of <see cref="Unbroken.Scores.Contract"/>) over
/// one <see cref="ScoreStore"/>. The routes live in <c>Routes/</c>, one file for the players, the attempts, the results
/// and the boards.
/// </summary>
public static class ScoresApp
{
    /// <summary>Builds the service for the given command line (host options such as --urls included).</summary>
    public static WebApplication Build(string[] args, Action<WebApplicationBuilder>? configure = null)
    {
        var (options, rest) = ServiceOptions.Parse(args);
        var builder = WebApplication.CreateSlimBuilder(rest);
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            // Kestrel takes a little more than the service reads, so a body over the limit gets a plain 413 and no reset.
            k.Limits.MaxRequestBodySize = options.MaxBodyBytes * 4L;
            k.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
        });
        // The answers are written by the generated code of the contract, as the game reads them.
        builder.Services.ConfigureHttpJsonOptions(j => j.SerializerOptions.TypeInfoResolverChain.Insert(0, ScoresJson.Default));
        configure?.Invoke(builder);

        var levels = LevelSet.Load(options.LevelsFile);
        var store = ScoreStore.Open(options.Store);
        builder.Services.AddSingleton(store);
        builder.Services.AddSingleton(levels);
        builder.Services.AddSingleton(options);
        builder.Services.AddSingleton(new BoardSet(options.Boards));
        builder.Services.AddSingleton(new RateLimits(options));
        builder.Services.TryAddSingleton(TimeProvider.System);
        if (store.IsPostgres) builder.Services.AddHostedService<CountFolder>();

        var app = builder.Build();
        var log = app.Logger;
        log.LogInformation("scores service: {Levels} levels, boards {Boards}, store {Kind}", levels.Count, string.Join(", ", options.Boards),
            store.IsPostgres ? "postgres" : "sqlite");

        long lastStoreLine = long.MinValue;
        app.Use(async (ctx, next) =>
        {
            try
            {
                await next(ctx);
            }
            catch (BadHttpRequestException e) when (!ctx.Response.HasStarted)
            {
                await Refusal.WithStatus(e.StatusCode == StatusCodes.Status413PayloadTooLarge ? 413 : 400, "bad request").ExecuteAsync(ctx);
            }
            catch (DbException e) when (!ctx.Response.HasStarted)
            {
                // The store is down or refusing: the client may try again later. Nothing is logged per request: one
                // line a minute at most says the store fails, with a message that names no secret.
                long now = Environment.TickCount64, last = Interlocked.Read(ref lastStoreLine);
                if (now - last >= 60_000 && Interlocked.CompareExchange(ref lastStoreLine, now, last) == last)
                    log.LogError("store: {Message} (said once a minute while it lasts)", e.Message);
                await Refusal.WithStatus(503, "the score store is not available").ExecuteAsync(ctx);
            }
        });

        app.MapGet("/healthz", () => TypedResults.Text("ok"));

        var v1 = app.MapGroup("/" + ScoresApi.Version).AddEndpointFilter<RateLimits.Filter>();
        v1.MapPlayers();
        v1.MapAttempts();
        v1.MapResults();
        v1.MapBoards();

        app.Lifetime.ApplicationStopped.Register(store.Dispose);
        return app;
    }
}

/// <summary>The boards that take results; any other is unknown.</summary>
internal sealed class BoardSet(IEnumerable<string> ids)
{
    private readonly HashSet<string> ids = new(ids, StringComparer.Ordinal);

    public bool Contains(string id) => ids.Contains(id);
}
