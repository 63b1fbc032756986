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
        if (dot <= 0 || dot == token.Length - 1 || token.Length > 200 || !IsId(token.AsSpan(0, dot))) return null;
        return (token[..dot], token[(dot + 1)..]);
    }

    /// <summary>The most characters of a player id; the ids made here have 22.</summary>
    public const int MaxIdLength = 64;

    /// <summary>Whether <paramref name="text"/> can be a player id: letters, digits, '-' and '_' only (the ids are base64url).</summary>
    public static bool IsId(ReadOnlySpan<char> text)
    {
        if (text.IsEmpty || text.Length > MaxIdLength) return false;
        foreach (char c in text)
            if (!char.IsAsciiLetterOrDigit(c) && c != '-' && c != '_') return false;
        return true;
    }

    /// <summary>Whether <paramref name="secret"/> hashes to <paramref name="stored"/>; the time taken does not depend on where they differ.</summary>
    public static bool Matches(string secret, byte[]? stored)
    {
        var presented = Hash(secret);
        return stored is { Length: 32 } && CryptographicOperations.FixedTimeEquals(presented, stored);
    }

    private static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
