using Unbroken.Engine;

namespace Unbroken.Game;

/// <summary>
/// The main menu: start-up work, localized title and captions, the way in, store pages, settings, shop, policy,
/// scores, sound switches, the way out. A store page no browser takes is shown as an address to copy.
/// </summary>
public sealed class PanelMain : ScreenController
{
    public GameObject? title;
    public Toggle? toggleMusic;
    public Toggle? toggleSFX;
    public GameObject? politicas;
    public GameObject? panelShop;
    public GameObject? panelSettings;
    /// <summary>Says that a page could not be opened, with its address to copy.</summary>
    public LinkPanel? panelLink;
    /// <summary>The question before the game ends, which the back key opens on the menu.</summary>
    public GameObject? panelQuit;

    /// <summary>The developer's page of apps in the store ("more games") and this app's page (reviews); either may be empty.</summary>
    public string moreGamesUrl = "";
    public string reviewUrl = "";

    private static readonly string[] captioned = ["btnStart", "btnMore", "btnReview"];

    /// <summary>What the shop sells. Nothing yet: the menu has no Shop until it has something for sale.</summary>
    public static IReadOnlyList<string> Wares { get; } = [];

    public override void Start()
    {
        politicas?.SetActive(false);
        var gm = GameManager.getInstance();
        gm.init();
        var data = GameData.getInstance();
        data.cLevel = -1;
        data.figure = null;
        fadeOut();
        ShowFlag(toggleMusic, data.isSoundOn);
        ShowFlag(toggleSFX, data.isSfxOn);
        Relabel();
        Localization.Follow(this, Relabel);
    }

    /// <summary>
    /// Sets a switch from its stored flag: checked exactly when the flag is 1, a change handled as a tap would be. A flag
    /// other than 0 or 1 (written by hand or by another program) mutes as any non-zero flag does: its switch shows
    /// unchecked without the change being handled, so the sound stays muted and the flag stays as stored.
    /// </summary>
    private static void ShowFlag(Toggle? toggle, int flag)
    {
        if (!toggle.IsLive()) return;
        if (flag is 0 or 1) toggle.isOn = flag == 1;
        else toggle.SetIsOnWithoutNotify(false);
    }

    /// <summary>The captions set here and the title picture, in the current language.</summary>
    private void Relabel()
    {
        var loc = Localization.Instance;
        if (loc is null) return;
        foreach (var n in captioned)
        {
            var label = GameObject.Find(n)?.GetComponentInChildren<Text>();
            if (label is not null) label.text = loc.GetString(n);
        }
        var image = title?.GetComponent<Image>();
        if (image is not null) image.sprite = Resources.LoadSprite("graphic/sprites/" + loc.GetString("titleImageName"));
    }

    public void OnClick(GameObject g)
    {
        var gm = GameManager.getInstance();
        switch (g.name)
        {
            case "btnStart":
                gm.playSfx("click");
                fadeIn(GameScenes.LevelMenu);
                break;
            case "btnDaily" or "moreDaily":
                gm.playSfx("click");
                fadeIn(GameScenes.Daily);
                break;
            case "btnEndless" or "moreEndless":
                gm.playSfx("click");
                GameData.getInstance().figure = PlayFigure.Endless(FigureResults.NextEndless);
                fadeIn(GameScenes.Game);
                break;
            case "btnEditor" or "moreEditor":
                gm.playSfx("click");
                fadeIn(GameScenes.Editor);
                break;
            case "btnMore":
                gm.playSfx("click");
                Open(moreGamesUrl);
                break;
            case "btnReview":
                gm.playSfx("click");
                Open(reviewUrl);
                break;
            case "btnSettings":
                gm.playSfx("click");
                panelSettings?.SetActive(true);
                break;
            case "btnShop":
                gm.playSfx("click");
                panelShop?.SetActive(true);
                break;
            case "btnGC":
                gm.playSfx("click");
                gm.ShowLeaderboard();
                break;
            case "btnQuit":
                gm.playSfx("click");
                Quit(world);
                break;
        }
    }

    public void OnToggle(Toggle toggle)
    {
        var gm = GameManager.getInstance();
        var data = GameData.getInstance();
        switch (toggle.gameObject.name)
        {
            case "ToggleMusic":
                gm.playSfx("click");
                data.isSoundOn = toggle.isOn ? 1 : 0;
                if (toggle.isOn) gm.stopBGMusic();
                else gm.playMusic("bgmusic", false);
                PrefKeys.Store.SetInt(PrefKeys.Sound, data.isSoundOn);
                break;
            case "ToggleSfx":
                gm.playSfx("click");
                data.isSfxOn = toggle.isOn ? 1 : 0;
                if (toggle.isOn) gm.stopAllSFX();
                PrefKeys.Store.SetInt(PrefKeys.Sfx, data.isSfxOn);
                break;
        }
    }

    public void openPoliticas() => politicas?.SetActive(true);

    public void closePoliticas() => politicas?.SetActive(false);

    public void closeSettings() => panelSettings?.SetActive(false);

    /// <summary>Hands a page to the browser; when none takes it, the panel says so and offers the address to copy.</summary>
    private void Open(string address)
    {
        if (address.Length == 0 || Application.OpenURL(address)) return;
        Debug.Log("menu: no browser took the page; its address is shown to copy");
        if (panelLink.IsLive()) panelLink.Show(address);
    }

    /// <summary>The back key on the menu with no panel open: asks whether to quit.</summary>
    public void askQuit() => panelQuit?.SetActive(true);

    /// <summary>No: the question closes and the menu stays.</summary>
    public void closeQuit() => panelQuit?.SetActive(false);

    /// <summary>
    /// Ends the game (the menu's Quit, Yes to the question, Ctrl+Q anywhere): the host stops after the frame and
    /// closes the world as when the window closes, which saves what the store holds back.
    /// </summary>
    public static void Quit(World world)
    {
        if (world.QuitRequested) return;
        Debug.Log("quit: the player ends the game");
        world.RequestQuit();
    }

    /// <summary>Closes the shop panel (its own close button).</summary>
    public void closeShop() => panelShop?.SetActive(false);
}
