using System.Text;
using System.Text.Json;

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
        string[] lines;
        try
        {
            lines = File.ReadAllText(file).Split('\n'); // numbered as the game numbers them: at every newline, nothing else
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"the level set {file} cannot be read: {e.Message}";
        }
        // Blank lines at the end are no levels; a set padded with them is still short.
        int count = lines.Length;
        while (count > 0 && string.IsNullOrWhiteSpace(lines[count - 1])) count--;
        if (count < levelsNeeded)
            return $"the level set {file} holds {count} level{(count == 1 ? "" : "s")}; the game needs {levelsNeeded}";
        // A blank or unreadable line among the levels would be a level of its own and move every later one.
        for (int i = 0; i < levelsNeeded; i++)
            if (Unreadable(lines[i]) is { } why) return $"the level set {file}: line {i + 1} (level {i + 1}) {why}";
        return null;
    }

    /// <summary>
    /// Why the line is no level record: blank, not JSON, or JSON but no array. Only the JSON is read through (what the
    /// record holds is the board's to judge, when it is played): this runs before the first frame, for every level.
    /// </summary>
    internal static string? Unreadable(string line)
    {
        if (string.IsNullOrWhiteSpace(line)) return "is blank";
        var reader = new Utf8JsonReader(Encoding.UTF8.GetBytes(line));
        bool isArray;
        try
        {
            reader.Read();
            isArray = reader.TokenType == JsonTokenType.StartArray;
            while (reader.Read()) { }
        }
        catch (JsonException e)
        {
            return "is not a level record (" + e.Message + ")";
        }
        return isArray ? null : "is not a level record (not a JSON array)";
    }
}
