using Unbroken.Engine;

namespace Unbroken.Game;

/// <summary>
/// The text tables of a scene: one per language resource; texts by key in the current language. A scene's tables
/// come up in the player's chosen language (<see cref="GameOptions.Language"/>) and follow every later choice.
/// It keeps the name the game's design gives it.
/// </summary>
public sealed class Localization : Singleton<Localization>
{
    /// <summary>Called after a language has been set.</summary>
    public event Action? onLocalize;

    /// <summary>The index of the language selected, or -1 before any.</summary>
    public int Current { get; private set; } = -1;

    /// <summary>The player's chosen language, as an index of <see cref="languages"/>; the first when there is no such table.</summary>
    public int Chosen => GameOptions.Language < languages.Length ? GameOptions.Language : 0;

    public override void Awake()
    {
        base.Awake();
        // A second instance goes with its object at once; its OnDestroy lets go of this again.
        GameOptions.Changed += FollowChoice;
    }

    public override void OnDestroy() => GameOptions.Changed -= FollowChoice;

    /// <summary>An option changed: a new language is selected at once (and every label told); other options change nothing here.</summary>
    private void FollowChoice()
    {
        if (IsDestroyed || Current == Chosen) return;
        SetLanguage(Chosen);
    }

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
            var table = ParseTable(res.text, out int repeated, out var firstRepeated);
            if (repeated > 0)
                Debug.LogWarning($"text table '{res.name}': {repeated} line(s) repeat a key given before (the first is \"{firstRepeated}\"); " +
                                 "each key keeps its first value");
            if (!data.TryAdd(res.name, table))
                Debug.LogWarning($"text tables: a second resource is named '{res.name}'; it is left out");
        }
    }

    /// <summary>Reads a table: key and value around the first equals sign, trimmed; backslash-n is a line break.</summary>
    public static Dictionary<string, string> ParseTable(string text) => ParseTable(text, out _, out _);

    /// <summary>
    /// Reads a table as <see cref="ParseTable(string)"/> does, and tells how many lines gave a key that an earlier
    /// line had already given (those lines are left out), and the first such key.
    /// </summary>
    public static Dictionary<string, string> ParseTable(string text, out int repeated, out string? firstRepeated)
    {
        var table = new Dictionary<string, string>(StringComparer.Ordinal);
        repeated = 0;
        firstRepeated = null;
        foreach (var line in text.Split('\n'))
        {
            int eq = line.IndexOf('=');
            if (eq < 0) continue;
            var key = line[..eq].Trim();
            var value = line[(eq + 1)..].Trim();
            while (value.Contains("\\n", StringComparison.Ordinal)) value = value.Replace("\\n", "\n", StringComparison.Ordinal);
            if (table.TryAdd(key, value)) continue;
            repeated++;
            firstRepeated ??= key;
        }
        return table;
    }

    /// <summary>Selects a language by index and tells the listeners; an index beyond the last changes nothing.</summary>
    public void SetLanguage(int id)
    {
        if (data is null) Generate();
        if (id < 0 || id >= languages.Length) return;
        CurrentData = data!.TryGetValue(languages[id].name, out var t) ? t : null;
        Current = id;
        onLocalize?.Invoke();
    }

    /// <summary>The text of the key in the current language, or the key itself.</summary>
    public string GetString(string key)
    {
        if (CurrentData is null && languages.Length >= 1) SetLanguage(Chosen);
        return CurrentData is not null && CurrentData.TryGetValue(key, out var v) ? v : key;
    }

    /// <summary>
    /// Calls <paramref name="relabel"/> after every change of language, while <paramref name="owner"/> lives: for the
    /// texts a screen builds in code (a number in a sentence, a date), which no <see cref="TextLocalizer"/> keeps.
    /// </summary>
    public static void Follow(Component owner, Action relabel)
    {
        var loc = Instance;
        if (loc is null || !owner.IsLive()) return;
        var follower = owner.gameObject.AddComponent<LanguageFollower>();
        follower.Watch(loc, relabel);
    }

    /// <summary>The text of the key through the scene's instance.</summary>
    public static string Get(string key) => Instance?.GetString(key) ?? key;

    /// <summary>
    /// The text of the key with its places filled: "{0}" takes the first part, "{1}" the second, and so on, so a
    /// language puts a number or a name where its sentence needs it ("Streak: {0} days", "Racha: {0} días").
    /// </summary>
    public static string Fill(string key, params string[] parts)
    {
        var text = Get(key);
        for (int i = 0; i < parts.Length; i++)
            text = text.Replace("{" + NumberText.Of(i) + "}", parts[i], StringComparison.Ordinal);
        return text;
    }

    /// <summary>A number of seconds in words, singular or plural as the language says ("1 second", "1 segundo", "12 seconds").</summary>
    public static string Seconds(int count) => Fill(count == 1 ? "secondOne" : "secondsMany", NumberText.Of(count));

    /// <summary>The text of the key when the table has it, else the given text (a sentence the tables do not know yet).</summary>
    public static string GetOr(string key, string otherwise, params string[] parts)
    {
        var loc = Instance;
        if (loc is null || key.Length == 0) return otherwise;
        if (loc.CurrentData is null) loc.GetString(key);
        return loc.CurrentData?.ContainsKey(key) == true ? Fill(key, parts) : otherwise;
    }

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

/// <summary>Runs a screen's relabelling after each change of language until its object goes (see <see cref="Localization.Follow"/>).</summary>
public sealed class LanguageFollower : Component
{
    private Localization? loc;
    private Action? relabel;

    internal void Watch(Localization source, Action action)
    {
        loc = source;
        relabel = action;
        loc.onLocalize += Relabel;
    }

    private void Relabel()
    {
        if (!IsDestroyed && gameObject.IsLive()) relabel?.Invoke();
    }

    public override void OnDestroy()
    {
        if (loc is not null) loc.onLocalize -= Relabel;
        loc = null;
    }
}

/// <summary>Keeps one label showing the text of its key in the current language. It keeps the name the game's design gives it.</summary>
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
