namespace Unbroken.Engine;

/// <summary>Settings of a store that tests change; the game uses <see cref="Default"/>.</summary>
internal sealed record StoreOptions
{
    public static readonly StoreOptions Default = new();

    /// <summary>How long opening and closing wait for another process that holds the file.</summary>
    public TimeSpan BusyTimeout { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>How long a write during play waits for another process's lock before it is held back for later.</summary>
    public TimeSpan FrameWait { get; init; } = TimeSpan.FromMilliseconds(20);

    /// <summary>How long changes may wait for another connection's lock before the log says that they wait.</summary>
    public TimeSpan QuietBusy { get; init; } = TimeSpan.FromSeconds(2);

    /// <summary>How often held-back changes are tried again on an open file.</summary>
    public TimeSpan RetryInterval { get; init; } = TimeSpan.FromMilliseconds(200);

    /// <summary>How often a store that could not open its file tries again while it holds changes.</summary>
    public TimeSpan ReopenInterval { get; init; } = TimeSpan.FromSeconds(2);

    public TimeSpan RecoveryLockTimeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>The clock that stamps the name of a damaged file moved aside.</summary>
    public Func<DateTime> UtcNow { get; init; } = () => DateTime.UtcNow;
}
