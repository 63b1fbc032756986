using Unbroken.Engine;

namespace Unbroken.Game;

/// <summary>The persistent canvases of the platform clients, drawn above every screen and kept across scene loads.</summary>
internal static class ShellLayer
{
    /// <summary>Drawing order of the advertising banner: above the screens' own canvases.</summary>
    public const int BannerOrder = 900;

    /// <summary>Drawing order of the modal views (leaderboard, achievements, intermission): above everything.</summary>
    public const int OverlayOrder = 1000;

    /// <summary>A full-screen canvas root that survives scene loads, with a pump for the client's notifications.</summary>
    public static GameObject CreateCanvas(World world, string name, int sortingOrder)
    {
        world.MakeCurrent();
        GameObject? root = null;
        world.Lifecycle.Build(() =>
        {
            root = Ui.Canvas(name, sortingOrder, keepsPortrait: true);
            root.AddComponent<ShellPump>();
        });
        Engine.Object.DontDestroyOnLoad(root!);
        return root!;
    }
}

/// <summary>Delivers a client's completions and notifications on the frame loop, in the order they were posted.</summary>
public sealed class ShellPump : Component
{
    private readonly Queue<Action> pending = new();

    public void Post(Action action) => pending.Enqueue(action);

    public int Pending => pending.Count;

    public override void Update()
    {
        // Only what was posted before this step runs now; what the callbacks post waits for the next frame.
        for (int n = pending.Count; n > 0 && pending.Count > 0; n--) pending.Dequeue()();
        if (pending.Count > 0) world.RequestFrame();
    }
}

/// <summary>
/// A modal view above every screen (leaderboard, achievements, intermission): it takes every press while shown,
/// the back key closes it instead of changing screens, and Enter presses its default button.
/// </summary>
public abstract class ShellOverlay : Component
{
    public override void OnEnable() => PlaySession.Of(world).ShownOverlays.Add(this);
    public override void OnDisable() => PlaySession.Of(world).ShownOverlays.Remove(this);

    /// <summary>What the back key does while this view is the topmost.</summary>
    public abstract void OnBack();

    /// <summary>What Enter does while this view is the topmost: press its default button (Close).</summary>
    public abstract void OnDefault();

    /// <summary>The view shown last in the running world, if any is shown.</summary>
    public static ShellOverlay? Topmost
    {
        get
        {
            var w = World.Current;
            if (w is null) return null;
            var shown = PlaySession.Of(w).ShownOverlays;
            for (int i = shown.Count - 1; i >= 0; i--)
            {
                var o = shown[i];
                if (o.isActiveAndEnabled && ReferenceEquals(o.world, w)) return o;
            }
            return null;
        }
    }

    /// <summary>Whether a modal view is shown: the screens underneath take no drawing input meanwhile.</summary>
    public static bool IsOpen => Topmost is not null;
}

/// <summary>Texts of the client views: the running scene's tables, or the first language when the scene has none.</summary>
internal static class ShellText
{
    public static string Get(string key)
    {
        var world = World.Current;
        if (world is null) return key;
        var loc = Localization.IsInstance ? Localization.Instance : world.Scenes.FindComponent<Localization>();
        if (loc is not null && loc.languages.Length > 0) return loc.GetString(key);
        var session = PlaySession.Of(world);
        if (session.FallbackTexts is null)
        {
            var first = world.Resources.LoadText(Localization.LanguagePaths[0]);
            session.FallbackTexts = first is null ? new Dictionary<string, string>() : Localization.ParseTable(first.text);
        }
        var fallback = session.FallbackTexts;
        return fallback.TryGetValue(key, out var v) ? v : key;
    }
}
