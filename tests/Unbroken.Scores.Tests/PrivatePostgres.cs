/*
 * Creates, starts and removes a throwaway server by running PostgreSQL's own command-line tools.
 * The constructor does all the setup in order: find the programs, make the folder, initdb, pg_ctl
 * start, then one trial connection, after which Started turns true. The failures it expects end up
 * in Problem instead of being thrown, so callers check Started before they call NewDatabase. Each
 * tool goes through Run, which returns null for success and a message for failure. Dispose stops a
 * started server and deletes the folder.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Npgsql;

namespace Unbroken.Scores.Testing;

/// <summary>
/// A PostgreSQL server of our own for tests and measurements: a fresh cluster in a temporary folder, on a free
/// loopback port, stopped and removed on dispose. Run as root, the server runs as the unprivileged "nobody"
/// (PostgreSQL refuses root). <see cref="Problem"/> says why it could not start, when it could not.
/// </summary>
public sealed class PrivatePostgres : IDisposable
{
    private const int NobodyId = 65534;
    private readonly string? bin;
    private readonly string dir;
    private readonly bool asNobody;

    public PrivatePostgres(IEnumerable<string>? settings = null)
    {
        dir = Path.Combine(Path.GetTempPath(), "unbroken-pg-" + Guid.NewGuid().ToString("N")[..12]);
        bin = FindBin();
        if (bin is null)
        {
            Problem = "PostgreSQL is not installed (no initdb under /usr/lib/postgresql/*/bin, and PG_BIN is not set)";
            return;
        }
        asNobody = Environment.UserName == "root";
        try
        {
            Directory.CreateDirectory(dir);
            // The folder changes owner before initdb, because the server's user must create the
            // cluster inside it. Only root can hand it over, hence asUser is false.
            if (asNobody && Run("chown", $"-R {NobodyId}:{NobodyId} {dir}", asUser: false, 10) is { } chown) throw new InvalidOperationException(chown);
            var data = Path.Combine(dir, "data");
            // Trust authentication asks for no password, which is why the connection strings carry
            // none.
            if (Run(Path.Combine(bin, "initdb"), $"-D {data} -U postgres -A trust -E UTF8 --no-sync --no-instructions", true, 60) is { } init)
                throw new InvalidOperationException("initdb: " + init);
            Port = FreePort();
            var options = new List<string>
            {
                "-c listen_addresses=127.0.0.1", $"-c port={Port}", $"-c unix_socket_directories={dir}",
                "-c max_connections=400", "-c shared_buffers=256MB", "-c fsync=off", "-c synchronous_commit=off", "-c full_page_writes=off",
            };
            // The caller's settings come last because PostgreSQL lets a later -c override an
            // earlier one: "max_connections=50" replaces the 400 above.
            options.AddRange((settings ?? []).Select(s => "-c " + s));
            // With -w pg_ctl returns only when the server is ready or 60 s have passed; the 90 s
            // given to Run let it report that timeout itself. The log is read here, while the
            // folder still exists.
            if (Run(Path.Combine(bin, "pg_ctl"), $"-D {data} -l {Path.Combine(dir, "log")} -w -t 60 -o \"{string.Join(' ', options)}\" start", true, 90) is { } start)
                throw new InvalidOperationException("pg_ctl start: " + start + " " + Log());
            // Without pooling, disposing a connection really closes it, so none stays open on the
            // server.
            ConnectionString = $"Host=127.0.0.1;Port={Port};Username=postgres;Database=postgres;Pooling=false";
            using var conn = new NpgsqlConnection(ConnectionString);
            conn.Open();
            Started = true;
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or UnauthorizedAccessException or NpgsqlException or System.ComponentModel.Win32Exception)
        {
            Problem = "PostgreSQL could not start: " + e.Message;
            Dispose();
        }
    }

    public bool Started { get; private set; }
    public string? Problem { get; }
    public int Port { get; }
    public string ConnectionString { get; } = "";

    /// <summary>A new empty database on the server; its store text for the service.</summary>
    public string NewDatabase()
    {
        // Lower-case letters and digits only: PostgreSQL folds an unquoted name to lower case, so
        // the name created equals the one in the returned text.
        var name = "t_" + Guid.NewGuid().ToString("N")[..16];
        using (var conn = new NpgsqlConnection(ConnectionString))
        {
            conn.Open();
            using var cmd = new NpgsqlCommand("CREATE DATABASE " + name, conn); // a name made here, not input
            cmd.ExecuteNonQuery();
        }
        return $"postgres:Host=127.0.0.1;Port={Port};Username=postgres;Database={name}";
    }

    private string Log()
    {
        // The log is missing when pg_ctl failed before creating it; that gives an empty text, so
        // the start error is still reported.
        try { return File.ReadAllText(Path.Combine(dir, "log")); }
        catch (IOException) { return ""; }
    }

    private static string? FindBin()
    {
        var env = Environment.GetEnvironmentVariable("PG_BIN");
        // A PG_BIN without initdb in it is ignored and the search below goes on.
        if (!string.IsNullOrEmpty(env) && File.Exists(Path.Combine(env, "initdb"))) return env;
        const string root = "/usr/lib/postgresql";
        if (!Directory.Exists(root)) return null;
        // Paths are compared as text, highest first: with 15 and 16 installed, 16 is taken.
        return Directory.GetDirectories(root).Select(d => Path.Combine(d, "bin")).Where(d => File.Exists(Path.Combine(d, "initdb")))
            .OrderByDescending(d => d, StringComparer.Ordinal).FirstOrDefault();
    }

    private static int FreePort()
    {
        // Port 0 lets the system pick a free port. The listener must stop before the server can
        // bind the same one.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    /// <summary>Runs a program to its end within <paramref name="seconds"/>; null when it succeeded, else its output.</summary>
    private string? Run(string file, string args, bool asUser, int seconds)
    {
        // The working folder is the cluster's, so it has to exist before the first call.
        var psi = new ProcessStartInfo
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = dir,
        };
        if (asUser && asNobody)
        {
            psi.FileName = "setpriv";
            psi.Arguments = $"--reuid={NobodyId} --regid={NobodyId} --clear-groups {file} {args}";
        }
        else
        {
            psi.FileName = file;
            psi.Arguments = args;
        }
        using var p = Process.Start(psi)!;
        // Both streams are read while the program runs; otherwise one that fills a pipe would
        // block and never exit.
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(seconds * 1000))
        {
            p.Kill(true);
            return $"{Path.GetFileName(file)} did not finish in {seconds} s";
        }
        return p.ExitCode == 0 ? null : (output.Result + error.Result).Trim();
    }

    public void Dispose()
    {
        if (Started && bin is not null)
        {
            // Fast mode disconnects clients instead of waiting for them to leave. The server has
            // to be down before its files are deleted.
            Run(Path.Combine(bin, "pg_ctl"), $"-D {Path.Combine(dir, "data")} -m fast -w -t 30 stop", true, 40);
            Started = false;
        }
        try
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
