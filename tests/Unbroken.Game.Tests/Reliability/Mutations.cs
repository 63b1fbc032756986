using System.Text;
using System.Text.Json.Nodes;

namespace Unbroken.Game.Tests.Reliability;

/// <summary>Seeded mutations of texts for the fuzz tests: character edits, cut and copied spans, and inserted tokens.</summary>
internal static class Mutations
{
    /// <summary>Applies one to four random edits; <paramref name="alphabet"/> gives the characters that may be written.</summary>
    public static string Edit(string text, Random random, string alphabet, string[] tokens)
    {
        var s = new StringBuilder(text);
        int edits = random.Next(1, 5);
        for (int e = 0; e < edits; e++)
        {
            int at = s.Length == 0 ? 0 : random.Next(s.Length);
            switch (random.Next(6))
            {
                case 0 when s.Length > 0:
                    s[at] = alphabet[random.Next(alphabet.Length)];
                    break;
                case 1 when s.Length > 0:
                    s.Remove(at, Math.Min(s.Length - at, random.Next(1, 12)));
                    break;
                case 2 when s.Length > 0:
                    var span = s.ToString(at, Math.Min(s.Length - at, random.Next(1, 40)));
                    s.Insert(random.Next(s.Length + 1), span);
                    break;
                case 3:
                    s.Insert(at, tokens[random.Next(tokens.Length)]);
                    break;
                case 4:
                    s.Insert(at, alphabet[random.Next(alphabet.Length)]);
                    break;
                default:
                    if (s.Length > 1) s.Length = random.Next(s.Length); // cut short
                    break;
            }
        }
        return s.ToString();
    }

    /// <summary>
    /// Replaces, removes or duplicates one random value inside a JSON tree (or swaps two elements of an array) and
    /// writes it back compactly; the text stays JSON, so the reader gets past the parser.
    /// </summary>
    public static string EditTree(JsonNode root, Random random, string[] values)
    {
        var all = new List<JsonNode>();
        Collect(root, all);
        var target = all[random.Next(all.Count)];
        var parent = target.Parent as JsonArray;
        var replacement = JsonNode.Parse(values[random.Next(values.Length)]);
        if (parent is null) return replacement?.ToJsonString() ?? "null";
        int index = parent.IndexOf(target);
        switch (random.Next(4))
        {
            case 0:
                parent[index] = replacement;
                break;
            case 1:
                parent.RemoveAt(index);
                break;
            case 2:
                parent.Insert(index, target.DeepClone());
                break;
            default:
                int other = random.Next(parent.Count);
                var a = parent[index]?.DeepClone();
                var b = parent[other]?.DeepClone();
                parent[index] = b;
                parent[other] = a;
                break;
        }
        return root.ToJsonString();
    }

    private static void Collect(JsonNode node, List<JsonNode> all)
    {
        all.Add(node);
        if (node is JsonArray a)
            foreach (var child in a)
                if (child is not null) Collect(child, all);
    }
}
