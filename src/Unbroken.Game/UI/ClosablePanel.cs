using Unbroken.Engine;

namespace Unbroken.Game;

/// <summary>
/// A panel on its own object whose one button closes it (the main menu's shop and privacy pages): counted as
/// open while its object is active, and both the back key and Enter press that button.
/// </summary>
public sealed class ClosablePanel : Component, IScreenPanel
{
    /// <summary>The panel's close button; pressing it as the pointer would runs its own actions (the click, the hiding).</summary>
    public Button? closeButton;

    public override void OnEnable() => ScreenPanels.Opened(this);

    public override void OnDisable() => ScreenPanels.Closed(this);

    public override void OnDestroy() => ScreenPanels.Closed(this);

    public void CloseByBack() => Press();

    public void PressDefault() => Press();

    private void Press()
    {
        if (closeButton.IsLive()) closeButton.Press();
        // A panel whose button is gone still closes, so the key is never stuck on it.
        if (gameObject.activeSelfFlag) gameObject.SetActive(false);
    }
}
