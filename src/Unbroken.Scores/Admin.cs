using System.Globalization;

namespace Unbroken.Scores;

/// <summary>
/// The operator's commands, run on the store itself (any instance may be running meanwhile):
/// <c>admin remove-player ID</c>, <c>admin remove-result ID LEVEL [--board BOARD]</c> and <c>admin list-suspicious</c>,
/// each with the service's <c>--store</c>. Levels count from 0, as in the interface.
/// </summary>
public static class Admin
{
    public const string Usage =
        "usage: unbroken-scores admin remove-player ID | remove-result ID LEVEL [--board BOARD] | list-suspicious   [--store STORE]";

    /// <summary>Runs one command; returns the exit code (0 done, 1 nothing to do, 2 a wrong command line).</summary>
    public static async Task<int> RunAsync(string[] args, TextWriter output, TextWriter error)
    {
        string? board = null;
        var rest = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--board" && i + 1 < args.Length) board = args[++i];
            else rest.Add(args[i]);
        }
        ServiceOptions options;
        string[] words;
        try
        {
            (options, words) = ServiceOptions.Parse([.. rest]);
        }
        catch (ArgumentException e)
        {
            error.WriteLine("unbroken-scores: " + e.Message);
            return 2;
        }
        if (words.Length == 0) return Wrong(error);
        using var store = ScoreStore.Open(options.Store);
        switch (words[0])
        {
            case "remove-player" when words.Length == 2:
                if (!await store.RemovePlayerAsync(words[1], CancellationToken.None))
                {
                    output.WriteLine("no player " + words[1]);
                    return 1;
                }
                output.WriteLine("removed player " + words[1]);
                return 0;
            case "remove-result" when words.Length == 3:
                if (!int.TryParse(words[2], NumberStyles.None, CultureInfo.InvariantCulture, out int level)) return Wrong(error);
                int n = await store.RemoveResultAsync(words[1], level, board, CancellationToken.None);
                output.WriteLine($"removed {n} result(s) of player {words[1]} on level {level}");
                return n > 0 ? 0 : 1;
            case "list-suspicious" when words.Length == 1:
                var list = await store.SuspiciousAsync(CancellationToken.None);
                foreach (var s in list)
                    output.WriteLine(string.Join('\t', s.Board, s.Player, s.Name, s.Level.ToString(CultureInfo.InvariantCulture),
                        s.Seconds.ToString(CultureInfo.InvariantCulture), s.Why));
                return 0;
            default:
                return Wrong(error);
        }
    }

    private static int Wrong(TextWriter error)
    {
        error.WriteLine(Usage);
        return 2;
    }
}
