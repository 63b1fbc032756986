using Unbroken.Engine;

namespace Unbroken.Game;

/// <summary>The level set of the puzzle scene: one JSON level record per line of the resource "datas/datas". It keeps the name the game's design gives it.</summary>
public sealed class Datas : Singleton<Datas>
{
    public const string ResourcePath = "datas/datas";

    public TextAsset? datas;

    /// <summary>Loads the level set and returns its lines in file order (split at every newline; empty lines count).</summary>
    public string[] getData()
    {
        datas = Resources.Load(ResourcePath);
        return Split(datas?.text ?? "");
    }

    internal static string[] Split(string text) => text.Split('\n');
}
