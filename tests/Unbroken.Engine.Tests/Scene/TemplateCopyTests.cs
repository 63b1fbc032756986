/*
 * Builds a template whose part refers back to its root, copies it twice, and checks that
 * references and lists stay within each copy. A second test guards against an overriding Update
 * being dropped from the frame because it calls the empty-looking base method.
 */
using Unbroken.Engine;

namespace Unbroken.Engine.Tests;

/// <summary>What a copy of a template is, on a small fixture: built afresh, sharing nothing, and only templates copy.</summary>
public class TemplateCopyTests
{
    private sealed class Calls : Component
    {
        /// <summary>
        /// The base call comes first on purpose: running the inherited Update must not be taken as
        /// a sign that this type has none of its own.
        /// </summary>
        public override void Update() { base.Update(); Seen++; }
        public int Seen;
    }

    [Fact]
    public void Copies_share_nothing_with_the_template_or_each_other_and_only_templates_copy()
    {
        using var t = new TestWorld();
        var template = GameObject.Template(() =>
        {
            var root = new GameObject("tpl");
            var p = new GameObject("part", root).AddComponent<Probe>();
            p.Target = root;
            return root;
        });
        var a = Engine.Object.Instantiate(template);
        var b = Engine.Object.Instantiate(template);
        var pa = a.FindChild("part")!.GetComponent<Probe>()!;
        var pb = b.FindChild("part")!.GetComponent<Probe>()!;
        var pt = template.FindChild("part")!.GetComponent<Probe>()!;
        Assert.Same(a, pa.Target);
        Assert.Same(b, pb.Target);
        Assert.Same(template, pt.Target);
        // Changes one copy's list only; a shared list would show the entry in the others.
        pa.Calls.Add("mine");
        Assert.DoesNotContain("mine", pb.Calls);
        Assert.DoesNotContain("mine", pt.Calls);

        // A copy is not itself a template, so it is refused just like a plain object.
        Assert.Throws<InvalidOperationException>(() => Engine.Object.Instantiate(a));
        Assert.Throws<InvalidOperationException>(() => Engine.Object.Instantiate(new GameObject("plain")));
    }

    [Fact]
    public void An_Update_that_calls_the_inherited_one_keeps_running_every_frame()
    {
        using var t = new TestWorld();
        var c = new GameObject("c").AddComponent<Calls>();
        t.Host.Frames(3);
        Assert.Equal(3, c.Seen);
    }
}
