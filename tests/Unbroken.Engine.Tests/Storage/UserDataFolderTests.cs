/*
 * Checks how UserDataFolder.Resolve picks the data folder from an app name, an optional override,
 * a variable lookup and a platform. Lookup and platform are passed in, so the rules of all three
 * platforms are tested on whichever system runs the tests.
 */
using Unbroken.Engine;

namespace Unbroken.Engine.Tests.Storage;

public sealed class UserDataFolderTests
{
    /// <summary>
    /// An empty or relative XDG_DATA_HOME counts as unset, and a trailing slash is not doubled. The
    /// Windows rows expect backslashes on any host, so the joining must follow the platform
    /// argument and not the running system.
    /// </summary>
    public static TheoryData<DataPlatform, string, string> Cases => new()
    {
        // platform, environment ("NAME=value;..."), expected folder
        { DataPlatform.Linux, "XDG_DATA_HOME=/data/ada;HOME=/home/ada", "/data/ada/Unbroken" },
        { DataPlatform.Linux, "XDG_DATA_HOME=/data/ada/;HOME=/home/ada", "/data/ada/Unbroken" },
        { DataPlatform.Linux, "HOME=/home/ada", "/home/ada/.local/share/Unbroken" },
        { DataPlatform.Linux, "XDG_DATA_HOME=;HOME=/home/ada", "/home/ada/.local/share/Unbroken" },
        { DataPlatform.Linux, "XDG_DATA_HOME=relative/dir;HOME=/home/ada", "/home/ada/.local/share/Unbroken" },
        { DataPlatform.Windows, @"APPDATA=C:\Users\Ada\AppData\Roaming;USERPROFILE=C:\Users\Ada", @"C:\Users\Ada\AppData\Roaming\Unbroken" },
        { DataPlatform.Windows, @"USERPROFILE=C:\Users\Ada", @"C:\Users\Ada\AppData\Roaming\Unbroken" },
        { DataPlatform.Windows, @"APPDATA=\\server\profiles\ada", @"\\server\profiles\ada\Unbroken" },
        { DataPlatform.MacOS, "HOME=/Users/ada;XDG_DATA_HOME=/elsewhere", "/Users/ada/Library/Application Support/Unbroken" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_folder_follows_the_conventions_of_each_platform(DataPlatform platform, string environment, string expected)
    {
        // Splitting at the first "=" only lets a value contain one, and "XDG_DATA_HOME=" becomes
        // an empty value, not a missing one.
        var env = environment.Split(';').Select(p => p.Split('=', 2)).ToDictionary(p => p[0], p => p[1]);
        Assert.Equal(expected, UserDataFolder.Resolve("Unbroken", null, name => env.GetValueOrDefault(name), platform));
    }

    [Theory]
    [InlineData(DataPlatform.Linux)]
    [InlineData(DataPlatform.Windows)]
    [InlineData(DataPlatform.MacOS)]
    public void An_override_wins_on_every_platform(DataPlatform platform)
    {
        var dir = Path.Combine(Path.GetTempPath(), "somewhere");
        // An override is the folder itself: no app name is appended, and a relative one is
        // resolved against the current directory.
        Assert.Equal(dir, UserDataFolder.Resolve("Unbroken", dir, _ => "/from/the/environment", platform));
        Assert.Equal(Path.GetFullPath("rel"), UserDataFolder.Resolve("Unbroken", "rel", _ => "/from/the/environment", platform));
    }

    [Fact]
    public void Without_any_usable_variable_the_folder_is_still_an_absolute_path_of_the_app()
    {
        // A blank override counts as none, and the lookup knows no variable, so only the last
        // fallback is left.
        var folder = UserDataFolder.Resolve("Unbroken", "  ", _ => null, DataPlatform.Linux);
        Assert.True(Path.IsPathRooted(folder), folder);
        Assert.Equal("Unbroken", Path.GetFileName(folder));
    }
}
