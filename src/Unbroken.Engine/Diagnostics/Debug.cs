namespace Unbroken.Engine;

/// <summary>
/// The debug log: plain lines to every installed sink (standard error, a log file, a test's list). A sink added
/// with <see cref="AddSink"/> hears every line of the process; one added with <see cref="Capture"/> hears only the
/// lines logged by the code that added it and what it goes on to run (its calls, its tasks and their continuations),
/// so tests that run side by side each hear their own game.
/// </summary>
public static class Debug
{
    private static readonly List<(Action<string> sink, Scope? scope)> sinks = new();
    private static readonly object gate = new();
    private static readonly AsyncLocal<Scope?> currentScope = new();

    /// <summary>Adds a sink that receives every line; returns a handle that removes it again.</summary>
    public static IDisposable AddSink(Action<string> sink) => Add(sink, null);

    /// <summary>
    /// Adds a sink that receives the lines logged from here on by this flow of work (and by scopes opened within it);
    /// returns a handle that removes it and closes the scope.
    /// </summary>
    public static IDisposable Capture(Action<string> sink)
    {
        var scope = new Scope(currentScope.Value);
        currentScope.Value = scope;
        return Add(sink, scope);
    }

    public static void Log(string line) => Write(line);

    public static void LogWarning(string line) => Write("warning: " + line);

    public static void LogError(string line) => Write("error: " + line);

    private static IDisposable Add(Action<string> sink, Scope? scope)
    {
        lock (gate) sinks.Add((sink, scope));
        return new Removal(sink, scope);
    }

    private static void Write(string line)
    {
        Action<string>[] current;
        var here = currentScope.Value;
        lock (gate)
        {
            if (sinks.Count == 0) return;
            current = sinks.Where(s => s.scope is null || s.scope.Encloses(here)).Select(s => s.sink).ToArray();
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

    /// <summary>A flow of work that captures its own lines, inside the one that opened it.</summary>
    private sealed class Scope(Scope? parent)
    {
        public Scope? Parent { get; } = parent;

        public bool Encloses(Scope? other)
        {
            for (var s = other; s is not null; s = s.Parent)
                if (ReferenceEquals(s, this)) return true;
            return false;
        }
    }

    private sealed class Removal(Action<string> sink, Scope? scope) : IDisposable
    {
        public void Dispose()
        {
            lock (gate) sinks.Remove((sink, scope));
            if (scope is not null && ReferenceEquals(currentScope.Value, scope)) currentScope.Value = scope.Parent;
        }
    }
}
