using Unbroken.Engine;

namespace Unbroken.Game;

/// <summary>
/// A screen's controller with its fade transition: every screen opens by brightening from black and leaves
/// by darkening to black over one second (a tenth with reduced motion) before the next scene loads. A request to leave while the mask is
/// shown is dropped. Once the screen has begun to leave, the mask takes every press, so nothing on the screen
/// being left reacts any more; the opening fade lets presses through.
/// </summary>
public abstract class ScreenController : Component
{
    /// <summary>The full-screen black mask; shown only while a fade runs.</summary>
    public Image? mask;

    /// <summary>How long a fade lasts: a second, or a few frames with reduced motion.</summary>
    public static float FadeSeconds => Motion.Seconds(1f);

    /// <summary>Whether the fades run on the real clock (ignoring the time scale).</summary>
    protected virtual bool fadeIgnoresTimeScale => false;

    /// <summary>The opening fade: from opaque black to clear.</summary>
    public void fadeOut()
    {
        if (!mask.IsLive()) return;
        mask.gameObject.SetActive(true);
        mask.enabled = true;
        mask.color = new Color(0, 0, 0, 1);
        mask.raycastTarget = false;
        world.Tweens.TweenValue(mask.gameObject, 1f, 0f, FadeSeconds, OnUpdateTween, fadeOutOver, ignoreTimeScale: fadeIgnoresTimeScale);
    }

    /// <summary>The leaving fade, then the scene of that name loads; ignored while a fade runs.</summary>
    public void fadeIn(string sceneName)
    {
        if (!mask.IsLive())
        {
            IsLeaving = true;
            fadeInOver(sceneName);
            return;
        }
        if (mask.gameObject.activeInHierarchy && mask.enabled) return;
        IsLeaving = true;
        mask.gameObject.SetActive(true);
        mask.enabled = true;
        mask.color = new Color(0, 0, 0, 0);
        mask.raycastTarget = true;
        world.Tweens.TweenValue(mask.gameObject, 0f, 1f, FadeSeconds, OnUpdateTween, () => fadeInOver(sceneName), ignoreTimeScale: fadeIgnoresTimeScale);
    }

    public void OnUpdateTween(float value)
    {
        if (mask.IsLive()) mask.color = new Color(0, 0, 0, value);
    }

    /// <summary>The end of the opening fade: the screen is there as it stays (the log says so).</summary>
    public void fadeOutOver()
    {
        if (mask.IsLive()) mask.gameObject.SetActive(false);
        Debug.Log("scene " + world.Scenes.ActiveName + " shown");
    }

    public void fadeInOver(string sceneName) => world.Scenes.LoadScene(sceneName);

    /// <summary>
    /// True from the moment the leaving fade starts: the screen is on its way out and takes no more input
    /// (presses stop at the mask; what reads the pointer or keys itself checks this).
    /// </summary>
    public bool IsLeaving { get; private set; }

    /// <summary>Whether a fade is running (the mask is shown).</summary>
    public bool IsFading => mask.IsLive() && mask.gameObject.activeInHierarchy && mask.enabled;
}
