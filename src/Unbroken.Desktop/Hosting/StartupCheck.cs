namespace Unbroken.Desktop.Hosting;

/// <summary>
/// What must be there before a window opens: the content folder beside the executable and a level set of at least
/// one record per level. Anything else missing (a sprite, a clip, the font) is only warned about, later.
/// </summary>
public static class StartupCheck
{
    public const string LevelSetPath = "datas/datas";
    private static readonly string[] LevelSetExtensions = [".txt", ".json", ""];

    /// <summary>The one line that names what is missing, or null when the game can start.</summary>
    public static string? Problem(string contentRoot, int levelsNeeded)
    {
        if (!Directory.Exists(contentRoot))
            return $"the content folder is missing: expected {contentRoot} beside the executable";
        string? file = null;
        foreach (var ext in LevelSetExtensions)
        {
            var f = Path.Combine(contentRoot, LevelSetPath.Replace('/', Path.DirectorySeparatorChar) + ext);
            if (File.Exists(f)) { file = f; break; }
        }
        if (file is null) return $"the level set is missing: expected {LevelSetPath} in {contentRoot}";
        int count;
        try
        {
            count = 0;
            foreach (var line in File.ReadLines(file))
                if (!string.IsNullOrWhiteSpace(line)) count++;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"the level set {file} cannot be read: {e.Message}";
        }
        return count < levelsNeeded
            ? $"the level set {file} holds {count} level{(count == 1 ? "" : "s")}; the game needs {levelsNeeded}"
            : null;
    }
}
