using SkiaSharp;
using Unbroken.ArtForge;

// Unbroken's bitmap art: the title sprite of each language and the app icon.
//   render [CONTENT_DIR]   write graphic/sprites/title_*.png and graphic/icon*.png under the game's content folder
//   preview OUT.png        mock-up of both title sprites and the icon on the game's background, to look at
string verb = args.Length > 0 ? args[0] : "render";
if (verb == "preview" && args.Length > 1)
{
    Save(Preview.Draw(DefaultContentDir()), args[1]);
    return 0;
}
if (verb != "render")
{
    Console.Error.WriteLine("usage: render [CONTENT_DIR] | preview OUT.png");
    return 2;
}
string content = args.Length > 1 ? args[1] : DefaultContentDir();

using var typeface = SKTypeface.FromFile(Path.Combine(content, "fonts", "Quicksand-Bold.ttf"))
    ?? throw new FileNotFoundException("the bundled font is missing");
string sprites = Path.Combine(content, "graphic", "sprites");
Directory.CreateDirectory(sprites);

(string File, string Word)[] titles = [("title_en.png", "Unbroken"), ("title_es.png", "De un trazo")];
foreach (var (file, word) in titles)
    Save(Title.Draw(word, typeface), Path.Combine(sprites, file));
Save(Icon.Draw(256), Path.Combine(content, "graphic", "icon.png"));
Save(Icon.Draw(512), Path.Combine(content, "graphic", "icon_512.png"));
return 0;

static void Save(SKBitmap bitmap, string path)
{
    using (bitmap)
    using (var image = SKImage.FromBitmap(bitmap))
    using (var data = image.Encode(SKEncodedImageFormat.Png, 100))
    using (var fs = File.Create(path))
        data.SaveTo(fs);
    Console.WriteLine($"wrote {Path.GetRelativePath(Environment.CurrentDirectory, path)}");
}

static string DefaultContentDir()
{
    for (var d = new DirectoryInfo(Environment.CurrentDirectory); d != null; d = d.Parent)
        if (File.Exists(Path.Combine(d.FullName, "Unbroken.slnx")))
            return Path.Combine(d.FullName, "src", "Unbroken.Game", "content");
    throw new DirectoryNotFoundException("run inside the Unbroken repository, or name the content folder");
}
