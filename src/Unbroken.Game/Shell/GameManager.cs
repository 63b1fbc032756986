using Unbroken.Engine;

namespace Unbroken.Game;

/// <summary>
/// The session's manager: sound front end, the once-only start-up work and the game-services connection. It keeps
/// the name the game's design gives it.
/// </summary>
public sealed partial class GameManager
{
    /// <summary>Whether the start-up work of the running world's session has run.</summary>
    public static bool inited
    {
        get => PlaySession.Current.Started;
        set => PlaySession.Current.Started = value;
    }

    internal GameManager()
    {
        music = GameObject.Find("music");
    }

    /// <summary>The persistent object that carries the audio player pool; looked up once, when the manager is made.</summary>
    public GameObject? music;
    public List<AudioSource> currentSFX = new();
    public Dictionary<string, int> sfxdic = new();
    public AudioSource? bgMusic;
    public string musicName = "";
    public bool isAuthored;

    /// <summary>The manager of the running world's session.</summary>
    public static GameManager getInstance() => PlaySession.Current.Manager;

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
}
