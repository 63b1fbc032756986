namespace Unbroken.Engine;

/// <summary>The debug log: plain lines to every installed sink (standard error, a log file, a test's list).</summary>
public static class Debug
{
    private static readonly List<Action<string>> sinks = new();
    private static readonly object gate = new();

    /// <summary>Adds a sink that receives every line; returns a handle that removes it again.</summary>
    public static IDisposable AddSink(Action<string> sink)
    {
        lock (gate) sinks.Add(sink);
        return new Removal(sink);
    }

    public static void Log(string line) => Write(line);

    public static void LogWarning(string line) => Write("warning: " + line);

    public static void LogError(string line) => Write("error: " + line);

    private static void Write(string line)
    {
        Action<string>[] current;
        lock (gate)
        {
            if (sinks.Count == 0) return;
            current = sinks.ToArray();
        }
        foreach (var s in current)
        {
            try
            {
                s(line);
            }
            catch (Exception)
            {
                // A sink that cannot take a line (a full disk under the log file) never stops the caller; the sinks
                // that can say so themselves.
            }
        }
    }

    private sealed class Removal(Action<string> sink) : IDisposable
    {
        public void Dispose()
        {
            lock (gate) sinks.Remove(sink);
        }
    }
}
