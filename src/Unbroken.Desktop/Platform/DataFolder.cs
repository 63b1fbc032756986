using Unbroken.Engine;

namespace Unbroken.Desktop.Platform;

/// <summary>The game's data folder: "Unbroken" in the user's data folder, or the folder given with <c>--data-dir</c>.</summary>
public static class DataFolder
{
    public const string AppFolderName = "Unbroken";

    public static string Resolve(string? dataDir) => UserDataFolder.Resolve(AppFolderName, dataDir);
}
