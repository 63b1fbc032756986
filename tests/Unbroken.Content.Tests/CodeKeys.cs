using System.Text.RegularExpressions;

namespace Unbroken.Content.Tests;

/// <summary>
/// The text-table keys the game's code names, read from its sources: the arguments of the calls that look a key up
/// (Localization.Get, Fill, GetOr, GetString, ShellText.Get), the keys given to labels (TextLocalizer.key, LocalizedLabel,
/// Localize, the editor's tools, SetLabel), the verdicts' keys and the few lists and choices of keys the screens hold.
/// </summary>
internal static class CodeKeys
{
    private const string Key = @"""(?<k>[A-Za-z][A-Za-z0-9_]*)""(?!\s*\+)";

    private static readonly Regex[] Uses =
    [
        new(@"(?:Localization\.(?:Get|Fill|GetOr)|ShellText\.Get|\.GetString)\(\s*" + Key),
        new(@"(?:Localization\.(?:Get|Fill)|\.GetString)\([^""()]*\?\s*" + Key + @"\s*:\s*" + Key),
        new(@"\b[Kk]ey\s*=\s*" + Key),
        new(@"\bkey\s*:\s*" + Key),
        new(@"LocalizedLabel\([^,]+,\s*""[^""]*"",\s*" + Key),
        new(@"SetLabel\(\s*""[^""]*"",\s*" + Key),
        new(@"(?s)Localize\((?:(?!Localize\().)*?\),\s*" + Key + @"\)"),
        new(@"Tool\(canvas,\s*""[^""]*"",\s*" + Key),
        // Any text at all here: a sentence given where a key belongs is the fault to catch. (The design's own score
        // key, DesignScoreKey, is such a sentence on purpose: it finds no entry and shows as written.)
        new(@"\bScoreKey\s*=>\s*""(?<k>[^""]+)"""),
        new(@"\.Open\(\s*" + Key),
        new(@"ShowStatus\(\s*" + Key),
        new(@"InfoPanel\(canvas,\s*""[^""]*"",\s*" + Key + @",\s*(?:[^?,]*\?\s*" + Key + @"\s*:\s*)?" + Key),
    ];

    /// <summary>A list of keys kept in an array: <c>captioned = ["a", "b"]</c>.</summary>
    private static readonly Regex KeyList = new(@"captioned\s*=\s*\[(?<list>[^\]]*)\]");

    private static string SourceRoot
    {
        get
        {
            for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, "Unbroken.slnx"))) return Path.Combine(d.FullName, "src");
            throw new DirectoryNotFoundException("no Unbroken.slnx above " + AppContext.BaseDirectory);
        }
    }

    /// <summary>Every key found, with the file that names it first.</summary>
    public static Dictionary<string, string> Find()
    {
        var found = new Dictionary<string, string>(StringComparer.Ordinal);
        var files = Directory.EnumerateFiles(Path.Combine(SourceRoot, "Unbroken.Game"), "*.cs", SearchOption.AllDirectories)
            .Concat(Directory.EnumerateFiles(Path.Combine(SourceRoot, "Unbroken.Forge", "Play"), "*.cs"))
            .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}", StringComparison.Ordinal)
                        && !f.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}", StringComparison.Ordinal));
        foreach (var file in files)
        {
            var text = File.ReadAllText(file);
            var name = Path.GetFileName(file);
            foreach (var use in Uses)
                foreach (Match m in use.Matches(text))
                    foreach (Capture c in m.Groups["k"].Captures)
                        found.TryAdd(c.Value, name);
            foreach (Match m in KeyList.Matches(text))
                foreach (Match k in Regex.Matches(m.Groups["list"].Value, Key))
                    found.TryAdd(k.Groups["k"].Value, name);
        }
        return found;
    }
}
