using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Unbroken.Engine;
using Unbroken.Game;

namespace Unbroken.Desktop.Automation;

/// <summary>
/// The scene dump: one JSON object with the active scene's name, the frame, the game clock, every entry of the shared
/// game record and every object of the loaded scenes (active scene first, then the persistent one, each root's
/// subtree in sibling order). Keys that do not apply to an object are left out.
/// </summary>
public static class SceneDump
{
    /// <summary>
    /// The entries of the game record: its public properties in the order it declares them (those of the attempt on the
    /// board among them), then any public field.
    /// </summary>
    private static readonly MemberInfo[] GameDataMembers =
    [
        .. typeof(GameData).GetProperties(BindingFlags.Public | BindingFlags.Instance).Where(p => p.GetIndexParameters().Length == 0),
        .. typeof(GameData).GetFields(BindingFlags.Public | BindingFlags.Instance),
    ];

    /// <summary>Writes the dump to a regular file, replacing it whole (a reader never sees half a dump); never onto a link or a device.</summary>
    public static void WriteFile(World world, string path) => Platform.SafeOutput.Replace(path, stream => Write(world, stream));

    /// <summary>Writes the dump: the top-level keys one a line and each object on a line of its own, for people and for line tools alike.</summary>
    public static void Write(World world, Stream stream)
    {
        world.MakeCurrent();
        using var w = new Utf8JsonWriter(stream);
        void Raw(string text)
        {
            // The JSON writer buffers, so its bytes must reach the stream before this text does,
            // or the two would land out of order.
            w.Flush();
            stream.Write(System.Text.Encoding.UTF8.GetBytes(text));
        }
        void Value(Action<Utf8JsonWriter> write)
        {
            w.Flush();
            // The writer accepts one top-level value, and Reset lets it begin another; Reset also
            // drops unflushed bytes, hence the flush before it. Each callback must write exactly
            // one complete value.
            w.Reset(stream);
            write(w);
            w.Flush();
        }

        Raw("{\n  \"scene\": ");
        Value(x => x.WriteStringValue(world.Scenes.ActiveName));
        Raw(",\n  \"frame\": ");
        Value(x => x.WriteNumberValue(world.Clock.FrameCount));
        Raw(",\n  \"time\": ");
        Value(x => Number(x, world.Clock.Time));
        Raw(",\n  \"gameData\": ");
        Value(WriteGameData);
        Raw(",\n  \"objects\": [");
        int height = world.Input.ScreenHeight;
        bool first = true;
        foreach (var scene in world.Scenes.Loaded())
            foreach (var root in scene.Roots)
                WriteTree(root, root.name, o =>
                {
                    // The comma goes before each object but the first, so none trails at the end
                    // and an empty list is still valid JSON.
                    Raw(first ? "\n    " : ",\n    ");
                    first = false;
                    Value(x => WriteObject(x, world, o.obj, o.path, height));
                });
        Raw("\n  ]\n}\n");
    }

    private static void WriteGameData(Utf8JsonWriter w)
    {
        var data = GameData.getInstance();
        w.WriteStartObject();
        foreach (var m in GameDataMembers)
        {
            w.WritePropertyName(m.Name);
            WriteValue(w, m is PropertyInfo p ? p.GetValue(data) : ((FieldInfo)m).GetValue(data));
        }
        w.WriteEndObject();
    }

    private static void WriteValue(Utf8JsonWriter w, object? v)
    {
        // The order matters: a string is also an IEnumerable, so its case must come first or "ab"
        // would be written as ["a","b"].
        switch (v)
        {
            case null: w.WriteNullValue(); break;
            case bool b: w.WriteBooleanValue(b); break;
            case int i: w.WriteNumberValue(i); break;
            case long l: w.WriteNumberValue(l); break;
            case float f: Number(w, f); break;
            case double d: Number(w, d); break;
            case string s: w.WriteStringValue(s); break;
            // A reference to a scene component reads as the path of its object, or null once it is gone.
            case Component c: if (c.IsLive()) w.WriteStringValue(PathOf(c.gameObject)); else w.WriteNullValue(); break;
            case GameObject g: if (g.IsLive()) w.WriteStringValue(PathOf(g)); else w.WriteNullValue(); break;
            case IEnumerable e:
                w.WriteStartArray();
                foreach (var item in e) WriteValue(w, item);
                w.WriteEndArray();
                break;
            // Types without a case, such as enums, become strings: an enum value is written by its
            // name.
            default: w.WriteStringValue(v.ToString()); break;
        }
    }

    /// <summary>
    /// Climbs to the root and joins names on the way back, giving the same form as WriteTree's
    /// paths, so a reference can be looked up by an object's "path".
    /// </summary>
    private static string PathOf(GameObject o) => o.parent is { } p ? PathOf(p) + "/" + o.name : o.name;

    private static void WriteTree(GameObject o, string path, Action<(GameObject obj, string path)> each)
    {
        // A destroyed object drops its whole subtree; inactive ones are still visited, and
        // "active" tells them apart.
        if (o.IsDestroyed) return;
        each((o, path));
        var children = o.Children;
        for (int i = 0; i < children.Count; i++)
            WriteTree(children[i], path + "/" + children[i].name, each);
    }

    private static void WriteObject(Utf8JsonWriter w, World world, GameObject o, string path, int screenHeight)
    {
        w.WriteStartObject();
        w.WriteString("path", path);
        w.WriteString("name", o.name);
        w.WriteBoolean("active", o.activeInHierarchy);
        Vector3("position", w, o.position);
        Vector3("localPosition", w, o.localPosition);
        Vector3("scale", w, o.localScale);
        w.WritePropertyName("rotation");
        Number(w, o.rotation);

        var sprite = o.GetComponent<SpriteRenderer>();
        var image = o.GetComponent<Image>();
        var label = o.GetComponent<Text>();
        // With both components present, the sprite's colour wins; a label's colour is not written.
        if (sprite is not null) Colour(w, sprite.color);
        else if (image is not null) Colour(w, image.color);
        if (image is not null) w.WriteBoolean("enabled", image.enabled);
        else if (label is not null) w.WriteBoolean("enabled", label.enabled);
        if (label is not null) w.WriteString("text", label.text);
        if (o.GetComponent<Button>() is { } button) w.WriteBoolean("interactable", button.interactable);
        if (o.GetComponent<Toggle>() is { } toggle) w.WriteBoolean("isOn", toggle.isOn);
        if (world.ScreenPositionOf(o) is { } screen)
        {
            w.WriteStartArray("screen");
            Number(w, screen.X);
            // Flips the engine's bottom-left origin to the scripts' top-left one: at height 720, a
            // y of 700 becomes 20.
            Number(w, screenHeight - screen.Y);
            w.WriteEndArray();
        }
        w.WriteEndObject();
    }

    private static void Vector3(string key, Utf8JsonWriter w, Vector3 v)
    {
        w.WriteStartArray(key);
        Number(w, v.X);
        Number(w, v.Y);
        Number(w, v.Z);
        w.WriteEndArray();
    }

    private static void Colour(Utf8JsonWriter w, Unbroken.Engine.Color c)
    {
        w.WriteStartArray("color");
        Number(w, c.r);
        Number(w, c.g);
        Number(w, c.b);
        Number(w, c.a);
        w.WriteEndArray();
    }

    private static void Number(Utf8JsonWriter w, double v)
    {
        // JSON has no NaN or infinity and the writer throws on them, so they become null.
        if (double.IsFinite(v)) w.WriteNumberValue(v);
        else w.WriteNullValue();
    }

    /// <summary>
    /// Without this overload a float would widen to double, and 0.1f would print as
    /// 0.10000000149011612 instead of 0.1.
    /// </summary>
    private static void Number(Utf8JsonWriter w, float v)
    {
        if (float.IsFinite(v)) w.WriteNumberValue(v);
        else w.WriteNullValue();
    }
}
