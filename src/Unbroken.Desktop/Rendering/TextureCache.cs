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
        var image = File.Exists(path) ? Raylib.LoadImage(path) : default;
        var t = default(Texture2D);
        if (Raylib.IsImageValid(image))
        {
            // Mipmaps made on the processor: quick everywhere, where a software renderer is slow to make them itself.
            Raylib.ImageMipmaps(ref image);
            t = Raylib.LoadTextureFromImage(image);
        }
        Raylib.UnloadImage(image);
        if (!Raylib.IsTextureValid(t))
        {
            Debug.LogWarning($"sprite {Path.GetFileName(path)} cannot be loaded; it is not drawn");
            return null;
        }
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
