using System.Data.Common;

namespace Unbroken.Scores;

/// <summary>
/// Folds the posted changes of totals into the counts behind the ranks, every few milliseconds, on a PostgreSQL store.
/// Every instance runs one; the advisory lock lets one fold at a time, so another instance takes over the moment one
/// stops. Once a second the folded changes' room is cleared, so the table a rank reads stays a few pages.
/// </summary>
internal sealed class CountFolder(ScoreStore store, ILogger<CountFolder> log) : BackgroundService
{
    public static readonly TimeSpan Interval = TimeSpan.FromMilliseconds(20);

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        long lastVacuum = Environment.TickCount64, lastLine = long.MinValue;
        using var timer = new PeriodicTimer(Interval);
        try
        {
            while (await timer.WaitForNextTickAsync(stoppingToken))
            {
                try
                {
                    await store.FoldCountsAsync(stoppingToken);
                    if (Environment.TickCount64 - lastVacuum >= 1000)
                    {
                        lastVacuum = Environment.TickCount64;
                        await store.VacuumDeltasAsync(stoppingToken);
                    }
                }
                catch (DbException e)
                {
                    // The store is away: ranks stay exact meanwhile (they read the changes not folded), so this only waits.
                    if (Environment.TickCount64 - lastLine >= 60_000)
                    {
                        lastLine = Environment.TickCount64;
                        log.LogError("store: counts not folded: {Message} (said once a minute while it lasts)", e.Message);
                    }
                    await Task.Delay(TimeSpan.FromSeconds(1), stoppingToken);
                }
            }
        }
        catch (OperationCanceledException) when (stoppingToken.IsCancellationRequested)
        {
        }
    }
}
