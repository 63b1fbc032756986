/*
 * Feeds damaged level records to the puzzle screen and checks the log and the board it leaves. The
 * fuzz test mutates the shipped records, writes them in batches through LevelContent to a
 * temporary content folder, opens one headless game per batch and rebuilds the board once per
 * record with a retry click. RecordFormat judges the same text on its own, and its verdict decides
 * whether one complaint or none must be logged. The theory pins the wording of the reason for
 * hand-written records. Both end in AssertBoardIsSound, so a rejected record must still give a
 * consistent board.
 */
using System.Diagnostics;
using System.Numerics;
using System.Text.Json.Nodes;
using Unbroken.Engine;
using Unbroken.Game;
using Xunit.Abstractions;

namespace Unbroken.Game.Tests.Reliability;

/// <summary>
/// Ten thousand mutated level records through the puzzle screen's board build: none breaks the screen, every
/// record outside the format is named in the log with the reason, and a record in the format gives no complaint.
/// </summary>
public sealed class LevelRecordFuzzTests(ITestOutputHelper output)
{
    private const int Records = 10_000;
    /// <summary>Records per content folder (one level set, one headless game).</summary>
    private const int PerGame = 100;
    /// <summary>
    /// Fixes the whole run: the same corpus and the same order of random calls give the same
    /// records, so a failure can be repeated.
    /// </summary>
    private const int Seed = 20261223;

    /// <summary>
    /// Holds no line feed, because a record must stay on one line of the level file.
    /// </summary>
    private const string Alphabet = "0123456789[],\"-.e+ {}:ntrufalsNIy\\\r\t\u00e9\u2605";
    /// <summary>
    /// Raw text for Edit to insert anywhere, so an entry need not be JSON by itself: 07 and a lone
    /// bracket are welcome here.
    /// </summary>
    private static readonly string[] Tokens =
        ["null", "true", "[]", "{}", "\"\"", "\"x\"", "1e400", "-0", "0", "-1", "07", "99999999999", "1.5", "\"NaN\"", "\"Infinity\"",
         "\"03\"", "\" 3\"", "[1,2]", "[[1,2,3]]", ",", "]", "["];
    /// <summary>
    /// EditTree parses the entry it picks, so each one must be valid JSON. 1e39 is a legal JSON
    /// number, yet lies beyond the largest float, about 3.4e38.
    /// </summary>
    private static readonly string[] Values =
        ["null", "true", "[]", "{}", "\"\"", "\"x\"", "1e39", "-0", "0", "-1", "1.5", "2", "3", "\"2\"", "\"NaN\"", "\"-Infinity\"",
         "\"03\"", "\" 3\"", "[1,2]", "[1,100,100]", "[\"1\",\"2\"]", "[[1,2]]", "99999999999", "{\"a\":[1]}"];

    [Fact]
    [Trait("Category", "Slow")]
    public void Mutated_records_never_break_the_board_build_and_every_rejected_one_is_logged()
    {
        var clock = Stopwatch.StartNew();
        var corpus = ShippedRecords().Append(PuzzleGame.Example).ToArray();
        var random = new Random(Seed);
        var records = new string[Records];
        // All records are made before the first game opens, so nothing a game does can shift the
        // random sequence. About a third get text edits, which may break the JSON; the rest get
        // tree edits, which keep it parseable.
        for (int i = 0; i < Records; i++)
        {
            var source = corpus[random.Next(corpus.Length)];
            // A line feed copied in from the source would split the record in two and shift the
            // level number of all that follow in its batch.
            records[i] = random.Next(3) == 0
                ? Mutations.Edit(source, random, Alphabet, Tokens).Replace('\n', ' ')
                : Mutations.EditTree(JsonNode.Parse(source)!, random, Values);
        }

        int rejected = 0, drawn = 0;
        for (int start = 0; start < Records; start += PerGame)
        {
            var chunk = records.Skip(start).Take(PerGame).ToArray();
            using var content = new LevelContent(chunk);
            // Declared after the content folder and so disposed before it: the game is closed when
            // its files are deleted.
            using var g = new GameTestHost(contentRoot: content.Root);
            g.Open(GameScenes.Game);
            var main = g.Host.Find("main").GetComponent<MainScript>()!;
            var data = GameData.getInstance();
            for (int k = 0; k < chunk.Length; k++)
            {
                // Emptied before each rebuild, so that the complaints counted below belong to this
                // record alone.
                lock (g.Log) g.Log.Clear();
                // The level number counts within the batch: record 250 is level 50 of the third
                // game.
                data.cLevel = k;
                main.OnRetryClick(); // the rebuild a retry makes: the old board goes, the record is read and built anew
                g.Host.Step();

                var problems = RecordFormat.Problems(chunk[k]);
                var complaints = g.Log.Where(l => l.StartsWith("warning: ", StringComparison.Ordinal) || l.StartsWith("error: ", StringComparison.Ordinal)).ToList();
                var what = $"record {start + k}: {chunk[k]}";
                if (problems.Count > 0)
                {
                    // Counted by RecordFormat's verdict, not by what the game logged.
                    rejected++;
                    // One line is expected however many problems RecordFormat lists.
                    Assert.True(complaints.Count == 1, $"{what}\nis outside the format ({string.Join("; ", problems)}) but the log says:\n{string.Join("\n", complaints)}");
                    // Cuts off the severity word: in "warning: level 3: ..." the first space is at
                    // index 8, so the comparison starts at index 9 with "level 3: ".
                    Assert.StartsWith($"level {k}: ", complaints[0][(complaints[0].IndexOf(' ') + 1)..]);
                }
                else
                {
                    Assert.True(complaints.Count == 0, $"{what}\nis in the format but the log says:\n{string.Join("\n", complaints)}");
                }
                AssertBoardIsSound(main, data, what);

                // Draws on levels 0, 10, 20 and so on, ten boards per game; the others skip the
                // stroke to save time.
                if (k % 10 != 0 || !DrawAnswer(g, main)) continue;
                drawn++;
                if (!data.isWin) continue;
                // A win shows the level-complete panel; the screen is opened afresh, as its buttons would.
                g.World.Scenes.LoadNow(GameScenes.Game);
                g.Host.Step();
                // The reload replaces the screen, so the script found earlier must not be used for
                // the next record.
                main = g.Host.Find("main").GetComponent<MainScript>()!;
            }
        }
        output.WriteLine($"{Records} records ({rejected} outside the format) built in {clock.Elapsed.TotalSeconds:F1} s; the answer drawn on {drawn} boards");
        // Between 2,500 and 9,500 records must be rejected; otherwise one of the two branches
        // above would hardly be tested.
        Assert.InRange(rejected, Records / 4, Records - Records / 20); // the mutations reach both kinds
    }

    /// <summary>Records outside the format, each with what its one log line must say.</summary>
    public static TheoryData<string, string> Rejected => new()
    {
        { "[[[1,100,100],[2,300,\"NaN\"],[3,200,270]],[[1,2],[2,3],[1,3]],[1,2,3,1]]", "node 2 has a coordinate that is not a number" },
        { "[[[1,100,100],[2,300,1e39],[3,200,270]],[[1,2],[2,3],[1,3]],[1,2,3,1]]", "node 2 has a coordinate that is not a number" },
        { "[[[1,100,100],[2,300],[3,200,270]],[[1,3]],[1,3]]", "node entry 1 is not an array of three" },
        { "[[[1,100,100],[2,300,100]],[[1,2],[2,2]],[1,2]]", "link 1 joins node 2 to itself" },
        { "[[[1,100,100],[2,300,100]],[[1,2],[2,1]],[1,2,1]]", "link 1 joins nodes 1 and 2 a second time" },
        { "[[[1,100,100],[2,300,100]],[[1,2],[2,9]],[1,2]]", "link 1 [2, 9] names a node the record does not place" },
        { "[[[1,100,100],[2,300,100],[3,200,270]],[[1,2],[2,3],[1,3]],[1,2,3]]", "the answer path travels 2 of the 3 links" },
        { "[[[1,100,100],[2,300,100],[3,200,270]],[[1,2],[2,3]],[1,3,2]]", "answer step 1 (1 to 3) is not a link" },
        { "[[[1,100,100],[2,300,100]],[[1,2]],[1]]", "the answer path has 1 entries" },
        { "[[[1,100,100],[2,300,100]],[[1,2]]]", "it is not an array of a node list, a link list and an answer path" },
        { "{\"nodes\":[]}", "it is not an array of a node list, a link list and an answer path" },
    };

    [Theory]
    [MemberData(nameof(Rejected))]
    public void A_record_outside_the_format_is_named_in_one_line_and_the_rest_of_its_board_stands(string record, string reason)
    {
        using var p = new PuzzleGame(record);
        // Exactly one log line of any severity may mention the level.
        var line = Assert.Single(p.G.Log, l => l.Contains("level 0: ", StringComparison.Ordinal));
        Assert.StartsWith("warning: level 0: the record is outside the level format: ", line);
        Assert.Contains(reason, line);
        AssertBoardIsSound(p.Main, p.Data, record);
        // Applies only where both nodes were built. Those records put node 1 at x 100 and node 3
        // at x 200, and 100 record units make 1.5 board units.
        if (GameObject.Find("node_1") is { } first && GameObject.Find("node_3") is { } third)
            Assert.Equal(1.5f * (200 - 100) / 100, third.localPosition.X - first.localPosition.X, 4); // a bad value never moves the others
    }

    private static string[] ShippedRecords() =>
        File.ReadAllText(Path.Combine(GameTestHost.ContentRoot, "datas", "datas.txt")).Split('\n').Where(l => l.Length > 0).ToArray();

    /// <summary>Whatever the record, the board is one the rules can work on: listed objects, finite places, a count of links to light.</summary>
    private static void AssertBoardIsSound(MainScript main, GameData data, string what)
    {
        Assert.NotNull(main.nodes);
        // A path of n entries travels n - 1 links: 1,2,3,1 has four entries and three links. This
        // must hold for rejected records too.
        Assert.Equal(main.lvAnswerData.Length - 1, data.nLink);
        foreach (var o in main.nodes)
        {
            Assert.True(o.IsLive(), what);
            Assert.True(float.IsFinite(o.position.X) && float.IsFinite(o.position.Y), $"{what}\n{o.name} at {o.position}");
        }
        var container = GameObject.Find("container")!;
        // Equal counts show that no object of the board before was left in the container and that
        // none was built without being listed.
        Assert.True(main.nodes.Count == container.childCount, $"{what}\n{main.nodes.Count} objects listed, {container.childCount} in the container");
    }

    /// <summary>Presses along the answer path over the nodes that are on screen; true when something was drawn.</summary>
    private static bool DrawAnswer(GameTestHost g, MainScript main)
    {
        var points = new List<Vector2>();
        foreach (var n in main.lvAnswerData)
        {
            var node = GameObject.Find("node_" + n);
            // A node that was not built or has no usable screen place is skipped, and the stroke
            // runs straight on to the next one.
            if (node is null || g.World.ScreenPositionOf(node) is not { } p || !float.IsFinite(p.X) || !float.IsFinite(p.Y)) continue;
            // Window pixels, 540 wide and 960 high.
            if (p.X < 0 || p.Y < 0 || p.X > 540 || p.Y > 960) continue;
            points.Add(p);
        }
        if (points.Count == 0) return false;
        // The pointer is released before returning, so the next record starts with no press held.
        // The result tells only that a stroke was made; the caller reads isWin for the outcome.
        g.Host.Down(points[0]);
        foreach (var p in points.Skip(1)) g.Host.Move(p);
        g.Host.Up();
        return true;
    }
}

/// <summary>A content folder of a test's own: the game's text tables, silent clips and a level set of the given records.</summary>
internal sealed class LevelContent : IDisposable
{
    public LevelContent(IReadOnlyList<string> records)
    {
        // The random name keeps folders of tests running side by side apart.
        Root = Path.Combine(Path.GetTempPath(), "unbroken-levels-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(Root, "lang"));
        foreach (var f in Directory.GetFiles(Path.Combine(GameTestHost.ContentRoot, "lang")))
            File.Copy(f, Path.Combine(Root, "lang", Path.GetFileName(f)));
        File.Copy(Path.Combine(GameTestHost.ContentRoot, "settings.json"), Path.Combine(Root, "settings.json"));
        Directory.CreateDirectory(Path.Combine(Root, "sound"));
        // The clips are files of zero bytes: the names exist, with no sound data in them.
        foreach (var clip in new[] { "bgmusic", "click", "push", "win", "fail" })
            File.WriteAllBytes(Path.Combine(Root, "sound", clip + ".wav"), []);
        Directory.CreateDirectory(Path.Combine(Root, "datas"));
        // One record per line, in order, so a record's index in the list is its level number.
        // Records must hold no line feed; that is left to the caller.
        File.WriteAllText(Path.Combine(Root, "datas", "datas.txt"), string.Join("\n", records) + "\n");
    }

    public string Root { get; }

    public void Dispose()
    {
        // A folder that is still in use or already gone must not fail a test that passed, so an
        // IOException is dropped and the folder may stay behind.
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
