using Unbroken.Engine;

namespace Unbroken.Game;

/// <summary>The process-wide manager: sound front end, the once-only start-up work and the game-services connection.</summary>
public sealed partial class GameManager
{
    private static GameManager? instance;
    public static bool inited;

    /// <summary>The persistent object that carries the audio player pool; looked up once, when the manager is made.</summary>
    public GameObject? music;
    public List<AudioSource> currentSFX = new();
    public Dictionary<string, int> sfxdic = new();
    public AudioSource? bgMusic;
    public string musicName = "";
    public bool isAuthored;

    public static GameManager getInstance()
    {
        if (instance is not null) return instance;
        instance = new GameManager();
        instance.music = GameObject.Find("music");
        return instance;
    }

    /// <summary>The start-up work, once per process: language, saved progress, sound switches and options, game-services sign-in.</summary>
    public void init()
    {
        if (inited) return;
        initLocalize();
        GameData.getInstance().LoadProgress();
        GameOptions.Changed += applyVolumes;
        initGameCenter();
        inited = true;
    }

    /// <summary>Selects the player's chosen language in the scene's text tables.</summary>
    public void initLocalize()
    {
        var loc = Localization.Instance;
        loc?.SetLanguage(GameData.getInstance().GetSystemLaguage());
    }

    /// <summary>Forgets the manager (a fresh process, for tests).</summary>
    internal static void ResetForTests()
    {
        instance = null;
        inited = false;
    }
}
