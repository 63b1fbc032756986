using System.Globalization;
using Unbroken.Game;

namespace Unbroken.Desktop.Automation;

/// <summary>The player's options a script can set, one for each of <see cref="GameOptions"/>.</summary>
public enum ScriptOption { Language, Palette, Motion, Text, Music, Sfx, FullScreen }

/// <summary>Sets one of the player's options, as the settings panel would; takes no frame.</summary>
public sealed record OptionCommand(int Line, ScriptOption Option, int Value) : ScriptCommand(Line);

/// <summary>
/// The "option NAME VALUE" line: language english|spanish (or its number from 0), palette safe|standard,
/// motion reduced|full, text large|normal, music 0-100, sfx 0-100, fullscreen on|off.
/// </summary>
public static class OptionVerb
{
    public const string Usage = "option NAME VALUE   (language english|spanish, palette safe|standard, motion reduced|full,\n" +
                                "                     text large|normal, music 0-100, sfx 0-100, fullscreen on|off)";

    private static readonly (string Name, ScriptOption Option, string[] Values)[] Table =
    [
        ("language", ScriptOption.Language, LanguageNames()),
        ("palette", ScriptOption.Palette, ["standard", "safe"]),
        ("motion", ScriptOption.Motion, ["full", "reduced"]),
        ("text", ScriptOption.Text, ["normal", "large"]),
        ("music", ScriptOption.Music, []),
        ("sfx", ScriptOption.Sfx, []),
        ("fullscreen", ScriptOption.FullScreen, ["off", "on"]),
    ];

    /// <summary>The words after "option"; throws <see cref="ScriptException"/> for a name or value it does not know.</summary>
    public static OptionCommand Parse(int line, string[] words)
    {
        string names = string.Join(", ", Table.Select(t => t.Name));
        if (words.Length != 2) throw new ScriptException(line, "option wants NAME VALUE; the names are " + names);
        string name = words[0].ToLowerInvariant(), value = words[1].ToLowerInvariant();
        foreach (var (n, option, values) in Table)
        {
            if (n != name) continue;
            if (values.Length == 0)
            {
                if (int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int percent) && percent <= 100)
                    return new OptionCommand(line, option, percent);
                throw new ScriptException(line, $"option {n}: a volume from 0 to 100, not '{words[1]}'");
            }
            int at = Array.IndexOf(values, value);
            if (at < 0 && option == ScriptOption.Language
                && int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int index) && index < values.Length)
                at = index;
            if (at >= 0) return new OptionCommand(line, option, at);
            throw new ScriptException(line, $"option {n}: {string.Join(" or ", values)}, not '{words[1]}'");
        }
        throw new ScriptException(line, $"option: '{words[0]}' is not an option; the options are {names}");
    }

    /// <summary>Sets the option through <see cref="GameOptions"/>, which stores it and tells the screens.</summary>
    public static void Apply(OptionCommand command)
    {
        int v = command.Value;
        switch (command.Option)
        {
            case ScriptOption.Language: GameOptions.SetLanguage(v); break;
            case ScriptOption.Palette: GameOptions.SetColourSafe(v == 1); break;
            case ScriptOption.Motion: GameOptions.SetReducedMotion(v == 1); break;
            case ScriptOption.Text: GameOptions.SetLargeText(v == 1); break;
            case ScriptOption.Music: GameOptions.SetMusicVolume(v); break;
            case ScriptOption.Sfx: GameOptions.SetSfxVolume(v); break;
            case ScriptOption.FullScreen: GameOptions.SetFullScreen(v == 1); break;
        }
    }

    /// <summary>The languages by the name of their text table ("lang/english" is english), in the options' order.</summary>
    private static string[] LanguageNames() =>
        Localization.LanguagePaths.Take(GameOptions.LanguageCount).Select(p => p[(p.LastIndexOf('/') + 1)..]).ToArray();
}
