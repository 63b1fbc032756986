using Unbroken.Engine;

namespace Unbroken.Game;

/// <summary>One of the player's own figures: its number in the table, its name and its level-set line.</summary>
public sealed record OwnFigure(long Id, string Name, string Line);

/// <summary>
/// The player's own figures, in a table of the progress file beside the preferences (as the leaderboards are).
/// Without a file (a store in memory) they live for the session. Names are cut to <see cref="MaxName"/> letters.
/// </summary>
public sealed class OwnFigures
{
    internal const string TableName = "figures";
    public const int MaxName = 24;
    private const string LogPrefix = "figures: ";

    private readonly PreferenceStore? store;
    private readonly StoreRecords? records;
    private readonly List<OwnFigure> memory = new();
    private long nextId = 1;
    private bool warned;

    public OwnFigures(PreferenceStore? store)
    {
        this.store = store;
        var table = store?.Records(TableName, "name", "line");
        records = table is { HasDatabase: true } ? table : null;
    }

    /// <summary>The figures of the running world's store.</summary>
    public static OwnFigures Current => PlaySession.Current.OwnFigures;

    public List<OwnFigure> All()
    {
        if (records is null) return [.. memory];
        var rows = records.All(out var problem);
        if (rows is null)
        {
            if (!warned) Debug.LogWarning(LogPrefix + "cannot read the progress file (" + problem + ")");
            warned = true;
            return [];
        }
        // The file is outside data: a name written by another program is cleaned as a typed one is.
        return [.. rows.Select(r => new OwnFigure(r.Id, Clean(r.Values[0]), r.Values[1]))];
    }

    /// <summary>Saves a figure under a name; its id, or -1 when the file refused it.</summary>
    public long Add(string name, string line)
    {
        name = Clean(name);
        if (records is not null) return records.Add(name, line);
        memory.Add(new OwnFigure(nextId, name, line));
        return nextId++;
    }

    public bool Update(long id, string name, string line) =>
        records?.Set(id, ("name", Clean(name)), ("line", line)) ?? ChangeInMemory(id, f => f with { Name = Clean(name), Line = line });

    public bool Rename(long id, string name) =>
        records?.Set(id, ("name", Clean(name))) ?? ChangeInMemory(id, f => f with { Name = Clean(name) });

    public bool Delete(long id) => records?.Delete(id) ?? ChangeInMemory(id, null);

    private bool ChangeInMemory(long id, Func<OwnFigure, OwnFigure>? change)
    {
        int i = memory.FindIndex(f => f.Id == id);
        if (i < 0) return false;
        if (change is null) memory.RemoveAt(i);
        else memory[i] = change(memory[i]);
        return true;
    }

    /// <summary>
    /// A name as shown: only the characters a text field takes (no control or invisible format characters, no
    /// half of a surrogate pair), trimmed, at most <see cref="MaxName"/> UTF-16 units without cutting a pair in
    /// two, never empty.
    /// </summary>
    public static string Clean(string name)
    {
        var s = TextField.Bounded(TextField.Cleaned(name ?? "").Trim(), MaxName).TrimEnd();
        return s.Length == 0 ? "Figure" : s;
    }
}
