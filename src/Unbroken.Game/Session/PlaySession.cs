using Unbroken.Forge.Play;
using Unbroken.Engine;

namespace Unbroken.Game;

/// <summary>
/// One run of the game: the progress, the player's options, the figure being played, the settings file, the
/// platform clients and what the screens hand on to each other. Built once per world, by the host before the
/// first scene or on first use, and reached through the world (<see cref="Of"/>); nothing of it is process-wide,
/// so two worlds (two tests side by side) never share any of it. The entry points the game's design names
/// (<see cref="GameData.getInstance"/>, <see cref="GameManager.getInstance"/>, <see cref="Clients"/> ...) are thin
/// shims over the session of the running world.
/// </summary>
public sealed class PlaySession
{
    private GameManager? manager;
    private Settings? settings;
    private OwnFigures? ownFigures;

    public PlaySession(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        World = world;
        Options = new PlayerOptions(world.Store);
    }

    /// <summary>The session of a world, made on first use.</summary>
    public static PlaySession Of(World world) => world.Item(w => new PlaySession(w));

    /// <summary>The session of the world running on this thread.</summary>
    public static PlaySession Current => World.Current is { } w ? Of(w) : throw new InvalidOperationException("no world is running");

    public World World { get; }

    /// <summary>The shared record of progress and of the level being played.</summary>
    public GameData Data { get; } = new();

    /// <summary>The player's options.</summary>
    public PlayerOptions Options { get; }

    /// <summary>The sound front end, the start-up work and the game-services connection (made on first use).</summary>
    public GameManager Manager => manager ??= new GameManager();

    /// <summary>Whether the start-up work has run.</summary>
    public bool Started { get; set; }

    /// <summary>The game's settings file, read from the content folder on first use.</summary>
    public Settings Settings
    {
        get => settings ??= Settings.Load(World.Resources);
        set => settings = value;
    }

    /// <summary>The player's own figures, in the world's store.</summary>
    public OwnFigures OwnFigures => ownFigures ??= new OwnFigures(World.Store);

    /// <summary>The advertising client.</summary>
    public IAdvertising? Ads { get; set; }

    /// <summary>The game-services client (the local leaderboard or the scores service).</summary>
    public IGameServices? Scores { get; set; }

    /// <summary>The one advertising banner: later visits of the puzzle screen load it again instead of stacking new ones.</summary>
    internal IBannerView? Banner { get; set; }

    /// <summary>The point the stroke is on (its renderer), while a stroke is drawn.</summary>
    internal SpriteRenderer? CurrentNode { get; set; }

    /// <summary>Whether the music and sound effects have been loaded into the persistent player object.</summary>
    internal bool MusicLoaded { get; set; }

    private KeptDraft? draft;

    /// <summary>
    /// The editor's figure in progress, the own figure it was opened from (0: a new one) and the figure as last saved
    /// or opened: kept across screens, and in the store across runs (read on first use).
    /// </summary>
    internal KeptDraft Editing => draft ??= KeptDraft.Read(World.Store);

    internal Draft Draft
    {
        get => Editing.Draft;
        set => Editing.Draft = value;
    }

    internal long DraftSavedId
    {
        get => Editing.SavedId;
        set => Editing.SavedId = value;
    }

    /// <summary>The levels' difficulty marks, once read (<see cref="MarksRead"/>); null when the file is missing or damaged.</summary>
    internal int[]? Marks { get; set; }
    internal bool MarksRead { get; set; }

    /// <summary>The characters the game's font draws and their widths, once read (<see cref="NameLook"/>).</summary>
    internal FontCoverage? Font { get; set; }

    /// <summary>The first language's table, for client views of a scene that has no tables.</summary>
    internal Dictionary<string, string>? FallbackTexts { get; set; }

    /// <summary>The panels open on the running screen, in the order they opened.</summary>
    internal List<IScreenPanel> OpenPanels { get; } = new();

    /// <summary>The modal views shown above the screens, in the order they were shown.</summary>
    internal List<ShellOverlay> ShownOverlays { get; } = new();

    /// <summary>The registered once-a-scene components, by type.</summary>
    internal Dictionary<Type, Component> Singletons { get; } = new();
}
