using System.Reflection;
using System.Runtime.InteropServices;
using Unbroken.Desktop.Audio;
using Unbroken.Desktop.Automation;
using Unbroken.Desktop.Hosting;
using Unbroken.Desktop.Platform;
using Unbroken.Desktop.Rendering;
using Unbroken.Desktop.Window;
using Unbroken.Engine;
using Unbroken.Game;

namespace Unbroken.Desktop;

/// <summary>
/// Entry point of the desktop game. Exit codes: 0 when the game ended normally, 2 for a command line, script or
/// content folder it cannot run with (one line on standard error says why), 1 when something failed while running.
/// </summary>
public static class Program
{
    public const int ExitOk = 0;
    public const int ExitFailure = 1;
    public const int ExitUsage = 2;

    public static int Main(string[] args)
    {
        // First of all: a termination request from the very start on ends the game cleanly, never by the default.
        using var signals = StopOnSignals();
        if (Verbs.TryRun(args, Console.Out, Console.Error) is { } verbExit) return verbExit;
        Options options;
        IReadOnlyList<ScriptCommand>? script = null;
        try
        {
            options = CommandLine.Parse(args);
            if (options.Help)
            {
                Console.Out.Write(CommandLine.Usage);
                return ExitOk;
            }
            if (options.Version)
            {
                Console.Out.WriteLine("unbroken " + Version);
                return ExitOk;
            }
            if (options.ScriptFile is { } file) script = ReadScript(file);
        }
        catch (UsageException e)
        {
            return Fail(e.Message);
        }

        var content = Path.Combine(AppContext.BaseDirectory, "content");
        if (StartupCheck.Problem(content, GameData.totalLevel) is { } problem) return Fail(problem);

        return Run(options, script, content);
    }

    public static string Version =>
        typeof(Program).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion.Split('+')[0] ?? "0";

    private static int Fail(string message)
    {
        Console.Error.WriteLine("unbroken: " + message);
        return ExitUsage;
    }

    /// <summary>Reads and checks a script before anything opens, so a bad line costs no window.</summary>
    private static IReadOnlyList<ScriptCommand> ReadScript(string file)
    {
        string text;
        try
        {
            text = ScriptReader.ReadText(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new UsageException($"--script: cannot read '{file}': {e.Message}");
        }
        try
        {
            var commands = ScriptReader.Parse(text);
            foreach (var c in commands)
            {
                try
                {
                    if (c is ScreenshotCommand s) CommandLine.CheckWritten("screenshot", s.Path);
                    if (c is DumpCommand d) CommandLine.CheckWritten("dump", d.Path);
                }
                catch (UsageException e)
                {
                    throw new ScriptException(c.Line, e.Message);
                }
            }
            return commands;
        }
        catch (ScriptException e)
        {
            throw new UsageException(ScriptError(file, e));
        }
    }

    private static string ScriptError(string file, ScriptException e) => $"{file}, line {e.Line}: {e.Message}";

    private static int Run(Options options, IReadOnlyList<ScriptCommand>? script, string content)
    {
        var dataDir = DataFolder.Resolve(options.DataDir);
        using var log = LogFile.Start(dataDir);

        // Everything runs on this thread, Raylib's calls included: the window first, then the world (sound device,
        // store, scenes, clients, the first scene) and, with the first frame, the font's atlas. Only the store and
        // the font's glyphs are made on workers meanwhile (the store's first open compiles and runs the whole
        // database client while the window is made); the window waits for the store before it takes its place from it.
        var opening = Task.Run(() => PreferenceStore.Open(dataDir));
        PreferenceStore? opened = null;
        string? storeProblem = null;
        PreferenceStore? Store()
        {
            if (opened is not null || storeProblem is not null) return opened;
            try
            {
                opened = opening.GetAwaiter().GetResult();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                storeProblem = e.Message;
            }
            return opened;
        }
        IFrameHost host;
        WindowHost? window = null;
        if (options.Headless) host = new HeadlessFrameHost(options.Width, options.Height);
        else
        {
            RaylibLog.Install();
            window = WindowHost.Open(options.SizeGiven ? (options.Width, options.Height) : null,
                () => Store() is { } s ? WindowPlacement.Read(s) : null, content, Rgba.From(Theme.Background), TextTables(content));
            if (window is null)
            {
                Store()?.Dispose();
                Console.Error.WriteLine("unbroken: no window could be opened (is there a display? --headless runs without one)");
                return ExitFailure;
            }
            host = window;
        }
        if (Store() is not { } store)
        {
            window?.Dispose();
            Console.Error.WriteLine("unbroken: " + storeProblem);
            return ExitFailure;
        }

        InputRecorder? recorder = null;
        World? world = null;
        try
        {
            world = BuildWorld(options, content, store, host.Width, host.Height);
            world.SetScreenSize(host.Width, host.Height);
            if (options.RecordFile is { } rec)
                recorder = InputRecorder.Open(rec, options.UsesFixedStep,
                    $"recorded by unbroken {Version}, {host.Width}x{host.Height}{(options.UsesFixedStep ? ", fixed step" : "")}");

            var session = new GameSession(world, host, options, script, recorder);
            running = session;
            if (stopRequested) session.RequestStop(); // asked while the game was starting
            int code = ExitOk;
            try
            {
                session.Run();
            }
            catch (ScriptException e)
            {
                Console.Error.WriteLine("unbroken: " + ScriptError(options.ScriptFile ?? "script", e));
                code = ExitUsage;
            }
            if (options.ScreenshotFile is { } shot && !host.Capture(world, shot) && host.HasWindow) code = Worst(code, ExitFailure);
            if (options.DumpFile is { } dump) SceneDump.WriteFile(world, dump);
            foreach (var figures in session.Meter.Done) Debug.Log(figures.ToString());
            Debug.Log(Summary(session, host));
            return code;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("unbroken: " + e.Message);
            return ExitFailure;
        }
        catch (Exception e)
        {
            // Whatever went wrong, the log (and the log file) keeps the whole story, and the store is still closed below.
            Debug.LogError("the game stopped: " + e);
            return ExitFailure;
        }
        finally
        {
            recorder?.Dispose();
            // The window's place is kept for the next run, before the store closes.
            if (window?.PlaceToKeep() is { } place) KeepPlace(store, place);
            // Scores on their way to a service get a moment to arrive.
            if (world is not null) (PlaySession.Of(world).Scores as IDisposable)?.Dispose();
            // The world closes the store and the sound device; the window goes last.
            if (world is not null) world.Dispose();
            else store.Dispose();
            host.Dispose();
        }
    }

    /// <summary>The world with its sound device, store, platform, scenes and clients, booted into the start-up scene.</summary>
    private static void KeepPlace(PreferenceStore store, WindowPlace place)
    {
        try
        {
            WindowPlacement.Write(store, place);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            Debug.LogWarning("window: its place could not be kept: " + e.Message);
        }
    }

    private static World BuildWorld(Options options, string content, PreferenceStore store, int width, int height)
    {
        var audio = options.Headless ? new SilentAudioDevice() : (IAudioDevice?)RaylibAudioDevice.TryOpen() ?? new SilentAudioDevice();
        var world = new World(new WorldOptions
        {
            ContentRoot = content,
            Store = store,
            Audio = audio,
            Platform = new DesktopPlatform(),
            CatchExceptions = !options.Headless,
        });
        world.SetScreenSize(width, height);
        GameScenes.RegisterAll(world);
        ConnectClients(world, options.ScoresUrl);
        world.Boot(GameScenes.Start);
        return world;
    }

    private static int Worst(int a, int b) => a == ExitOk ? b : a;

    private static string Summary(GameSession session, IFrameHost host)
    {
        var s = $"session: {session.Frames} frames";
        if (host.HasWindow) s += $", {host.PaintedFrames} painted ({host.PartlyPaintedFrames} in part, {host.OverShadeFrames} of them over a shade)";
        if (session.AllocatedPerFrame is { } bytes) s += $", {bytes:0.#} bytes allocated per frame after the first {GameSession.WarmUpFrames}";
        return s;
    }

    /// <summary>
    /// The desktop's platform clients: the house advertising (banner strip and intermission) and the local
    /// game services (local player, leaderboard in the progress file), or the online scores service when the command
    /// line or the settings name one.
    /// </summary>
    private static void ConnectClients(World world, Uri? scoresUrl)
    {
        world.MakeCurrent();
        var session = PlaySession.Of(world);
        session.Ads = new HouseAdvertising(world);
        var url = scoresUrl ?? (session.Settings.ScoresUrl is { Length: > 0 } s ? new Uri(s) : null);
        session.Scores = url is null ? new LocalGameServices(world) : new OnlineGameServices(world, url);
    }

    /// <summary>Every text of the text tables, so the font holds their characters from the start.</summary>
    private static IEnumerable<string> TextTables(string content)
    {
        var dir = Path.Combine(content, "lang");
        if (!Directory.Exists(dir)) yield break;
        foreach (var f in Directory.EnumerateFiles(dir, "*.txt"))
        {
            string text;
            try { text = File.ReadAllText(f); }
            catch (IOException) { continue; }
            yield return text;
        }
    }

    private static volatile bool stopRequested;
    private static volatile GameSession? running;

    /// <summary>
    /// Ctrl+C and a termination request end the game as closing the window does: cleanly, nothing lost. One that comes
    /// while the game is still starting stops it before its first frame.
    /// </summary>
    private static IDisposable StopOnSignals()
    {
        var regs = new List<PosixSignalRegistration>();
        foreach (var signal in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM, PosixSignal.SIGHUP })
        {
            try
            {
                regs.Add(PosixSignalRegistration.Create(signal, ctx =>
                {
                    ctx.Cancel = true;
                    stopRequested = true;
                    running?.RequestStop();
                }));
            }
            catch (PlatformNotSupportedException) { }
        }
        return new Registrations(regs);
    }

    private sealed class Registrations(List<PosixSignalRegistration> regs) : IDisposable
    {
        public void Dispose()
        {
            foreach (var r in regs) r.Dispose();
        }
    }
}
