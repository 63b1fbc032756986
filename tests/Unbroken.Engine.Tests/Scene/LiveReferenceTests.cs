/*
 * Checks that a destroyed object reads as null everywhere although the variable still holds it.
 * Lookups, IsLive and the == operator must agree on this, and the tests reach that state by
 * destroying an object, destroying only a component, and unloading a scene. Destroy takes effect
 * at once, so no frame is run after it, whereas a scene load needs a Step.
 */
using Unbroken.Engine;

namespace Unbroken.Engine.Tests;

public class LiveReferenceTests
{
    [Fact]
    public void A_destroyed_object_reads_as_absent_through_every_lookup_and_comparison()
    {
        using var t = new TestWorld();
        var root = new GameObject("root");
        var child = new GameObject("child", root);
        var probe = child.AddComponent<Probe>();
        GameObject? held = child;
        Component? heldProbe = probe;

        Assert.Same(child, GameObject.Find("child"));
        Assert.Same(child, root.FindChild("child"));
        Assert.Same(probe, root.GetComponentInChildren<Probe>());

        Engine.Object.Destroy(child);

        Assert.Null(GameObject.Find("child"));
        Assert.Null(root.FindChild("child"));
        Assert.Null(root.GetComponentInChildren<Probe>());
        Assert.False(held.IsLive());
        Assert.False(heldProbe.IsLive());
        // The variable was never cleared: the engine's own == answers true for a destroyed object,
        // and the same probe's Calls can still be read below.
        Assert.True(held == null);
        Assert.True(heldProbe == null);
        Assert.False(held != null);
        Assert.Equal(0, root.childCount);
        Assert.Contains("OnDestroy", probe.Calls);
    }

    [Fact]
    public void Destroying_a_component_keeps_its_object_and_two_live_handles_compare_by_identity()
    {
        using var t = new TestWorld();
        var a = new GameObject("a");
        var b = new GameObject("b");
        var p = a.AddComponent<Probe>();
        Assert.False(a == b);
        Assert.True(a == GameObject.Find("a"));

        Engine.Object.Destroy(p);
        Assert.True(a.IsLive());
        Assert.Null(a.GetComponent<Probe>());
        Assert.False(p.IsLive());
    }

    [Fact]
    public void Objects_of_an_unloaded_scene_read_as_absent_and_kept_alive_objects_survive()
    {
        using var t = new TestWorld();
        var local = new GameObject("local");
        var kept = new GameObject("kept");
        Engine.Object.DontDestroyOnLoad(kept);

        t.World.Scenes.LoadScene("other");
        // The load is carried out in this frame; local goes with the old scene, and kept is spared
        // by DontDestroyOnLoad.
        t.Host.Step();

        Assert.Equal("Other", t.World.Scenes.ActiveName);
        Assert.False(local.IsLive());
        Assert.True(kept.IsLive());
        Assert.Same(kept, GameObject.Find("kept"));
    }

    [Fact]
    public void Find_skips_inactive_objects_and_their_subtrees()
    {
        using var t = new TestWorld();
        var top = new GameObject("top");
        new GameObject("inner", top);
        top.SetActive(false);
        // The inner object was never switched off itself; its inactive parent is enough to hide
        // it.
        Assert.Null(GameObject.Find("inner"));
        Assert.Null(GameObject.Find("top"));
        // FindChild, unlike Find, also sees children under an inactive parent.
        Assert.NotNull(top.FindChild("inner"));
        top.SetActive(true);
        Assert.NotNull(GameObject.Find("inner"));
    }
}
