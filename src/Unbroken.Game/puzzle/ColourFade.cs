using Unbroken.Engine;

namespace Unbroken.Game;

/// <summary>
/// Base of the board's points and lines: a sprite whose colour fades over 0.3 s from the colour it shows now to
/// the colour of each new state. A fade started while another runs starts from the colour shown at that moment.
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

    public void OnUpdateTween(Color color)
    {
        if (sprite.IsLive()) sprite.color = color;
    }
}
