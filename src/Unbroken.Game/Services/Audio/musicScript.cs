using System.Collections;
using Unbroken.Engine;

namespace Unbroken.Game;

/// <summary>
/// The player pool on the persistent "music" object: looped players are made once per clip name and reused,
/// one-shot players are made for every effect and thinned by <see cref="recycle"/>. It also watches the back key
/// and Enter for the three screens.
/// </summary>
public sealed class musicScript : Component
{
    /// <summary>Whether the running world's session has its music and sound effects loaded.</summary>
    public static bool loaded
    {
        get => PlaySession.Current.MusicLoaded;
        set => PlaySession.Current.MusicLoaded = value;
    }

    /// <summary>Every one-shot player made by <see cref="PlayAudioClip"/>, oldest first; made at the first start.</summary>
    public List<AudioSource>? asgroups;

    /// <summary>A check of <see cref="recycle"/> acts above this many one-shot players.</summary>
    public const int RecycleLimit = 30;

    /// <summary>How many of the oldest one-shot players one check removes.</summary>
    public const int RecycleBatch = 15;

    public const float RecycleInterval = 0.1f;

    private List<AudioSource> walk = new();

    public override void Start()
    {
        if (loaded) return;
        Engine.Object.DontDestroyOnLoad(gameObject);
        world.Scenes.LoadSceneAsync(GameScenes.MainMenu);
        loaded = true;
        asgroups = new List<AudioSource>();
        StartCoroutine(nameof(recycle), recycle());
    }

    /// <summary>
    /// Plays a clip on the pool. A looped request restarts an existing player of the same clip name when there is
    /// one, a one-shot request a finished one-shot player of the same clip; otherwise a new player is attached to
    /// this object. One-shot players are listed for recycling. The player sounds at <paramref name="volume"/> (0 to 1).
    /// </summary>
    public AudioSource? PlayAudioClip(AudioClip? clip, bool isloop, float volume = 1f)
    {
        if (clip is null) return null;
        if (isloop)
        {
            walk.Clear();
            gameObject.GetComponentsInChildren(walk);
            foreach (var player in walk)
            {
                if (player.IsLive() && player.clip is not null && player.clip.name == clip.name)
                {
                    player.volume = volume;
                    player.Play();
                    return player;
                }
            }
        }
        else if (asgroups is { } oneShots)
        {
            // A one-shot player of the same clip that has finished plays it again: a click or a page turn then
            // costs no new player and no new voice. It counts as the newest for the recycling.
            for (int i = 0; i < oneShots.Count; i++)
            {
                var done = oneShots[i];
                if (!done.IsLive() || done.loop || done.isPlaying || !ReferenceEquals(done.clip, clip)) continue;
                oneShots.RemoveAt(i);
                oneShots.Add(done);
                done.volume = volume;
                done.Play();
                return done;
            }
        }
        var source = gameObject.AddComponent<AudioSource>();
        source.clip = clip;
        source.loop = isloop;
        source.volume = volume;
        source.Play();
        if (!isloop)
        {
            var list = asgroups ??= new List<AudioSource>();
            // The timed pass keeps the pool near its limit; effects that come faster than a pass (a burst of
            // presses) thin it here with the same rule, so there are never more than the limit and one.
            if (list.Count > RecycleLimit) RemoveOldest(list);
            list.Add(source);
        }
        return source;
    }

    /// <summary>Every 0.1 seconds: above 30 one-shot players, the 15 oldest are destroyed, sounding or not (also done when a new one-shot player would make 32).</summary>
    public IEnumerator recycle()
    {
        // A pass with nothing to thin needs no frame of its own: the pool only grows in a frame that plays an effect.
        var frame = new WaitForFrame();
        double next = Time.timeAsDouble + RecycleInterval;
        while (true)
        {
            frame.NeededBy = asgroups is { Count: > RecycleLimit } ? next : double.PositiveInfinity;
            yield return frame;
            if (Time.timeAsDouble + 1e-7 < next) continue;
            next = Time.timeAsDouble + RecycleInterval;
            var list = asgroups;
            if (list is null || list.Count <= RecycleLimit) continue;
            RemoveOldest(list);
        }
    }

    /// <summary>Destroys the 15 oldest one-shot players, sounding or not.</summary>
    private static void RemoveOldest(List<AudioSource> list)
    {
        for (int i = 0; i < RecycleBatch && list.Count > 0; i++)
        {
            Engine.Object.Destroy(list[0]);
            list.RemoveAt(0);
        }
    }

    /// <summary>
    /// The back key, Enter and the quit key. Back closes the topmost client view or screen panel; with none open it
    /// goes from the puzzle screen to the levels, from the levels to the main menu, at once, and on the main menu
    /// asks whether to quit. Enter presses the default button of the topmost view or panel and otherwise does
    /// nothing here. The quit key (Ctrl+Q) ends the game from any screen, a text field's included.
    /// </summary>
    public override void Update()
    {
        if (GameKeys.Quit(world.Input))
        {
            PanelMain.Quit(world);
            return;
        }
        bool back = Input.GetKeyDown(KeyCode.Escape);
        bool enter = !back && Input.GetKeyDown(KeyCode.Return);
        if (!back && !enter) return;
        // A client view over the screen (leaderboard, intermission) takes the keys, as the platform's own views do.
        // The key is taken once used, so a screen that watches it (the editor's Enter) does not act on it too.
        if (ShellOverlay.Topmost is { } view)
        {
            world.Input.ConsumeKey(back ? KeyCode.Escape : KeyCode.Return);
            if (back) view.OnBack(); else view.OnDefault();
            return;
        }
        if (ScreenPanels.Topmost is { } panel)
        {
            world.Input.ConsumeKey(back ? KeyCode.Escape : KeyCode.Return);
            if (back) panel.CloseByBack(); else panel.PressDefault();
            return;
        }
        if (!back) return;
        Time.timeScale = 1f;
        var scene = world.Scenes.ActiveName;
        Debug.Log(scene);
        if (string.Equals(scene, GameScenes.Game, StringComparison.OrdinalIgnoreCase))
        {
            GameManager.getInstance().stopAllSFX();
            world.Scenes.LoadScene(GameData.getInstance().figure?.Home ?? GameScenes.LevelMenu);
        }
        else if (scene is GameScenes.Daily or GameScenes.Editor)
        {
            world.Scenes.LoadScene(GameScenes.MainMenu);
        }
        else if (string.Equals(scene, GameScenes.LevelMenu, StringComparison.OrdinalIgnoreCase)
            || string.Equals(scene, GameScenes.LevelMenuVariant, StringComparison.OrdinalIgnoreCase))
        {
            GameManager.getInstance().stopAllSFX();
            world.Scenes.LoadScene(GameScenes.MainMenu);
        }
        else if (string.Equals(scene, GameScenes.MainMenu, StringComparison.OrdinalIgnoreCase))
        {
            // The way out of the game, after a question.
            GameObject.Find("Canvas")?.GetComponent<PanelMain>()?.askQuit();
        }
    }
}
