/*
 * Checks when components get their calls, what a copy of a template carries over, how messages and
 * transforms travel, and how scene loads replace one another. Each test makes a TestWorld before
 * any GameObject, and frames pass only when it calls Step or Frames on the host. The small
 * components nested here write down what reaches them, and the tests compare those records, order
 * included.
 */
using System.Numerics;
using Unbroken.Engine;

namespace Unbroken.Engine.Tests;

public class LifecycleTests
{
    [Fact]
    public void Wake_enable_start_update_run_in_order_and_start_waits_for_the_next_frame()
    {
        using var t = new TestWorld();
        var p = new GameObject("p").AddComponent<Probe>();
        Assert.Equal(["Awake", "OnEnable"], p.Calls);
        // The first step runs Start and then Update, the second Update alone, so Start shows up
        // once and Update twice.
        t.Host.Step();
        t.Host.Step();
        Assert.Equal(["Awake", "OnEnable", "Start", "Update", "Update"], p.Calls);
    }

    [Fact]
    public void A_scene_layout_wakes_its_components_only_once_it_is_complete()
    {
        Probe? first = null;
        bool sawSecondFromFirstAwake = false;
        using var t = new TestWorld(_ =>
        {
            // The layout is still running here, so the probe has been added but has had no call
            // yet; Awake and OnEnable come once the layout has returned.
            first = new GameObject("first").AddComponent<Probe>();
            Assert.Empty(first.Calls);
            new GameObject("second");
        });
        Assert.Equal(["Awake", "OnEnable"], first!.Calls);
        sawSecondFromFirstAwake = GameObject.Find("second") is not null;
        Assert.True(sawSecondFromFirstAwake);
    }

    [Fact]
    public void A_copy_of_a_template_carries_its_components_and_points_its_references_at_its_own_parts()
    {
        using var t = new TestWorld();
        var outside = new GameObject("outside");
        Probe p = null!;
        var template = GameObject.Template(() =>
        {
            var root = new GameObject("tpl") { localPosition = new Vector3(1, 2, 0) };
            var child = new GameObject("child", root);
            var rp = root.AddComponent<Probe>();
            rp.Target = child;
            var cq = child.AddComponent<Probe>();
            cq.Buddy = rp;
            // A reference that leads out of the template: the copy must keep pointing at this same
            // object, while the references to child and rp must move to the copy's own parts.
            cq.Target = outside;
            // Keeps the probe of the first build, so p stays the template's own even if this
            // builder runs again for a copy.
            p ??= rp;
            return root;
        });

        var parent = new GameObject("parent");
        parent.localPosition = new Vector3(10, 0, 0);
        var copy = Engine.Object.Instantiate(template, parent);

        // The template's local (1, 2, 0) is kept under the parent at (10, 0, 0), which gives (11,
        // 2, 0) in the world.
        Assert.Equal(new Vector3(11, 2, 0), copy.position);
        var cp = copy.GetComponent<Probe>()!;
        var cq = copy.FindChild("child")!.GetComponent<Probe>()!;
        Assert.NotSame(p, cp);
        Assert.Same(copy.FindChild("child"), cp.Target);
        Assert.Same(cp, cq.Buddy);
        Assert.Same(outside, cq.Target);
        Assert.NotSame(p.Calls, cp.Calls);
        Assert.Equal(["Awake", "OnEnable"], cp.Calls); // built afresh: none of the template's own calls
        Assert.Equal(["Awake", "OnEnable"], p.Calls);
    }

    private sealed class Ticker : Component
    {
        /// <summary>
        /// Set right after AddComponent; that is early enough, as Update first runs at the next
        /// step.
        /// </summary>
        public List<string> log = null!;
        public override void Update() => log.Add(name);
    }

    /// <summary>
    /// Has a Start but no Update of its own, so it must get its one Start and then drop out of the
    /// frame.
    /// </summary>
    private sealed class Still : Component
    {
        public int starts;
        public override void Start() => starts++;
    }

    [Fact]
    public void Only_components_with_an_Update_of_their_own_stay_in_the_frame_and_keep_their_creation_order()
    {
        using var t = new TestWorld();
        var log = new List<string>();
        // Counted first, so that anything the world itself updates does not disturb the numbers
        // below.
        int before = t.World.Lifecycle.UpdatingCount;
        // The template's object is live too: its ticker runs each frame and, being made first,
        // logs ahead of b.
        GameObject.Template(() =>
        {
            var a = new GameObject("a");
            a.AddComponent<Ticker>().log = log;
            return a;
        });
        var still = new GameObject("still").AddComponent<Still>();
        new GameObject("b").AddComponent<Ticker>().log = log;
        t.Host.Frames(2);
        Assert.Equal(["a", "b", "a", "b"], log);
        Assert.Equal(1, still.starts);
        Assert.Equal(before + 2, t.World.Lifecycle.UpdatingCount);

        // Once the type is known to have no Update, a new one never joins; a copy of a ticker does, behind the others.
        var late = new GameObject("late").AddComponent<Still>();
        Assert.Equal(before + 2, t.World.Lifecycle.UpdatingCount);
        // The copy's ticker writes to the same list without being given it here; the new name
        // makes its entry tell apart from the template's.
        var copy = Engine.Object.Instantiate(GameObject.Find("a")!);
        copy.name = "c";
        log.Clear();
        t.Host.Step();
        Assert.Equal(["a", "b", "c"], log);
        Assert.Equal(1, late.starts);
    }

    private sealed class Receiver : Component
    {
        public readonly List<object?> got = new();
        /// <summary>
        /// The return value says whether the message was answered; false leaves the sender free to
        /// report that nobody took it.
        /// </summary>
        public override bool OnMessage(string message, object? argument)
        {
            if (message != "ping") return false;
            got.Add(argument);
            return true;
        }
    }

    [Fact]
    public void A_named_message_reaches_the_live_components_that_answer_to_it_and_a_missing_receiver_is_reported_when_required()
    {
        using var t = new TestWorld();
        var lines = new List<string>();
        using var sink = Debug.Capture(lines.Add);
        var o = new GameObject("o");
        var first = o.AddComponent<Receiver>();
        o.AddComponent<Probe>();
        var second = o.AddComponent<Receiver>();
        var gone = o.AddComponent<Receiver>();
        // Destroyed before anything is sent, so its list must stay empty although it would answer
        // to ping.
        Engine.Object.Destroy(gone);

        o.SendMessage("ping", 7, requireReceiver: true);
        o.SendMessage("ping");
        // The second send leaves the argument out, and it arrives as null.
        Assert.Equal([7, null], first.got);
        Assert.Equal([7, null], second.got);
        Assert.Empty(gone.got);

        o.SendMessage("exit");
        Assert.Empty(lines);
        o.SendMessage("exit", null, requireReceiver: true);
        new GameObject("empty").SendMessage("ping", requireReceiver: true);
        Assert.Equal(["warning: SendMessage exit has no receiver on o", "warning: SendMessage ping has no receiver on empty"], lines);
    }

    [Fact]
    public void An_inactive_template_copies_inactive_and_wakes_when_activated()
    {
        using var t = new TestWorld();
        var template = GameObject.Template(() =>
        {
            var o = new GameObject("tpl");
            // Switched off before the probe is added, so the probe does not wake while the
            // template is built.
            o.SetActive(false);
            o.AddComponent<Probe>();
            return o;
        });
        var copy = Engine.Object.Instantiate(template);
        var cp = copy.GetComponent<Probe>()!;
        Assert.False(copy.activeSelfFlag);
        Assert.Empty(cp.Calls);
        copy.SetActive(true);
        Assert.Equal(["Awake", "OnEnable"], cp.Calls);
    }

    [Fact]
    public void World_transforms_follow_parents_scale_and_rotation_and_reparenting_keeps_world_placement()
    {
        using var t = new TestWorld();
        var parent = new GameObject("parent");
        parent.localPosition = new Vector3(5, 5, 0);
        parent.localScale = new Vector3(2, 2, 1);
        parent.localRotation = 90;
        var child = new GameObject("child", parent);
        child.localPosition = new Vector3(1, 0, 0);
        // Scale, then turn, then move: (1, 0) doubled is (2, 0), turned by 90 degrees is (0, 2),
        // and added to (5, 5) is (5, 7).
        AssertNear(new Vector3(5, 7, 0), child.position);

        // With true the world placement stays, so the child takes the parent's turn of 90 and
        // scale of 2 into its own local values.
        child.SetParent(null, true);
        AssertNear(new Vector3(5, 7, 0), child.position);
        Assert.Equal(90, child.rotation, 3);
        Assert.Equal(2, child.localScale.X, 3);

        child.SetParent(parent, true);
        AssertNear(new Vector3(1, 0, 0), child.localPosition);
    }

    [Fact]
    public void Scene_names_load_without_regard_to_letter_case_and_a_direct_load_takes_the_place_of_a_background_one()
    {
        using var t = new TestWorld();
        int loads = t.World.Scenes.LoadCount;
        // Still pending when the direct load comes; had both gone through, the count would rise by
        // two instead of one.
        t.World.Scenes.LoadSceneAsync("OTHER");
        t.World.Scenes.LoadScene("other");
        t.Host.Frames(3);
        Assert.Equal("Other", t.World.Scenes.ActiveName);
        Assert.Equal(loads + 1, t.World.Scenes.LoadCount);
    }

    /// <summary>
    /// Rotation leaves small rounding errors, so positions are compared by distance and not for
    /// equality.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-4, $"expected {expected}, got {actual}");
    }
}
