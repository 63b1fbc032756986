using Unbroken.Engine;

namespace Unbroken.Game;

/// <summary>
/// Base of the board's points and lines: a sprite whose colour fades over 0.3 s from the colour it shows now to
/// the colour of each new state. A fade started while another runs starts from the colour shown at that moment;
/// a change of palette shows the new colours at once.
/// </summary>
public abstract class ColourFade : Component
{
    public const float FadeSeconds = 0.3f;

    protected SpriteRenderer? sprite;
    private Action<Color>? onFade;

    public override void Awake()
    {
        sprite = GetComponent<SpriteRenderer>();
        onFade = OnUpdateTween;
    }

    /// <summary>Starts the fade to <paramref name="target"/>; nothing happens without a sprite.</summary>
    protected void FadeTo(Color target)
    {
        if (!sprite.IsLive()) return;
        world.Tweens.TweenValue(gameObject, sprite.color, target, FadeSeconds, onFade ??= OnUpdateTween);
    }

    /// <summary>The colour of the state shown now, in the chosen palette.</summary>
    protected abstract Color StateColour { get; }

    /// <summary>Shows the state's colour at once, ending a fade on the way (the palette changed).</summary>
    public void ShowStateColour()
    {
        if (!sprite.IsLive()) return;
        world.Tweens.Kill(gameObject);
        sprite.color = StateColour;
    }

    public void OnUpdateTween(Color color)
    {
        if (sprite.IsLive()) sprite.color = color;
    }
}
