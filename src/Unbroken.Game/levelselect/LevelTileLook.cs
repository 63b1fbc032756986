using System.Globalization;
using Unbroken.Engine;

namespace Unbroken.Game;

/// <summary>
/// Colours a level tile once its button has been set up: open tiles lit and showing their empty star slots,
/// the level to continue with framed in the accent colour, locked tiles dark with only the padlock.
/// It reads the state the controller left (the lock image's enabled flag and the number) in its start step.
/// </summary>
public sealed class LevelTileLook : Component
{
    public Image? frame;
    public Image? face;
    public Text? number;
    public Image? padlock;
    /// <summary>The dim star slots shown under the earned stars.</summary>
    public GameObject? slots;

    public Color openFace;
    public Color openFrame;
    public Color nextFrame;
    public Color lockedFace;
    public Color lockedFrame;

    public override void Start()
    {
        bool open = !padlock.IsLive() || !padlock.enabled;
        if (face.IsLive()) face.color = open ? openFace : lockedFace;
        if (frame.IsLive()) frame.color = !open ? lockedFrame : IsNextToPlay() ? nextFrame : openFrame;
        if (slots.IsLive()) slots.SetActive(open);
    }

    private bool IsNextToPlay()
    {
        if (!number.IsLive() || !int.TryParse(number.text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n)) return false;
        int next = Math.Clamp(GameData.getInstance().levelPassed, 0, GameData.totalLevel - 1);
        return n - 1 == next;
    }
}
