/*
 * Checks which Datas component the static Instance hands out when there are two, none, or one from
 * an earlier scene. Host registers the layout under test as scene "One" and a scene "Two" with a
 * Datas of its own; booting or loading a scene runs its layout and then wakes the components. The
 * first to wake registers itself, and a later one destroys its own game object.
 */
using Unbroken.Engine;
using Unbroken.Game;

namespace Unbroken.Game.Tests;

public class SingletonTests
{
    private static GameTestHost Host(Action<Scene> layout)
    {
        var g = new GameTestHost();
        g.World.Scenes.Register("One", layout);
        g.World.Scenes.Register("Two", _ => new GameObject("datas2").AddComponent<Datas>());
        return g;
    }

    [Fact]
    public void A_second_instance_on_another_object_removes_its_own_object_and_the_first_stays()
    {
        Datas? first = null, second = null;
        using var g = Host(_ =>
        {
            first = new GameObject("a").AddComponent<Datas>();
            second = new GameObject("b").AddComponent<Datas>();
        });
        g.Host.Boot("One");
        Assert.Same(first, Datas.Instance);
        // The C# reference outlives the destroyed object, so IsLive is asked instead of comparing
        // with null.
        Assert.False(second.IsLive());
        Assert.Null(GameObject.Find("b"));
        Assert.NotNull(GameObject.Find("a"));
    }

    [Fact]
    public void A_second_instance_on_the_same_object_takes_the_object_and_the_first_with_it()
    {
        using var g = Host(_ =>
        {
            var o = new GameObject("both");
            o.AddComponent<Datas>();
            o.AddComponent<Datas>();
        });
        g.Host.Boot("One");
        // The second component removes its own object, which here is the first one's too, so no
        // instance is left.
        Assert.Null(GameObject.Find("both"));
        Assert.False(Datas.IsInstance);
        Assert.Null(Datas.Instance);
        // The warning comes from reading Instance just above, so this check has to follow it.
        Assert.Contains("warning: An instance of Datas is needed in the scene, but there is none.", g.Log);
    }

    [Fact]
    public void A_lookup_before_the_wake_step_finds_the_component_and_its_wake_keeps_it()
    {
        Datas? found = null, made = null;
        using var g = Host(_ =>
        {
            made = new GameObject("d").AddComponent<Datas>();
            // Read while the layout is still running, before a wake has registered the component,
            // so the lookup has to find it by itself.
            found = Datas.Instance;
        });
        g.Host.Boot("One");
        Assert.Same(made, found);
        Assert.True(made.IsLive());
        Assert.Same(made, Datas.Instance);
    }

    [Fact]
    public void After_a_scene_change_the_new_scenes_instance_is_returned_and_the_old_registration_reads_absent()
    {
        Datas? old = null;
        using var g = Host(_ => old = new GameObject("d").AddComponent<Datas>());
        g.Host.Boot("One");
        Assert.True(Datas.IsInstance);

        g.World.Scenes.LoadNow("Two");
        // The new scene's own component woke and registered; the old one is gone.
        Assert.False(old.IsLive());
        Assert.NotSame(old, Datas.Instance);
        Assert.Equal("datas2", Datas.Instance!.gameObject.name);
    }

    [Fact]
    public void IsInstance_is_false_once_the_registered_components_scene_is_unloaded()
    {
        using var g = Host(_ => new GameObject("d").AddComponent<Datas>());
        g.World.Scenes.Register("Bare", _ => { });
        g.Host.Boot("One");
        Assert.True(Datas.IsInstance);
        g.World.Scenes.LoadNow("Bare");
        Assert.False(Datas.IsInstance);
        // Asking IsInstance does not log the warning that reading Instance gives when there is
        // none.
        Assert.DoesNotContain(g.Log, l => l.Contains("An instance of"));
    }
}
