using Unbroken.Engine;

namespace Unbroken.Game;

/// <summary>
/// The names of the player's options in the store and their limits, and the options of the running world's session
/// (<see cref="PlayerOptions"/>), for the code that reads them where it stands.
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

    private static PlayerOptions Options => PlaySession.Current.Options;

    public static int Language => Options.Language;
    public static bool ColourSafe => Options.ColourSafe;
    public static bool ReducedMotion => Options.ReducedMotion;
    public static bool LargeText => Options.LargeText;
    public static int MusicVolume => Options.MusicVolume;
    public static int SfxVolume => Options.SfxVolume;
    public static bool FullScreen => Options.FullScreen;
    public static float SmallTextScale => Options.SmallTextScale;

    /// <summary>Raised after any option of the running world's session changed.</summary>
    public static event Action? Changed
    {
        add => Options.Changed += value;
        remove
        {
            // A screen that goes with its world lets go of the options of that world, whichever runs now.
            if (World.Current is not null) Options.Changed -= value;
        }
    }

    public static void Load(PreferenceStore store) => Options.Load(store);
    public static void SetLanguage(int value) => Options.SetLanguage(value);
    public static void SetColourSafe(bool value) => Options.SetColourSafe(value);
    public static void SetReducedMotion(bool value) => Options.SetReducedMotion(value);
    public static void SetLargeText(bool value) => Options.SetLargeText(value);
    public static void SetMusicVolume(int value) => Options.SetMusicVolume(value);
    public static void SetSfxVolume(int value) => Options.SetSfxVolume(value);
    public static void SetFullScreen(bool value) => Options.SetFullScreen(value);
}

/// <summary>
/// The player's options: language, colour palette, reduced motion, larger text, the two volumes and full screen.
/// Kept in the progress store; read once at start (a stored value the game could not have written reads as its
/// default, with one log line), written as soon as a setter changes it. Every change raises <see cref="Changed"/>.
/// </summary>
public sealed class PlayerOptions(PreferenceStore? store = null)
{
    /// <summary>The index of the chosen language's text table.</summary>
    public int Language { get; private set; }

    /// <summary>The board's states in colours told apart under every common colour-vision deficiency.</summary>
    public bool ColourSafe { get; private set; }

    /// <summary>No drifting dots or pulsing glows; fades and slides last a few frames.</summary>
    public bool ReducedMotion { get; private set; }

    /// <summary>The small labels (hint numbers, tips, the score) drawn <see cref="GameOptions.LargeTextScale"/> times larger.</summary>
    public bool LargeText { get; private set; }

    /// <summary>Music volume, in whole percent (0 to 100).</summary>
    public int MusicVolume { get; private set; } = 100;

    /// <summary>Effects volume, in whole percent (0 to 100).</summary>
    public int SfxVolume { get; private set; } = 100;

    public bool FullScreen { get; private set; }

    /// <summary>The factor for the small labels' size.</summary>
    public float SmallTextScale => LargeText ? GameOptions.LargeTextScale : 1f;

    /// <summary>Raised after any option changed (by a setter or by <see cref="Load"/>).</summary>
    public event Action? Changed;

    /// <summary>Reads every option from the store; a damaged value reads as its default and is logged once.</summary>
    public void Load(PreferenceStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        Language = Read(store, GameOptions.LanguageKey, 0, GameOptions.LanguageCount - 1, 0);
        ColourSafe = Read(store, GameOptions.PaletteKey, 0, 1, 0) == 1;
        ReducedMotion = Read(store, GameOptions.ReducedMotionKey, 0, 1, 0) == 1;
        LargeText = Read(store, GameOptions.LargeTextKey, 0, 1, 0) == 1;
        MusicVolume = Read(store, GameOptions.MusicVolumeKey, 0, 100, 100);
        SfxVolume = Read(store, GameOptions.SfxVolumeKey, 0, 100, 100);
        FullScreen = Read(store, GameOptions.FullScreenKey, 0, 1, 0) == 1;
        Changed?.Invoke();
    }

    public void SetLanguage(int value) => Set(GameOptions.LanguageKey, Math.Clamp(value, 0, GameOptions.LanguageCount - 1), () => Language, v => Language = v);
    public void SetColourSafe(bool value) => Set(GameOptions.PaletteKey, value ? 1 : 0, () => ColourSafe ? 1 : 0, v => ColourSafe = v == 1);
    public void SetReducedMotion(bool value) => Set(GameOptions.ReducedMotionKey, value ? 1 : 0, () => ReducedMotion ? 1 : 0, v => ReducedMotion = v == 1);
    public void SetLargeText(bool value) => Set(GameOptions.LargeTextKey, value ? 1 : 0, () => LargeText ? 1 : 0, v => LargeText = v == 1);
    public void SetMusicVolume(int value) => Set(GameOptions.MusicVolumeKey, Math.Clamp(value, 0, 100), () => MusicVolume, v => MusicVolume = v);
    public void SetSfxVolume(int value) => Set(GameOptions.SfxVolumeKey, Math.Clamp(value, 0, 100), () => SfxVolume, v => SfxVolume = v);
    public void SetFullScreen(bool value) => Set(GameOptions.FullScreenKey, value ? 1 : 0, () => FullScreen ? 1 : 0, v => FullScreen = v == 1);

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

    private void Set(string key, int value, Func<int> current, Action<int> assign)
    {
        if (current() == value) return;
        assign(value);
        (store ?? World.Current?.Store)?.SetInt(key, value);
        Changed?.Invoke();
    }
}
