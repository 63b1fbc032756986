namespace Unbroken.Engine;

/// <summary>The operating systems whose conventions decide where the per-user data folder is.</summary>
public enum DataPlatform
{
    Linux,
    Windows,
    MacOS,
}

/// <summary>Finds the per-user folder that holds an application's saved data, by the conventions of each system.</summary>
public static class UserDataFolder
{
    public static DataPlatform CurrentPlatform =>
        OperatingSystem.IsWindows() ? DataPlatform.Windows
        : OperatingSystem.IsMacOS() ? DataPlatform.MacOS
        : DataPlatform.Linux;

    /// <summary>The folder <paramref name="appFolderName"/> for this user on this machine; <paramref name="overrideDir"/> wins when given.</summary>
    public static string Resolve(string appFolderName, string? overrideDir) =>
        Resolve(appFolderName, overrideDir, Environment.GetEnvironmentVariable, CurrentPlatform);

    /// <summary>
    /// The folder <paramref name="appFolderName"/> by the conventions of <paramref name="platform"/>, reading the
    /// environment through <paramref name="getEnv"/>: Linux <c>$XDG_DATA_HOME/NAME</c> or <c>~/.local/share/NAME</c>,
    /// Windows <c>%APPDATA%\NAME</c>, macOS <c>~/Library/Application Support/NAME</c>.
    /// </summary>
    public static string Resolve(string appFolderName, string? overrideDir, Func<string, string?> getEnv, DataPlatform platform)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(appFolderName);
        ArgumentNullException.ThrowIfNull(getEnv);
        if (!string.IsNullOrWhiteSpace(overrideDir)) return Path.GetFullPath(overrideDir);

        if (platform == DataPlatform.Windows && Usable(getEnv("APPDATA"), platform) is { } appData)
            return Join(platform, appData, appFolderName);
        // The XDG convention ignores a relative XDG_DATA_HOME.
        if (platform == DataPlatform.Linux && Usable(getEnv("XDG_DATA_HOME"), platform) is { } xdg)
            return Join(platform, xdg, appFolderName);

        var home = Usable(getEnv(platform == DataPlatform.Windows ? "USERPROFILE" : "HOME"), platform);
        if (home == null)
        {
            // No usable variable: ask the runtime for the profile folder, and at worst use the working folder.
            home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            if (string.IsNullOrEmpty(home)) home = Directory.GetCurrentDirectory();
        }
        return platform switch
        {
            DataPlatform.Windows => Join(platform, home, "AppData", "Roaming", appFolderName),
            DataPlatform.MacOS => Join(platform, home, "Library", "Application Support", appFolderName),
            _ => Join(platform, home, ".local", "share", appFolderName),
        };
    }

    private static string? Usable(string? value, DataPlatform platform)
    {
        if (string.IsNullOrWhiteSpace(value)) return null;
        var rooted = platform == DataPlatform.Windows
            ? value.Length >= 3 && char.IsAsciiLetter(value[0]) && value[1] == ':' && value[2] is '\\' or '/'
              || value.StartsWith(@"\\", StringComparison.Ordinal)
            : value.StartsWith('/');
        return rooted ? value : null;
    }

    private static string Join(DataPlatform platform, string root, params string[] parts)
    {
        var separator = platform == DataPlatform.Windows ? '\\' : '/';
        return root.TrimEnd('/', separator) + separator + string.Join(separator, parts);
    }
}
