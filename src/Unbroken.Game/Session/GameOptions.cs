using Unbroken.Engine;

namespace Unbroken.Game;

/// <summary>
/// The player's options: language, colour palette, reduced motion, larger text, the two volumes and full screen.
/// Kept in the progress store; read once at start (a stored value the game could not have written reads as its
/// default, with one log line), written as soon as a setter changes it. Every change raises <see cref="Changed"/>.
/// </summary>
public static class GameOptions
{
    public const string LanguageKey = "optLanguage";
    public const string PaletteKey = "optPalette";
    public const string ReducedMotionKey = "optReducedMotion";
    public const string LargeTextKey = "optLargeText";
    public const string MusicVolumeKey = "optMusicVolume";
    public const string SfxVolumeKey = "optSfxVolume";
    public const string FullScreenKey = "optFullScreen";

    /// <summary>The languages a player can choose, in the order of the text tables; 0 (English) is the default.</summary>
    public const int LanguageCount = 2;

    /// <summary>How much larger the small labels are with <see cref="LargeText"/> on.</summary>
    public const float LargeTextScale = 1.5f;

    /// <summary>The index of the chosen language's text table.</summary>
    public static int Language { get; private set; }

    /// <summary>The board's states in colours told apart under every common colour-vision deficiency.</summary>
    public static bool ColourSafe { get; private set; }

    /// <summary>No drifting dots or pulsing glows; fades and slides last a few frames.</summary>
    public static bool ReducedMotion { get; private set; }

    /// <summary>The small labels (hint numbers, tips, the score) drawn <see cref="LargeTextScale"/> times larger.</summary>
    public static bool LargeText { get; private set; }

    /// <summary>Music volume, in whole percent (0 to 100).</summary>
    public static int MusicVolume { get; private set; } = 100;

    /// <summary>Effects volume, in whole percent (0 to 100).</summary>
    public static int SfxVolume { get; private set; } = 100;

    public static bool FullScreen { get; private set; }

    /// <summary>The factor for the small labels' size.</summary>
    public static float SmallTextScale => LargeText ? LargeTextScale : 1f;

    /// <summary>Raised after any option changed (by a setter or by <see cref="Load"/>).</summary>
    public static event Action? Changed;

    /// <summary>Reads every option from the store; a damaged value reads as its default and is logged once.</summary>
    public static void Load(PreferenceStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        Language = Read(store, LanguageKey, 0, LanguageCount - 1, 0);
        ColourSafe = Read(store, PaletteKey, 0, 1, 0) == 1;
        ReducedMotion = Read(store, ReducedMotionKey, 0, 1, 0) == 1;
        LargeText = Read(store, LargeTextKey, 0, 1, 0) == 1;
        MusicVolume = Read(store, MusicVolumeKey, 0, 100, 100);
        SfxVolume = Read(store, SfxVolumeKey, 0, 100, 100);
        FullScreen = Read(store, FullScreenKey, 0, 1, 0) == 1;
        Changed?.Invoke();
    }

    public static void SetLanguage(int value) => Set(LanguageKey, Math.Clamp(value, 0, LanguageCount - 1), () => Language, v => Language = v);
    public static void SetColourSafe(bool value) => Set(PaletteKey, value ? 1 : 0, () => ColourSafe ? 1 : 0, v => ColourSafe = v == 1);
    public static void SetReducedMotion(bool value) => Set(ReducedMotionKey, value ? 1 : 0, () => ReducedMotion ? 1 : 0, v => ReducedMotion = v == 1);
    public static void SetLargeText(bool value) => Set(LargeTextKey, value ? 1 : 0, () => LargeText ? 1 : 0, v => LargeText = v == 1);
    public static void SetMusicVolume(int value) => Set(MusicVolumeKey, Math.Clamp(value, 0, 100), () => MusicVolume, v => MusicVolume = v);
    public static void SetSfxVolume(int value) => Set(SfxVolumeKey, Math.Clamp(value, 0, 100), () => SfxVolume, v => SfxVolume = v);
    public static void SetFullScreen(bool value) => Set(FullScreenKey, value ? 1 : 0, () => FullScreen ? 1 : 0, v => FullScreen = v == 1);

    /// <summary>Every option back to its default, nothing stored (a fresh process, for tests).</summary>
    internal static void ResetForTests()
    {
        Language = 0;
        ColourSafe = ReducedMotion = LargeText = FullScreen = false;
        MusicVolume = SfxVolume = 100;
        Changed = null;
    }

    private static int Read(PreferenceStore store, string key, int min, int max, int defaultValue)
    {
        if (!store.HasKey(key)) return defaultValue;
        const int NotAnInt = int.MinValue;
        int value = store.GetInt(key, NotAnInt);
        if (value != NotAnInt && value >= min && value <= max) return value;
        string found = value == NotAnInt ? "a text" : value.ToString(System.Globalization.CultureInfo.InvariantCulture);
        Debug.Log("options: " + key + " holds " + found + ", read as " + defaultValue);
        return defaultValue;
    }

    private static void Set(string key, int value, Func<int> current, Action<int> assign)
    {
        if (current() == value) return;
        assign(value);
        World.Current?.Store.SetInt(key, value);
        Changed?.Invoke();
    }
}
