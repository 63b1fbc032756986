/*
 * Builds a small world with known objects, has SceneDump write it as JSON, and checks what can be
 * read back. The content is checked on a dump held in memory; the remaining tests write to a path
 * in a temporary folder and check how existing files, links and FIFOs there are treated. The
 * objects and numbers set up in Scene are the ones the content test expects, so the two must be
 * changed together.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Unbroken.Desktop.Automation;
using Unbroken.Desktop.Tests.Support;
using Unbroken.Engine;
using Unbroken.Game;
using static Unbroken.Desktop.Tests.Support.SmallWorld;

namespace Unbroken.Desktop.Tests.Automation;

public class SceneDumpTests
{
    /// <summary>
    /// Takes the dump through real JSON text, so malformed output fails in Parse and a root that is
    /// not an object fails in AsObject.
    /// </summary>
    private static JsonObject Dump(World world)
    {
        using var stream = new MemoryStream();
        SceneDump.Write(world, stream);
        return JsonNode.Parse(stream.ToArray())!.AsObject();
    }

    /// <summary>
    /// Single throws when no object or more than one has the path, so a missing or repeated entry
    /// fails here and not later as a null.
    /// </summary>
    private static JsonObject Find(JsonObject dump, string path) =>
        dump["objects"]!.AsArray().Select(o => o!.AsObject()).Single(o => (string?)o["path"] == path);

    /// <summary>
    /// The callers compare these floats without a tolerance, so a value such as 0.2 has to come
    /// back from the text as the same float.
    /// </summary>
    private static float[] Numbers(JsonNode? n) => n!.AsArray().Select(v => v!.GetValue<float>()).ToArray();

    /// <summary>
    /// The order of creation matters: siblings are expected in the dump in the order they are made
    /// here.
    /// </summary>
    private static void Scene(Scene _)
    {
        var cam = Camera();
        cam.gameObject.localPosition = new Vector3(0, 0, -10);
        var board = new GameObject("board");
        // Moves the parent off the origin so that the node's two positions differ: local (0, 2, 0)
        // becomes (1, 2, 0) in the world. With the parent at zero, a dump that mixed them up would
        // pass.
        board.localPosition = new Vector3(1, 0, 0);
        var node = Dot("node_1", new Vector2(0, 2), parent: board);
        node.color = new Color(0, 1, 0, 1);
        node.gameObject.localRotation = 30;
        node.gameObject.localScale = new Vector3(2, 3, 1);

        var canvas = Canvas("Canvas");
        var btn = Box(canvas, "btnGo", new Vector2(100, 860), new Vector2(120, 60), new Color(0.2f, 0.6f, 0.8f, 1));
        btn.gameObject.AddComponent<Button>().interactable = false;
        var label = new GameObject("Text", btn.gameObject);
        label.AddComponent<RectTransform>();
        var text = label.AddComponent<Text>();
        text.text = "Go";
        // Only the component is switched off, not its object, so that the dump's "enabled" is
        // tested apart from "active", which the object named hidden covers below.
        text.enabled = false;
        var sw = Box(canvas, "switch", new Vector2(400, 100), new Vector2(80, 40), Color.white);
        sw.gameObject.AddComponent<Toggle>().SetIsOnWithoutNotify(true);
        var off = new GameObject("hidden", canvas);
        off.SetActive(false);

        // Made last and kept across loads, so it is expected after the whole subtree of the
        // canvas.
        var kept = new GameObject("music");
        Engine.Object.DontDestroyOnLoad(kept);
    }

    [Fact]
    public void The_dump_holds_the_scene_clock_game_record_and_every_object_with_the_keys_that_apply()
    {
        // Thirty steps are expected to give frame 30 and time 0.5, which is a sixtieth of a second
        // a step.
        using var w = new SmallWorld(Scene);
        w.Step(30);
        var d = Dump(w.World);

        // Comparing sequences pins the order of the keys as well as their names, so adding,
        // removing or moving a key means changing this list.
        Assert.Equal(["scene", "frame", "time", "gameData", "objects"], d.Select(p => p.Key));
        Assert.Equal("Small", (string?)d["scene"]);
        Assert.Equal(30, (int)d["frame"]!);
        Assert.Equal(0.5, (double)d["time"]!, 6);

        // Every entry of the record, in the order it declares them: the attempt's three among the rest.
        var data = d["gameData"]!.AsObject();
        Assert.Equal(["nLink", "levelPassed", "cLevel", "bestScore", "isSoundOn", "isSfxOn", "tipRemain", "main", "FailLink",
            "isWin", "isLock", "tickStartTime", "lvStar", "isfail", "figure"], data.Select(p => p.Key));
        Assert.IsType<JsonArray>(data["lvStar"]);

        // Active scene first, each subtree in sibling order, then the scene kept across loads.
        Assert.Equal(["gameCam", "board", "board/node_1", "Canvas", "Canvas/btnGo", "Canvas/btnGo/Text", "Canvas/switch", "Canvas/hidden", "music"],
            d["objects"]!.AsArray().Select(o => (string?)o!["path"]));

        var node = Find(d, "board/node_1");
        // The exact list also shows what must be absent: a plain dot has no "text", "interactable"
        // or "isOn".
        Assert.Equal(["path", "name", "active", "position", "localPosition", "scale", "rotation", "color", "screen"], node.Select(p => p.Key));
        Assert.Equal(new[] { 1f, 2f, 0f }, Numbers(node["position"]));
        Assert.Equal(new[] { 0f, 2f, 0f }, Numbers(node["localPosition"]));
        Assert.Equal(new[] { 2f, 3f, 1f }, Numbers(node["scale"]));
        Assert.Equal(30f, node["rotation"]!.GetValue<float>());
        Assert.Equal(new[] { 0f, 1f, 0f, 1f }, Numbers(node["color"]));
        // 60 pixels a unit around the window's centre, counted from the top.
        Assert.Equal(new[] { 330f, 360f }, Numbers(node["screen"]));

        var btn = Find(d, "Canvas/btnGo");
        // The button lies at y 860 counted from the bottom. The node's numbers put the window's
        // centre at (270, 480), since 330 - 60 = 270 and 360 + 120 = 480; the height is therefore
        // 960, and 960 - 860 = 100 from the top.
        Assert.Equal(new[] { 100f, 100f }, Numbers(btn["screen"]));
        // Scene turned off interactable alone, so the two flags must be reported separately.
        Assert.False((bool)btn["interactable"]!);
        Assert.True((bool)btn["enabled"]!);
        Assert.Equal(new[] { 0.2f, 0.6f, 0.8f, 1f }, Numbers(btn["color"]));
        var label = Find(d, "Canvas/btnGo/Text");
        Assert.Equal("Go", (string?)label["text"]);
        Assert.False((bool)label["enabled"]!);
        Assert.False(label.ContainsKey("color"));
        Assert.True((bool)Find(d, "Canvas/switch")["isOn"]!);
        Assert.False((bool)Find(d, "Canvas/hidden")["active"]!);
        Assert.False(Find(d, "music").ContainsKey("interactable"));
    }

    /// <summary>
    /// The old file is far longer than the dump. Writing over its start without cutting it off
    /// would leave a tail of x's after the JSON, and reading it back would fail. The folder listing
    /// then shows that no helper file stays behind.
    /// </summary>
    [Fact]
    public void A_file_dump_replaces_the_old_file_whole()
    {
        using var dir = new TempFolder();
        var path = dir.Write("scene.json", "old and much longer than any dump could be ... " + new string('x', 100_000));
        using var w = new SmallWorld(Scene);
        w.Step();
        SceneDump.WriteFile(w.World, path);
        Assert.Equal("Small", (string?)GameProcess.ReadDump(path)["scene"]);
        Assert.Equal(["scene.json"], Directory.GetFiles(dir.Path).Select(Path.GetFileName));
    }

    [Theory]
    [InlineData("link to a file")]
    [InlineData("link to nothing")]
    [InlineData("link to a device")]
    [InlineData("fifo")]
    public void A_file_dump_onto_a_link_or_a_special_file_is_refused_and_leaves_it_as_it_was(string kind)
    {
        // Elsewhere the test returns at once and counts as passed.
        if (!OperatingSystem.IsLinux()) return; // FIFOs and devices
        using var dir = new TempFolder();
        var victim = dir.Write("victim.txt", "the player's notes");
        var path = dir.File("scene.json");
        switch (kind)
        {
            case "link to a file": File.CreateSymbolicLink(path, victim); break;
            case "link to nothing": File.CreateSymbolicLink(path, dir.File("made.json")); break;
            case "link to a device": File.CreateSymbolicLink(path, "/dev/null"); break;
            default:
                // Waits for mkfifo to end, so that the FIFO exists before the state of the folder
                // is recorded. Opening a FIFO for writing normally blocks until someone reads, so
                // a dump that opened it could hang here instead of failing.
                using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", path)) mkfifo.WaitForExit();
                break;
        }
        // Recorded before the dump for comparison afterwards; it is null for the FIFO, which is no
        // link.
        var target = new FileInfo(path).LinkTarget;
        // Sorted because the order of a directory listing is not guaranteed. Comparing the names
        // later shows that neither made.json, the target of the dangling link, nor a temporary
        // file was created.
        var names = Directory.GetFileSystemEntries(dir.Path).Order().ToArray();
        using var w = new SmallWorld(Scene);
        w.Step();

        var e = Assert.ThrowsAny<IOException>(() => SceneDump.WriteFile(w.World, path));
        Assert.Contains(path, e.Message);
        Assert.Contains(kind == "fifo" ? "a FIFO" : "a symbolic link", e.Message);
        Assert.Equal(names, Directory.GetFileSystemEntries(dir.Path).Order().ToArray());
        Assert.Equal(target, new FileInfo(path).LinkTarget);
        Assert.Equal("the player's notes", File.ReadAllText(victim));
    }

    /// <summary>
    /// Here the link sits at the path with ".tmp" added, not at the destination, and the dump must
    /// succeed instead of being refused.
    /// </summary>
    [Fact]
    public void A_file_dump_is_never_written_through_a_link_left_where_it_is_first_written()
    {
        using var dir = new TempFolder();
        var victim = dir.Write("victim.txt", "the player's notes");
        var path = dir.File("scene.json");
        File.CreateSymbolicLink(path + ".tmp", victim);
        using var w = new SmallWorld(Scene);
        w.Step();
        SceneDump.WriteFile(w.World, path);
        Assert.Equal("the player's notes", File.ReadAllText(victim));
        // Rules out that the planted link itself was moved into place: scene.json would then be a
        // link to victim.txt.
        Assert.Null(new FileInfo(path).LinkTarget);
        Assert.Equal("Small", (string?)GameProcess.ReadDump(path)["scene"]);
    }
}
