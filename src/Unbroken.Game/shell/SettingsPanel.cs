using System.Globalization;
using System.Numerics;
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

/// <summary>
/// A volume from 0 to 100 percent: pressing the track sets it where the pointer is, dragging follows the pointer (the
/// players sound at the dragged volume meanwhile) and letting go stores it; the step buttons move it by
/// <see cref="StepPercent"/> to the next multiple.
/// </summary>
public sealed class VolumeSlider : Component
{
    public const float KnobSize = 30f;
    public const int StepPercent = 10;

    /// <summary>The music volume; otherwise the effects volume.</summary>
    public bool music;
    /// <summary>The track that takes the press, the groove's fill and the knob that show the value.</summary>
    public Button? track;
    public Image? fill;
    public Image? knob;
    public Text? valueLabel;
    public Button? down;
    public Button? up;
    /// <summary>The distance the knob's centre travels from 0 to 100 percent, in canvas units.</summary>
    public float span = 200f;

    private bool dragging;
    private int dragged;

    public int Value => music ? GameOptions.MusicVolume : GameOptions.SfxVolume;

    /// <summary>One step up (+1) or down (-1), to the next multiple of <see cref="StepPercent"/>.</summary>
    public void Step(int direction)
    {
        int v = Value;
        int next = direction > 0 ? (v / StepPercent + 1) * StepPercent : ((v + StepPercent - 1) / StepPercent - 1) * StepPercent;
        Store(Math.Clamp(next, 0, 100));
    }

    public override void Update()
    {
        if (!track.IsLive()) return;
        bool held = ReferenceEquals(world.Pointer.PressedControl, track) && Input.GetMouseButton(0);
        if (held)
        {
            int v = At(Input.mousePosition);
            if (!dragging || v != dragged)
            {
                dragging = true;
                dragged = v;
                Show(v);
                var gm = GameManager.getInstance();
                if (music) gm.applyVolumes(v, GameOptions.SfxVolume);
                else gm.applyVolumes(GameOptions.MusicVolume, v);
            }
            return;
        }
        if (!dragging) return;
        dragging = false;
        // Released (or the press was cancelled) over the track or anywhere else: the value shown is kept.
        Store(Input.GetMouseButtonUp(0) ? At(Input.mousePosition) : dragged);
        if (!music) GameManager.getInstance().playSfx("click");
    }

    /// <summary>The value under a window point, by its place along the track (beyond the ends, the end's value).</summary>
    public int At(Vector3 point)
    {
        if (!track.IsLive() || span <= 0) return Value;
        var local = track.gameObject.InverseTransformPoint(new Vector2(point.X, point.Y));
        return (int)MathF.Round(Math.Clamp((local.X + span / 2) / span, 0f, 1f) * 100f);
    }

    /// <summary>Shows a value: the knob's place, the fill up to it, the number.</summary>
    public void Show(int percent)
    {
        float x = -span / 2 + span * percent / 100f;
        if (knob.IsLive()) knob.gameObject.localPosition = new Vector3(x, 0, 0);
        if (fill.IsLive() && fill.rectTransform is { } rt)
        {
            fill.enabled = percent > 0;
            rt.size = new Vector2(MathF.Max(rt.size.Y, span * percent / 100f), rt.size.Y);
        }
        if (valueLabel.IsLive()) valueLabel.text = Localization.Fill("volumePercent", percent.ToString(CultureInfo.InvariantCulture));
        if (down.IsLive()) down.interactable = percent > 0;
        if (up.IsLive()) up.interactable = percent < 100;
    }

    private void Store(int percent)
    {
        if (music) GameOptions.SetMusicVolume(percent);
        else GameOptions.SetSfxVolume(percent);
        // An unchanged value raises no change notice: the players dragged away from it go back, and so does the look.
        GameManager.getInstance().applyVolumes();
        Show(Value);
    }
}
