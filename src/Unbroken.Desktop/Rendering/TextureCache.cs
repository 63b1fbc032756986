using Raylib_cs;
using Unbroken.Engine;

namespace Unbroken.Desktop.Rendering;

/// <summary>PNG sprites as textures: each file loaded once, when first drawn, mipmapped for smooth scaling; all released together.</summary>
public sealed class TextureCache : IDisposable
{
    private readonly Dictionary<string, Texture2D?> textures = new(StringComparer.Ordinal);

    public int Count => textures.Count;

    public bool TryGet(Sprite sprite, out Texture2D texture)
    {
        texture = default;
        var path = sprite.texturePath;
        if (path is null) return false;
        if (!textures.TryGetValue(path, out var loaded))
        {
            loaded = Load(path);
            textures[path] = loaded;
        }
        if (loaded is not { } t) return false;
        texture = t;
        return true;
    }

    private static Texture2D? Load(string path)
    {
        var t = File.Exists(path) ? Raylib.LoadTexture(path) : default;
        if (!Raylib.IsTextureValid(t))
        {
            Debug.LogWarning($"sprite {Path.GetFileName(path)} cannot be loaded; it is not drawn");
            return null;
        }
        Raylib.GenTextureMipmaps(ref t);
        Raylib.SetTextureFilter(t, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(t, TextureWrap.Clamp);
        return t;
    }

    public void Dispose()
    {
        foreach (var t in textures.Values)
            if (t is { } tex) Raylib.UnloadTexture(tex);
        textures.Clear();
    }
}
