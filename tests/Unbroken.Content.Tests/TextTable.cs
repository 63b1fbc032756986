namespace Unbroken.Content.Tests;

/// <summary>
/// A text table read the way the game reads it: the key is what stands before the first '=',
/// the value what follows it, both trimmed; a backslash-n in a value is a line break; lines
/// without '=' are skipped.
/// </summary>
internal sealed class TextTable
{
    public required string File { get; init; }
    public required IReadOnlyDictionary<string, string> Entries { get; init; }
    public required IReadOnlyList<string> DuplicateKeys { get; init; }
    public required IReadOnlyList<(int Line, string Text)> EntryLines { get; init; }

    public string this[string key] => Entries[key];

    public static TextTable Load(string language)
    {
        string path = Content.PathOf("lang", language + ".txt");
        var entries = new Dictionary<string, string>(StringComparer.Ordinal);
        var dups = new List<string>();
        var lines = new List<(int, string)>();
        int n = 0;
        foreach (string line in System.IO.File.ReadLines(path))
        {
            n++;
            int eq = line.IndexOf('=');
            if (eq < 0) continue;
            lines.Add((n, line));
            string key = line[..eq].Trim();
            string value = line[(eq + 1)..].Trim().Replace("\\n", "\n");
            if (!entries.TryAdd(key, value)) dups.Add(key);
        }
        return new TextTable { File = path, Entries = entries, DuplicateKeys = dups, EntryLines = lines };
    }
}
