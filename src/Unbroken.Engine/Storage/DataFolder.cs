namespace Unbroken.Engine;

/// <summary>The operating systems whose conventions decide where the per-user data folder is.</summary>
public enum DataPlatform
{
    Linux,
    Windows,
    MacOS,
}

/// <summary>Finds the per-user folder that holds the game's saved progress.</summary>
public static class DataFolder
{
    public const string AppFolderName = "Unbroken";

    /// <summary>The command-line option that puts the data somewhere else: <c>--data-dir DIR</c> or <c>--data-dir=DIR</c>.</summary>
    public const string OverrideOption = "--data-dir";

    public static DataPlatform CurrentPlatform =>
        OperatingSystem.IsWindows() ? DataPlatform.Windows
        : OperatingSystem.IsMacOS() ? DataPlatform.MacOS
        : DataPlatform.Linux;

    /// <summary>The data folder for this user on this machine; <paramref name="overrideDir"/> wins when given.</summary>
    public static string Resolve(string? overrideDir) =>
        Resolve(overrideDir, Environment.GetEnvironmentVariable, CurrentPlatform);

    /// <summary>
    /// The data folder by the conventions of <paramref name="platform"/>, reading the environment through
    /// <paramref name="getEnv"/>: Linux <c>$XDG_DATA_HOME/Unbroken</c> or <c>~/.local/share/Unbroken</c>,
    /// Windows <c>%APPDATA%\Unbroken</c>, macOS <c>~/Library/Application Support/Unbroken</c>.
    /// </summary>
    public static string Resolve(string? overrideDir, Func<string, string?> getEnv, DataPlatform platform)
    {
        ArgumentNullException.ThrowIfNull(getEnv);
        if (!string.IsNullOrWhiteSpace(overrideDir)) return Path.GetFullPath(overrideDir);

        if (platform == DataPlatform.Windows && Usable(getEnv("APPDATA"), platform) is { } appData)
            return Join(platform, appData, AppFolderName);
        // The XDG convention ignores a relative XDG_DATA_HOME.
        if (platform == DataPlatform.Linux && Usable(getEnv("XDG_DATA_HOME"), platform) is { } xdg)
            return Join(platform, xdg, AppFolderName);

        var home = Usable(getEnv(platform == DataPlatform.Windows ? "USERPROFILE" : "HOME"), platform);
        if (home == null)
        {
            // No usable variable: ask the runtime for the profile folder, and at worst use the working folder.
            home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            if (string.IsNullOrEmpty(home)) home = Directory.GetCurrentDirectory();
        }
        return platform switch
        {
            DataPlatform.Windows => Join(platform, home, "AppData", "Roaming", AppFolderName),
            DataPlatform.MacOS => Join(platform, home, "Library", "Application Support", AppFolderName),
            _ => Join(platform, home, ".local", "share", AppFolderName),
        };
    }

    /// <summary>The value of <see cref="OverrideOption"/> in <paramref name="args"/>, or null when it is absent.</summary>
    public static string? OverrideFromArgs(IReadOnlyList<string> args)
    {
        ArgumentNullException.ThrowIfNull(args);
        string? found = null;
        for (var i = 0; i < args.Count; i++)
        {
            if (args[i] == OverrideOption && i + 1 < args.Count) found = args[++i];
            else if (args[i].StartsWith(OverrideOption + "=", StringComparison.Ordinal)) found = args[i][(OverrideOption.Length + 1)..];
        }
        return string.IsNullOrWhiteSpace(found) ? null : found;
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
