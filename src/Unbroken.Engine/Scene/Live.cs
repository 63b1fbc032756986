namespace Unbroken.Engine;

/// <summary>
/// The one existence test for scene handles: a destroyed object or component reads as absent.
/// <c>==</c> and <c>!=</c> on <see cref="GameObject"/> and <see cref="Component"/> follow the same rule,
/// but <c>is null</c> does not, so code tests handles with <see cref="IsLive(GameObject?)"/>.
/// </summary>
public static class Live
{
    public static bool IsLive([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] this GameObject? o) =>
        o is not null && !o.destroyed;

    public static bool IsLive([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] this Component? c) =>
        c is not null && !c.destroyed && !c.gameObject.destroyed;

    /// <summary>The handle itself when live, otherwise null.</summary>
    public static T? OrNull<T>(this T? c) where T : Component => c.IsLive() ? c : null;
}
