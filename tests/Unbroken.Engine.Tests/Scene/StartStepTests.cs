/*
 * Checks that Start runs once in a component's life, in the first frame that finds it enabled on
 * an active object. Waiting, switching off and on again, copying and destroying must neither
 * repeat it nor lose it.
 */
using Unbroken.Engine;

namespace Unbroken.Engine.Tests;

public class StartStepTests
{
    /// <summary>A component without an Update of its own.</summary>
    private sealed class StartOnly : Component
    {
        public int starts;
        public override void Start() => starts++;
    }

    [Fact]
    public void A_component_disabled_or_inactive_at_wake_starts_once_in_the_frame_after_it_is_enabled()
    {
        using var t = new TestWorld();
        var disabled = new GameObject("d").AddComponent<Probe>();
        // AddComponent has already woken and enabled it, so this records an OnDisable while Start
        // is still owed.
        disabled.enabled = false;
        var holder = new GameObject("holder");
        var child = new GameObject("c", holder);
        var onInactive = child.AddComponent<StartOnly>();
        holder.SetActive(false);
        t.Host.Frames(3);
        Assert.DoesNotContain("Start", disabled.Calls);
        Assert.Equal(0, onInactive.starts);

        disabled.enabled = true;
        holder.SetActive(true);
        t.Host.Step();
        // OnEnable comes at once on enabling; Start and Update follow in the next frame.
        Assert.Equal(["Awake", "OnEnable", "OnDisable", "OnEnable", "Start", "Update"], disabled.Calls);
        Assert.Equal(1, onInactive.starts);

        // Switching off and on after the start must not bring a second Start, by either route.
        disabled.enabled = false;
        disabled.enabled = true;
        holder.SetActive(false);
        holder.SetActive(true);
        t.Host.Frames(2);
        Assert.Single(disabled.Calls, "Start");
        Assert.Equal(1, onInactive.starts);
    }

    [Fact]
    public void A_copy_of_a_started_component_starts_anew_and_a_destroyed_waiting_one_never_does()
    {
        using var t = new TestWorld();
        var original = GameObject.Template(() => new GameObject("o").AddComponent<StartOnly>().gameObject).GetComponent<StartOnly>()!;
        t.Host.Step();
        var copy = Object.Instantiate(original.gameObject).GetComponent<StartOnly>()!;
        var waiting = new GameObject("w").AddComponent<StartOnly>();
        waiting.enabled = false;
        t.Host.Step();
        Object.Destroy(waiting.gameObject);
        // Enabling after the destroy would make a waiting component due, but this one is gone and
        // must stay at zero.
        waiting.enabled = true;
        t.Host.Frames(2);
        Assert.Equal(1, original.starts);
        Assert.Equal(1, copy.starts); // built afresh, not carrying the template's count, and started once of its own
        Assert.Equal(0, waiting.starts);
    }
}
