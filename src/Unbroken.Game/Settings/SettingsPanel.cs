using Unbroken.Engine;

namespace Unbroken.Game;

/// <summary>
/// The settings panel's controls: each one calls its <see cref="GameOptions"/> setter (stored at once) and shows the
/// option as it is now, including a change made elsewhere while the panel is open (F11 for full screen).
/// </summary>
public sealed class SettingsPanel : Component
{
    public Button[] language = [];
    public Button[] palette = [];
    public VolumeSlider? musicVolume;
    public VolumeSlider? sfxVolume;
    public Toggle? reducedMotion;
    public Toggle? largeText;
    public Toggle? fullScreen;
    /// <summary>The name the player goes by, and the line that says why a letter or a name was not taken.</summary>
    public TextField? playerName;
    public Text? nameNote;
    private Func<string>? noted;

    public override void OnEnable()
    {
        GameOptions.Changed -= Refresh;
        GameOptions.Changed += Refresh;
        Note(null);
        Refresh();
    }

    public override void OnDisable() => GameOptions.Changed -= Refresh;

    public override void OnDestroy() => GameOptions.Changed -= Refresh;

    public void OnPress(GameObject g)
    {
        switch (g.name)
        {
            case "btnLangEnglish": GameOptions.SetLanguage(0); break;
            case "btnLangSpanish": GameOptions.SetLanguage(1); break;
            case "btnPaletteStandard": GameOptions.SetColourSafe(false); break;
            case "btnPaletteSafe": GameOptions.SetColourSafe(true); break;
            case "btnMusicDown": musicVolume?.Step(-1); break;
            case "btnMusicUp": musicVolume?.Step(1); break;
            case "btnSfxDown": sfxVolume?.Step(-1); break;
            case "btnSfxUp": sfxVolume?.Step(1); break;
        }
        // After the change, so a step of the effects volume sounds at the new volume.
        GameManager.getInstance().playSfx("click");
    }

    public void OnToggle(Toggle t)
    {
        switch (t.gameObject.name)
        {
            case "ToggleMotion": GameOptions.SetReducedMotion(t.isOn); break;
            case "ToggleLargeText": GameOptions.SetLargeText(t.isOn); break;
            case "ToggleFullScreen": GameOptions.SetFullScreen(t.isOn); break;
        }
        GameManager.getInstance().playSfx("click");
    }

    /// <summary>The name the player goes by now: the signed-in player's, or the one chosen, or the account's.</summary>
    private string CurrentName() => Clients.GameServices switch
    {
        LocalGameServices { LocalPlayer: { } p } => p,
        OnlineGameServices { LocalPlayer: { } p } => p,
        _ => LocalGameServices.NameOf(world.Store),
    };

    /// <summary>
    /// Keeps the name typed (Enter, or the field let go): cleaned as every board cleans names, stored, and handed
    /// to the game services, which take it to the boards. A name that shows as blank is refused and the last one stays.
    /// </summary>
    public void KeepName()
    {
        if (!playerName.IsLive()) return;
        var now = CurrentName();
        var clean = Unbroken.Scores.Contract.PlayerNames.Clean(playerName.text);
        if (clean.Length == 0)
        {
            Note(() => Localization.Get("nameBlank"));
            playerName.text = now;
            return;
        }
        if (playerName.text != clean) playerName.text = clean;
        if (clean == now) return;
        world.Store.SetString(LocalGameServices.ChosenNameKey, clean);
        Clients.GameServices?.SetPlayerName(clean);
        Debug.Log("settings: the player goes by a name of their own");
        Note(() => Localization.Get("nameKept"));
    }

    /// <summary>Escape in the field: the name stays as it was.</summary>
    public void RevertName()
    {
        if (playerName.IsLive()) playerName.text = CurrentName();
        Note(null);
    }

    /// <summary>A letter the game's font cannot draw was typed or pasted: it stays out, and the line says why.</summary>
    public void NameRefused(int codePoint) => Note(() => Localization.Get("nameLetterRefused"));

    private void Note(Func<string>? text)
    {
        noted = text;
        if (nameNote.IsLive()) nameNote.text = text?.Invoke() ?? "";
    }

    public override void Awake() => Localization.Follow(this, () => Note(noted));

    /// <summary>Shows every option as it is.</summary>
    public void Refresh()
    {
        if (playerName.IsLive() && !playerName.isFocused) playerName.text = CurrentName();
        Choose(language, GameOptions.Language);
        Choose(palette, GameOptions.ColourSafe ? 1 : 0);
        musicVolume?.Show(GameOptions.MusicVolume);
        sfxVolume?.Show(GameOptions.SfxVolume);
        if (reducedMotion.IsLive()) reducedMotion.SetIsOnWithoutNotify(GameOptions.ReducedMotion);
        if (largeText.IsLive()) largeText.SetIsOnWithoutNotify(GameOptions.LargeText);
        if (fullScreen.IsLive()) fullScreen.SetIsOnWithoutNotify(GameOptions.FullScreen);
        world?.RequestFrame();
    }

    /// <summary>Lights the chosen button of a row of choices.</summary>
    private static void Choose(Button[] buttons, int chosen)
    {
        for (int i = 0; i < buttons.Length; i++)
            if (buttons[i].IsLive() && buttons[i].GetComponent<Image>() is { } look)
                look.color = i == chosen ? Theme.Accent : Theme.Button;
    }
}
