// A copy of the game without a window: it opens the store in a data folder, starts from the start-up scene as the
// desktop game does (with the local game-services client signed in), and wins the levels it is told to by drawing
// their answer paths on the puzzle screen. The reliability tests run two of these on one data folder.
//
//   Unbroken.HeadlessPlayer --data-dir DIR --levels FIRST-LAST [--player NAME] [--seed N] [--pause MS]
//
// Prints "ready" once the main menu runs and waits for a line on standard input. Then, for each level in order, it
// opens the puzzle screen on it, lets 1 to 30 seconds of game time pass (chosen by the seed), draws the answer
// path and, once the win has been saved, prints
//   won LEVEL SCORE STARS TOTAL      (seconds left on the clock, stars, the total score after the win)
// and sleeps PAUSE milliseconds of real time. Ends with "done" and exit code 0; "failed ..." and 3 when a level
// could not be won. Log lines go to standard error.
using System.Globalization;
using Unbroken.Engine;
using Unbroken.Game;

var options = ReadOptions(args);
if (options is null)
{
    Console.Error.WriteLine("usage: --data-dir DIR --levels FIRST-LAST [--player NAME] [--seed N] [--pause MS]");
    return 2;
}
var (folder, first, last, player, seed, pause) = options.Value;

using var sink = Debug.AddSink(line => Console.Error.WriteLine(line));
var stdout = Console.Out;
void Say(string line)
{
    stdout.Write(line + "\n");
    stdout.Flush();
}

using var host = new HeadlessHost(new WorldOptions
{
    ContentRoot = Path.Combine(AppContext.BaseDirectory, "content"),
    Store = PreferenceStore.Open(folder),
    Audio = new RecordingAudioDevice(),
    Platform = new FakePlatform(),
});
var world = host.World;
GameScenes.RegisterAll(world);
Clients.GameServices = new LocalGameServices(world, () => player, enabled: true);

host.Boot(GameScenes.Start);
if (!host.Until(() => world.Scenes.ActiveName == GameScenes.MainMenu, 120))
{
    Say("failed to reach the main menu");
    return 3;
}
host.Seconds(1.1);
Say("ready");
Console.In.ReadLine();

var random = new Random(seed);
var data = GameData.getInstance();
for (var level = first; level <= last; level++)
{
    data.cLevel = level;
    var before = GameObject.Find("main")?.GetComponent<MainScript>();
    world.Scenes.LoadScene(GameScenes.Game);
    MainScript? main = null;
    if (!host.Until(() => (main = GameObject.Find("main")?.GetComponent<MainScript>()) is { lvAnswerData.Length: > 1 } m
                          && !ReferenceEquals(m, before), 120))
    {
        Say($"failed {level}: the puzzle screen did not open");
        return 3;
    }

    // The opening fade first, then as long as this copy takes to find the answer.
    host.Seconds(1.1 + random.Next(0, 30));
    var path = Array.ConvertAll(main!.lvAnswerData, int.Parse);
    host.Down(host.ScreenOf("node_" + path[0]));
    for (var i = 1; i < path.Length; i++) host.Move(host.ScreenOf("node_" + path[i]));
    if (!data.isWin)
    {
        Say($"failed {level}: the answer path did not win (links left {data.nLink}, failed {data.isfail}, lock {data.isLock}, path {string.Join(",", path)})");
        return 3;
    }
    var stars = Unbroken.Rules.Stars.For(main.levelData!.LinkEntries, main.timeCount);
    Say(string.Create(CultureInfo.InvariantCulture, $"won {level} {main.timeCount} {stars} {data.bestScore}"));
    host.Up();
    host.Frames(2);
    if (pause > 0) Thread.Sleep(pause);
}
Say("done");
return 0;

static (string Folder, int First, int Last, string Player, int Seed, int Pause)? ReadOptions(string[] args)
{
    string? folder = null, levels = null, player = "Player";
    int seed = 1, pause = 0;
    for (var i = 0; i + 1 < args.Length; i += 2)
    {
        var value = args[i + 1];
        switch (args[i])
        {
            case "--data-dir": folder = value; break;
            case "--levels": levels = value; break;
            case "--player": player = value; break;
            case "--seed": seed = int.Parse(value, CultureInfo.InvariantCulture); break;
            case "--pause": pause = int.Parse(value, CultureInfo.InvariantCulture); break;
            default: return null;
        }
    }
    var range = levels?.Split('-');
    if (folder is null || range is not { Length: 2 }) return null;
    return (folder, int.Parse(range[0], CultureInfo.InvariantCulture), int.Parse(range[1], CultureInfo.InvariantCulture), player, seed, pause);
}
