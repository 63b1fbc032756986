using Stopwatch = System.Diagnostics.Stopwatch;
using System.Text;
using Unbroken.Engine;
using Unbroken.Game;
using Xunit.Abstractions;

namespace Unbroken.Game.Tests.Reliability;

/// <summary>
/// Ten thousand mutated pairs of text tables through <see cref="Localization.Generate"/>: nothing throws, every
/// table holds exactly what the line rules give, lookups answer from it, and a repeated key or a repeated resource
/// name is named in one log line while a clean pair of tables gives none.
/// </summary>
public sealed class TextTableFuzzTests(ITestOutputHelper output)
{
    private const int Tables = 10_000;
    private const int Seed = 33;

    private const string Alphabet = "=\\n =\t\r\nab#1\u00a0\u2003\u200b\ufeff\u00e9\u2605\ud800\0";
    private static readonly string[] Tokens =
        ["\\n", " = ", "==", "\r\n", "\n\n", "\n=\n", "key = value", "\nbtnStart = again\n", "\\\\n", "=\\n", "\\n\\n", " \\", "\n  level  =  Nivel  \n"];

    [Fact]
    [Trait("Category", "Slow")]
    public void Mutated_tables_read_by_the_line_rules_and_every_repeat_is_logged()
    {
        var clock = Stopwatch.StartNew();
        var sources = Localization.LanguagePaths.Select(p => File.ReadAllText(Path.Combine(GameTestHost.ContentRoot, p + ".txt"))).ToArray();
        var random = new Random(Seed);
        var log = new List<string>();
        using var sink = Debug.Capture(l => { lock (log) log.Add(l); });
        int withRepeats = 0, sameNames = 0;

        for (int t = 0; t < Tables; t++)
        {
            var texts = sources.Select(s => Mutate(s, random)).ToArray();
            string[] names = random.Next(20) == 0 ? ["english", "english"] : ["english", "spanish"];
            var loc = new Localization { languages = [new TextAsset(names[0], texts[0]), new TextAsset(names[1], texts[1])] };
            lock (log) log.Clear();

            loc.Generate();
            loc.SetLanguage(0);

            var (expected, repeats) = Read(texts[0]);
            var what = $"table {t}:\n{Escape(texts[0])}";
            Assert.True(loc.CurrentData is not null && Same(expected, loc.CurrentData), what);
            foreach (var (key, value) in expected) Assert.Equal(value, loc.GetString(key));
            Assert.Equal("\u0001absent", loc.GetString("\u0001absent"));
            Assert.True(Same(expected, Localization.ParseTable(texts[0].Replace("\n", "\r\n", StringComparison.Ordinal))), what + "\nwith CR LF line ends");

            var expectedLines = new List<string>();
            if (repeats > 0) expectedLines.Add($"'{names[0]}'");
            if (Read(texts[1]).repeats > 0) expectedLines.Add($"'{names[1]}'");
            if (names[0] == names[1]) expectedLines.Add("a second resource");
            withRepeats += repeats > 0 ? 1 : 0;
            sameNames += names[0] == names[1] ? 1 : 0;
            lock (log)
            {
                Assert.True(log.Count == expectedLines.Count, $"{what}\nexpected lines about {string.Join(", ", expectedLines)}, the log says:\n{string.Join("\n", log)}");
                for (int i = 0; i < log.Count; i++)
                {
                    Assert.StartsWith("warning: text table", log[i]);
                    Assert.Contains(expectedLines[i], log[i]);
                }
            }
        }
        output.WriteLine($"{Tables} pairs of tables ({withRepeats} with a repeated key, {sameNames} with one name twice) in {clock.Elapsed.TotalSeconds:F1} s");
        Assert.InRange(withRepeats, Tables / 20, Tables - Tables / 20); // the mutations reach both kinds
    }

    private static string Mutate(string text, Random random)
    {
        var s = Mutations.Edit(text, random, Alphabet, Tokens);
        if (random.Next(4) != 0) return s;
        // Now and then a whole line again, elsewhere: the way a key comes to be repeated.
        var lines = s.Split('\n').ToList();
        lines.Insert(random.Next(lines.Count + 1), lines[random.Next(lines.Count)]);
        return string.Join('\n', lines);
    }

    /// <summary>
    /// The line rules, read on their own: the first equals sign parts key from value, white space goes from both
    /// ends of each, then backslash-n becomes a line break until none is left; the first line of a key wins.
    /// </summary>
    private static (Dictionary<string, string> table, int repeats) Read(string text)
    {
        var table = new Dictionary<string, string>(StringComparer.Ordinal);
        int repeats = 0;
        int start = 0;
        while (start <= text.Length)
        {
            int end = text.IndexOf('\n', start);
            if (end < 0) end = text.Length;
            var line = text.AsSpan(start, end - start);
            start = end + 1;
            int eq = line.IndexOf('=');
            if (eq < 0) continue;
            var key = Strip(line[..eq]);
            var value = Strip(line[(eq + 1)..]);
            var sb = new StringBuilder(value);
            for (int i = 0; i + 1 < sb.Length;)
            {
                if (sb[i] == '\\' && sb[i + 1] == 'n')
                {
                    sb.Remove(i, 2).Insert(i, '\n');
                    i = Math.Max(0, i - 1);
                }
                else i++;
            }
            if (!table.TryAdd(key, sb.ToString())) repeats++;
        }
        return (table, repeats);
    }

    private static string Strip(ReadOnlySpan<char> s)
    {
        int a = 0, b = s.Length;
        while (a < b && char.IsWhiteSpace(s[a])) a++;
        while (b > a && char.IsWhiteSpace(s[b - 1])) b--;
        return s[a..b].ToString();
    }

    private static bool Same(Dictionary<string, string> a, IReadOnlyDictionary<string, string> b) =>
        a.Count == b.Count && a.All(e => b.TryGetValue(e.Key, out var v) && v == e.Value);

    private static string Escape(string s) => s.Replace("\r", "\\r", StringComparison.Ordinal).Replace("\0", "\\0", StringComparison.Ordinal);
}
