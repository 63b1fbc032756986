namespace Unbroken.Engine;

/// <summary>The one rule for web addresses the game may open: what the settings accept is what the opener opens.</summary>
public static class WebAddress
{
    public const int MaxLength = 2048;

    /// <summary>Absolute https, a host, no user name or password, no blanks or control characters, at most <see cref="MaxLength"/> characters.</summary>
    public static bool IsOpenable(string? address)
    {
        if (string.IsNullOrEmpty(address) || address.Length > MaxLength) return false;
        foreach (char c in address)
            if (char.IsControl(c) || char.IsWhiteSpace(c)) return false;
        return Uri.TryCreate(address, UriKind.Absolute, out var uri)
            && uri.Scheme == Uri.UriSchemeHttps
            && !string.IsNullOrEmpty(uri.Host)
            && string.IsNullOrEmpty(uri.UserInfo);
    }
}
