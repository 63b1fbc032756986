using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Unbroken.Desktop.Platform;

/// <summary>
/// The user's language by its English name ("English", "Spanish", ...; "Unknown" when it cannot be told), read from
/// the locale settings: LANGUAGE, LC_ALL, LC_MESSAGES and LANG on Linux and macOS (then the macOS user default),
/// the user's locale on Windows.
/// </summary>
public static class SystemLanguages
{
    public const string Unknown = "Unknown";

    private static readonly Dictionary<string, string> Names = new(StringComparer.OrdinalIgnoreCase)
    {
        ["af"] = "Afrikaans", ["ar"] = "Arabic", ["eu"] = "Basque", ["be"] = "Belarusian", ["bg"] = "Bulgarian",
        ["ca"] = "Catalan", ["zh"] = "Chinese", ["cs"] = "Czech", ["da"] = "Danish", ["nl"] = "Dutch",
        ["en"] = "English", ["et"] = "Estonian", ["fo"] = "Faroese", ["fi"] = "Finnish", ["fr"] = "French",
        ["de"] = "German", ["el"] = "Greek", ["he"] = "Hebrew", ["iw"] = "Hebrew", ["hi"] = "Hindi",
        ["hu"] = "Hungarian", ["is"] = "Icelandic", ["id"] = "Indonesian", ["in"] = "Indonesian", ["it"] = "Italian",
        ["ja"] = "Japanese", ["ko"] = "Korean", ["lv"] = "Latvian", ["lt"] = "Lithuanian", ["no"] = "Norwegian",
        ["nb"] = "Norwegian", ["nn"] = "Norwegian", ["pl"] = "Polish", ["pt"] = "Portuguese", ["ro"] = "Romanian",
        ["ru"] = "Russian", ["sr"] = "SerboCroatian", ["hr"] = "SerboCroatian", ["sh"] = "SerboCroatian",
        ["sk"] = "Slovak", ["sl"] = "Slovenian", ["es"] = "Spanish", ["sv"] = "Swedish", ["th"] = "Thai",
        ["tr"] = "Turkish", ["uk"] = "Ukrainian", ["vi"] = "Vietnamese",
    };

    /// <summary>The language of this user on this machine.</summary>
    public static string Current()
    {
        if (OperatingSystem.IsWindows()) return FromLocale(WindowsLocale());
        var fromEnv = FromEnvironment(Environment.GetEnvironmentVariable);
        if (fromEnv != Unknown || !OperatingSystem.IsMacOS()) return fromEnv;
        return FromLocale(MacLocale());
    }

    /// <summary>The language the locale variables name, in the order the C library reads them.</summary>
    public static string FromEnvironment(Func<string, string?> getEnv)
    {
        // LANGUAGE is a priority list ("es:en") that counts only when a locale is set at all.
        var locale = First(getEnv("LC_ALL"), getEnv("LC_MESSAGES"), getEnv("LANG"));
        var list = getEnv("LANGUAGE");
        if (!string.IsNullOrWhiteSpace(list) && locale is not null && !IsPlainC(locale))
            foreach (var entry in list.Split(':', StringSplitOptions.RemoveEmptyEntries))
                if (FromLocale(entry) is var name && name != Unknown) return name;
        return FromLocale(locale);
    }

    /// <summary>The language of a locale name such as "es_ES.UTF-8", "pt-BR" or "de"; "C" and "POSIX" name none.</summary>
    public static string FromLocale(string? locale)
    {
        if (string.IsNullOrWhiteSpace(locale) || IsPlainC(locale)) return Unknown;
        int end = 0;
        while (end < locale.Length && char.IsAsciiLetter(locale[end])) end++;
        if (end < 2 || end > 3) return Unknown;
        return Names.TryGetValue(locale[..end], out var name) ? name : Unknown;
    }

    private static bool IsPlainC(string locale)
    {
        var l = locale.Trim();
        return l == "C" || l.StartsWith("C.", StringComparison.Ordinal) || l == "POSIX";
    }

    private static string? First(params string?[] values)
    {
        foreach (var v in values)
            if (!string.IsNullOrWhiteSpace(v)) return v;
        return null;
    }

    private static unsafe string? WindowsLocale()
    {
        char* buffer = stackalloc char[85];
        int n = GetUserDefaultLocaleName(buffer, 85);
        return n > 1 ? new string(buffer, 0, n - 1) : null;
    }

    [DllImport("kernel32.dll", ExactSpelling = true)]
    private static extern unsafe int GetUserDefaultLocaleName(char* lpLocaleName, int cchLocaleName);

    private static string? MacLocale()
    {
        try
        {
            var info = new ProcessStartInfo("defaults") { RedirectStandardOutput = true, UseShellExecute = false };
            foreach (var a in new[] { "read", "-g", "AppleLocale" }) info.ArgumentList.Add(a);
            using var p = Process.Start(info);
            if (p is null) return null;
            var text = p.StandardOutput.ReadToEnd();
            return p.WaitForExit(2000) ? text.Trim() : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            return null;
        }
    }
}
