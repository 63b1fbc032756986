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

    public override void OnEnable()
    {
        GameOptions.Changed -= Refresh;
        GameOptions.Changed += Refresh;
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

    /// <summary>Shows every option as it is.</summary>
    public void Refresh()
    {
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
