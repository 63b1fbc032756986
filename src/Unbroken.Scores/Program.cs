using System.Data.Common;
using Unbroken.Scores;

// The scores service. Its own options: --store sqlite:FILE | postgres:CONNECTION, --boards A,B, --levels FILE,
// --rate-per-address N, --rate-per-token N, --signups-per-address N, --latency-allowance-ms N; the host's (--urls
// ...) pass through. "admin ..." runs an operator's command on the store instead (see Admin).
try
{
    if (args.Length > 0 && args[0] == "admin") return await Admin.RunAsync(args[1..], Console.Out, Console.Error);
    var app = ScoresApp.Build(args);
    await app.RunAsync();
    return 0;
}
catch (Exception e) when (e is ArgumentException or FileNotFoundException)
{
    Console.Error.WriteLine("unbroken-scores: " + e.Message);
    return 2;
}
catch (Exception e) when (e is DbException or IOException or UnauthorizedAccessException)
{
    // A full disk, a folder that cannot be written, a database that cannot be reached: one line, and no start.
    Console.Error.WriteLine("unbroken-scores: the store cannot be used: " + e.Message.ReplaceLineEndings(" ").Trim());
    return 2;
}
