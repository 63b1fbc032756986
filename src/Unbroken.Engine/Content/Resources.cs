using System.Buffers.Binary;
using System.Collections.Concurrent;

namespace Unbroken.Engine;

/// <summary>A text resource: its name (the last part of its path) and its text.</summary>
public sealed class TextAsset(string name, string text)
{
    public string name { get; } = name;
    public string text { get; } = text;
    public override string ToString() => name;
}

/// <summary>
/// Resources by path without extension, from the content folder: texts (.txt, .json), clips (.wav, .ogg) and
/// sprites (.png). Files are read once and kept; a missing resource gives null and one warning line.
/// </summary>
public sealed class ResourceStore
{
    private static readonly string[] TextExt = [".txt", ".json", ""];
    private static readonly string[] ClipExt = [".wav", ".ogg"];
    private static readonly string[] SpriteExt = [".png"];

    private readonly World world;
    private readonly ConcurrentDictionary<string, TextAsset?> texts = new();
    private readonly Dictionary<string, AudioClip?> clips = new();
    private readonly Dictionary<string, Sprite?> sprites = new();
    private readonly HashSet<string> warned = new();

    internal ResourceStore(World world, string contentRoot)
    {
        this.world = world;
        ContentRoot = contentRoot;
    }

    public string ContentRoot { get; }

    /// <summary>The file for a resource path, or null. Paths never leave the content folder.</summary>
    public string? Locate(string path, IReadOnlyList<string> extensions)
    {
        if (string.IsNullOrEmpty(path) || path.Contains("..") || Path.IsPathRooted(path)) return null;
        foreach (var ext in extensions)
        {
            var f = Path.Combine(ContentRoot, path.Replace('/', Path.DirectorySeparatorChar) + ext);
            if (File.Exists(f)) return f;
        }
        return null;
    }

    public TextAsset? LoadText(string path) => texts.GetOrAdd(path, p =>
    {
        var f = Locate(p, TextExt);
        if (f is null) { Warn("text", p); return null; }
        return new TextAsset(Path.GetFileNameWithoutExtension(f), File.ReadAllText(f));
    });

    public AudioClip? LoadClip(string path)
    {
        if (clips.TryGetValue(path, out var c)) return c;
        var f = Locate(path, ClipExt);
        AudioClip? clip = null;
        if (f is null) Warn("sound", path);
        else
        {
            var sound = world.Audio.Load(f);
            if (sound is null) Warn("sound", path);
            else clip = new AudioClip(Path.GetFileNameWithoutExtension(f), sound);
        }
        clips[path] = clip;
        return clip;
    }

    /// <summary>A PNG sprite: its pixel size is read from the file's header, so bounds are known without a window.</summary>
    public Sprite? LoadSprite(string path, float pixelsPerUnit = 100f)
    {
        if (sprites.TryGetValue(path, out var s)) return s;
        var f = Locate(path, SpriteExt);
        Sprite? sprite = null;
        if (f is null) Warn("sprite", path);
        else if (TryReadPngSize(f, out int w, out int h))
            sprite = new Sprite { name = Path.GetFileNameWithoutExtension(f), width = w, height = h, pixelsPerUnit = pixelsPerUnit, texturePath = f };
        else Warn("sprite", path);
        sprites[path] = sprite;
        return sprite;
    }

    private void Warn(string kind, string path)
    {
        lock (warned)
            if (!warned.Add(kind + path)) return;
        Debug.LogWarning($"missing {kind} resource '{path}' in the content folder");
    }

    internal static bool TryReadPngSize(string file, out int width, out int height)
    {
        width = height = 0;
        try
        {
            Span<byte> head = stackalloc byte[24];
            using var fs = File.OpenRead(file);
            if (fs.Read(head) < 24) return false;
            if (head[0] != 0x89 || head[1] != (byte)'P' || head[2] != (byte)'N' || head[3] != (byte)'G') return false;
            width = BinaryPrimitives.ReadInt32BigEndian(head[16..]);
            height = BinaryPrimitives.ReadInt32BigEndian(head[20..]);
            return width > 0 && height > 0;
        }
        catch (IOException) { return false; }
        catch (UnauthorizedAccessException) { return false; }
    }
}

/// <summary>The running world's resources, by the names the game code uses.</summary>
public static class Resources
{
    public static TextAsset? Load(string path) => World.Current!.Resources.LoadText(path);
    public static AudioClip? LoadClip(string path) => World.Current!.Resources.LoadClip(path);
    public static Sprite? LoadSprite(string path) => World.Current!.Resources.LoadSprite(path);
}
