using Unbroken.Scores;

// The scores service. Its own options: --store sqlite:FILE | postgres:CONNECTION, --boards A,B, --levels FILE,
// --rate-per-address N, --rate-per-token N, --signups-per-address N; the host's (--urls ...) pass through.
WebApplication app;
try
{
    app = ScoresApp.Build(args);
}
catch (Exception e) when (e is ArgumentException or FileNotFoundException)
{
    Console.Error.WriteLine("unbroken-scores: " + e.Message);
    return 2;
}
app.Run();
return 0;
