using System.Security.Cryptography;
using System.Text;

namespace Unbroken.Scores;

/// <summary>
/// Player identifiers and their secret tokens. A token is "id.secret"; the store keeps only the SHA-256 of the secret
/// (a random 256-bit secret needs no slow hash), and a presented secret is compared with it in constant time.
/// </summary>
public static class Tokens
{
    public static string NewId() => Base64Url(RandomNumberGenerator.GetBytes(16));

    /// <summary>A new player's token and the hash the store keeps of it.</summary>
    public static (string token, byte[] hash) New(string playerId)
    {
        var secret = Base64Url(RandomNumberGenerator.GetBytes(32));
        return (playerId + "." + secret, Hash(secret));
    }

    public static byte[] Hash(string secret) => SHA256.HashData(Encoding.UTF8.GetBytes(secret));

    /// <summary>Splits "Bearer id.secret"; null for anything else.</summary>
    public static (string id, string secret)? Read(string? authorization)
    {
        const string scheme = "Bearer ";
        if (authorization is null || !authorization.StartsWith(scheme, StringComparison.OrdinalIgnoreCase)) return null;
        var token = authorization[scheme.Length..].Trim();
        int dot = token.IndexOf('.', StringComparison.Ordinal);
        if (dot <= 0 || dot == token.Length - 1 || token.Length > 200) return null;
        return (token[..dot], token[(dot + 1)..]);
    }

    /// <summary>Whether <paramref name="secret"/> hashes to <paramref name="stored"/>; the time taken does not depend on where they differ.</summary>
    public static bool Matches(string secret, byte[]? stored)
    {
        var presented = Hash(secret);
        return stored is { Length: 32 } && CryptographicOperations.FixedTimeEquals(presented, stored);
    }

    private static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}

/// <summary>Player names as boards show them.</summary>
public static class Names
{
    public const int MaxLength = 32;
    public const string Default = "Player";

    /// <summary>No control or formatting characters (no line breaks, no hidden direction marks), blanks folded, trimmed, at most 32 characters, never empty.</summary>
    public static string Clean(string? raw)
    {
        var sb = new StringBuilder();
        bool blank = false;
        foreach (var rune in (raw ?? "").EnumerateRunes())
        {
            var cat = Rune.GetUnicodeCategory(rune);
            if (cat is System.Globalization.UnicodeCategory.Control or System.Globalization.UnicodeCategory.Format
                or System.Globalization.UnicodeCategory.Surrogate or System.Globalization.UnicodeCategory.PrivateUse
                or System.Globalization.UnicodeCategory.OtherNotAssigned or System.Globalization.UnicodeCategory.LineSeparator
                or System.Globalization.UnicodeCategory.ParagraphSeparator) continue;
            if (Rune.IsWhiteSpace(rune))
            {
                blank = sb.Length > 0;
                continue;
            }
            if (blank) sb.Append(' ');
            blank = false;
            sb.Append(rune.ToString());
        }
        var s = sb.ToString();
        if (s.Length > MaxLength)
        {
            int cut = MaxLength;
            if (char.IsHighSurrogate(s[cut - 1])) cut--;
            s = s[..cut].TrimEnd();
        }
        return s.Length == 0 ? Default : s;
    }
}
