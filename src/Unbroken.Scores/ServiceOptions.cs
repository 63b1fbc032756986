using System.Globalization;

namespace Unbroken.Scores;

/// <summary>What the service runs with: its store, its boards, its level set and its limits.</summary>
public sealed record ServiceOptions
{
    public const string DefaultBoard = "io.unbroken.game.puzzle";

    /// <summary>"sqlite:FILE" (the embedded store, the default) or "postgres:CONNECTION STRING".</summary>
    public string Store { get; init; } = "sqlite:scores.db";

    /// <summary>The boards that take results; any other board is unknown (404).</summary>
    public IReadOnlyList<string> Boards { get; init; } = [DefaultBoard];

    /// <summary>The level set the posted strokes are replayed on; the one linked beside the service by default.</summary>
    public string LevelsFile { get; init; } = Path.Combine(AppContext.BaseDirectory, "levels", "datas.txt");

    /// <summary>Requests a minute from one address (0: no limit, as behind a balancer that limits by address itself).</summary>
    public int PerAddressPerMinute { get; init; } = 1200;

    /// <summary>Requests a minute carrying one token: room for a player's every level posted at once (260).</summary>
    public int PerTokenPerMinute { get; init; } = 300;

    /// <summary>New players a minute from one address.</summary>
    public int SignupsPerAddressPerMinute { get; init; } = 10;

    /// <summary>
    /// The milliseconds by which the time a result says its stroke took may exceed the service's own clock, and by
    /// which the seconds used may fall short of it: the open of an attempt and the post of its result each spend
    /// time on the way, and one can take longer than the other. A second covers a slow mobile link; every
    /// millisecond more is drawing time a forged result gets for nothing.
    /// </summary>
    public int LatencyAllowanceMs { get; init; } = 1000;

    /// <summary>
    /// How long an attempt takes its result: well past the 120-second clock and the allowance, after which no second
    /// can be left, so that a post held up on a slow network still gets its answer; an older attempt is expired.
    /// </summary>
    public const long AttemptLifetimeMs = 10 * 60 * 1000;

    /// <summary>The largest request body taken, in bytes.</summary>
    public int MaxBodyBytes { get; init; } = 16 * 1024;

    /// <summary>Reads the service's own options out of the command line; the rest (--urls and the like) is left to the host.</summary>
    public static (ServiceOptions options, string[] rest) Parse(string[] args)
    {
        var o = new ServiceOptions();
        var rest = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            string name = args[i], value;
            int eq = name.IndexOf('=', StringComparison.Ordinal);
            bool inline = name.StartsWith("--", StringComparison.Ordinal) && eq > 2;
            if (inline) (name, value) = (name[..eq], name[(eq + 1)..]);
            else value = "";
            string Value()
            {
                if (inline) return value;
                if (i + 1 >= args.Length) throw new ArgumentException($"{name} needs a value");
                return args[++i];
            }
            switch (name)
            {
                case "--store": o = o with { Store = Value() }; break;
                case "--boards": o = o with { Boards = Value().Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries) }; break;
                case "--levels": o = o with { LevelsFile = Value() }; break;
                case "--rate-per-address": o = o with { PerAddressPerMinute = Count(name, Value()) }; break;
                case "--rate-per-token": o = o with { PerTokenPerMinute = Count(name, Value()) }; break;
                case "--signups-per-address": o = o with { SignupsPerAddressPerMinute = Count(name, Value()) }; break;
                case "--latency-allowance-ms": o = o with { LatencyAllowanceMs = Count(name, Value(), "milliseconds") }; break;
                default:
                    rest.Add(args[i]);
                    break;
            }
        }
        if (o.Boards.Count == 0) throw new ArgumentException("--boards names no board");
        return (o, rest.ToArray());
    }

    private static int Count(string name, string text, string? unit = null) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int v)
            ? v
            : throw new ArgumentException($"{name} wants a whole number of {unit ?? "requests a minute (0 for no limit)"}, not '{text}'");
}
