namespace Unbroken.Engine;

public sealed partial class GameObject
{
    // The function that built this template; null for an object that is not one.
    internal Func<GameObject>? build;

    /// <summary>True for an object made with <see cref="Template"/>, which <see cref="Object.Instantiate(GameObject, GameObject?, bool)"/> can copy.</summary>
    public bool IsTemplate => build is not null;

    /// <summary>
    /// Builds a template by running <paramref name="build"/> and keeps the function: a copy of the template is made
    /// by running it again, so a copy has the template's parts, names and settings, its references point at its own
    /// parts and nothing is shared with the template or with other copies. The function builds the same object
    /// every time it runs.
    /// </summary>
    public static GameObject Template(Func<GameObject> build)
    {
        var template = build();
        template.build = build;
        return template;
    }
}
