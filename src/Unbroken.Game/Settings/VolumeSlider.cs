using System.Globalization;
using System.Numerics;
using Unbroken.Engine;

namespace Unbroken.Game;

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
