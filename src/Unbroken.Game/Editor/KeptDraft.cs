using Unbroken.Engine;
using Unbroken.Forge.Play;

namespace Unbroken.Game;

/// <summary>
/// The editor's figure in progress as the session keeps it: the draft, the own figure it was saved as or opened from
/// (0: none), and the figure as it was then, so that a change since is known to be unsaved. All three are written to
/// the store after each change (<see cref="Keep"/>), so a figure left in the editor is there again at the next start.
/// </summary>
public sealed class KeptDraft
{
    public const string DraftKey = "editorDraft";
    public const string SavedIdKey = "editorDraftId";
    public const string SavedKey = "editorDraftSaved";

    private readonly PreferenceStore? store;
    private string written = "";

    private KeptDraft(PreferenceStore? store) => this.store = store;

    public Draft Draft { get; set; } = new();

    /// <summary>The own figure the draft is, or 0.</summary>
    public long SavedId { get; set; }

    /// <summary>The figure as it was when last saved, opened or loaded from a code (<see cref="Draft.Write"/>).</summary>
    public string Saved { get; private set; } = new Draft().Write();

    /// <summary>Whether the draft holds something that is in none of the player's figures and no code: a change since it was last saved or opened.</summary>
    public bool Unsaved => Draft.Points.Count > 0 && Draft.Write() != Saved;

    /// <summary>The draft now counts as saved (or as just opened): nothing of it would be lost.</summary>
    public void MarkSaved()
    {
        Saved = Draft.Write();
        Keep();
    }

    /// <summary>Writes the draft to the store when it changed since the last write.</summary>
    public void Keep()
    {
        if (store is null) return;
        var now = Draft.Write();
        var line = now + "\n" + SavedId.ToString(System.Globalization.CultureInfo.InvariantCulture) + "\n" + Saved;
        if (line == written) return;
        written = line;
        store.SetString(DraftKey, now);
        store.SetString(SavedIdKey, SavedId.ToString(System.Globalization.CultureInfo.InvariantCulture));
        store.SetString(SavedKey, Saved);
    }

    /// <summary>The draft kept in the store; a new, empty one when there is none or it cannot be read (with a log line).</summary>
    public static KeptDraft Read(PreferenceStore? store)
    {
        var kept = new KeptDraft(store);
        if (store is null || !store.HasKey(DraftKey)) return kept;
        var text = store.GetString(DraftKey, "");
        if (Draft.Read(text) is not { } draft)
        {
            Debug.Log("editor: the kept figure cannot be read; the editor starts empty");
            return kept;
        }
        kept.Draft = draft;
        kept.SavedId = long.TryParse(store.GetString(SavedIdKey, "0"), System.Globalization.NumberStyles.None,
            System.Globalization.CultureInfo.InvariantCulture, out var id) ? id : 0;
        var saved = store.GetString(SavedKey, "");
        kept.Saved = Draft.Read(saved) is not null ? saved : new Draft().Write();
        kept.written = text + "\n" + kept.SavedId.ToString(System.Globalization.CultureInfo.InvariantCulture) + "\n" + kept.Saved;
        return kept;
    }
}
