using Unbroken.Engine;

namespace Unbroken.Game;

/// <summary>The text tables of a scene: one per language resource; texts by key in the current language.</summary>
public sealed class Localization : Singleton<Localization>
{
    /// <summary>Called after a language has been set.</summary>
    public event Action? onLocalize;

    /// <summary>One resource per language; index 0 is the first language.</summary>
    public TextAsset[] languages = [];

    private Dictionary<string, Dictionary<string, string>>? data;

    /// <summary>The table of the current language; null until a language is selected.</summary>
    public Dictionary<string, string>? CurrentData { get; private set; }

    /// <summary>Builds every language's table.</summary>
    public void Generate()
    {
        data = new Dictionary<string, Dictionary<string, string>>();
        foreach (var res in languages)
        {
            var table = ParseTable(res.text);
            data.TryAdd(res.name, table);
        }
    }

    /// <summary>Reads a table: key and value around the first equals sign, trimmed; backslash-n is a line break.</summary>
    public static Dictionary<string, string> ParseTable(string text)
    {
        var table = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var line in text.Split('\n'))
        {
            int eq = line.IndexOf('=');
            if (eq < 0) continue;
            var key = line[..eq].Trim();
            var value = line[(eq + 1)..].Trim();
            while (value.Contains("\\n", StringComparison.Ordinal)) value = value.Replace("\\n", "\n", StringComparison.Ordinal);
            table.TryAdd(key, value);
        }
        return table;
    }

    /// <summary>Selects a language by index and tells the listeners; an index beyond the last changes nothing.</summary>
    public void SetLanguage(int id)
    {
        if (data is null) Generate();
        if (id < 0 || id >= languages.Length) return;
        CurrentData = data!.TryGetValue(languages[id].name, out var t) ? t : null;
        onLocalize?.Invoke();
    }

    /// <summary>The text of the key in the current language, or the key itself.</summary>
    public string GetString(string key)
    {
        if (CurrentData is null && languages.Length >= 1) SetLanguage(0);
        return CurrentData is not null && CurrentData.TryGetValue(key, out var v) ? v : key;
    }

    /// <summary>The text of the key through the scene's instance.</summary>
    public static string Get(string key) => Instance?.GetString(key) ?? key;

    /// <summary>The language resources every scene carries: English first, then Spanish.</summary>
    public static TextAsset[] LoadLanguages()
    {
        var list = new List<TextAsset>();
        foreach (var path in LanguagePaths)
        {
            var t = Resources.Load(path);
            if (t is not null) list.Add(t);
        }
        return list.ToArray();
    }

    public static readonly string[] LanguagePaths = ["lang/english", "lang/spanish"];
}

/// <summary>Keeps one label showing the text of its key in the current language.</summary>
public sealed class TextLocalizer : Component
{
    public string key = "";
    public Text? text;

    public override void Awake()
    {
        text = GetComponent<Text>();
        if (text is null || string.IsNullOrEmpty(key))
        {
            Engine.Object.Destroy(this);
            return;
        }
        var loc = Localization.Instance;
        if (loc is not null) loc.onLocalize += OnLocalize;
    }

    public override void OnEnable() => OnLocalize();

    public void OnLocalize()
    {
        if (text.IsLive()) text.text = Localization.Get(key);
    }

    public override void OnDestroy()
    {
        if (Localization.IsInstance) Localization.Instance!.onLocalize -= OnLocalize;
    }
}
