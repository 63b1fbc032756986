using System.Numerics;
using Unbroken.Engine;

namespace Unbroken.Game;

/// <summary>
/// The level-selection screen's layout: title, back button and score at the top, the pages of level tiles in
/// the middle, the page dots and the continue button below. The page band "bg" is a direct child of the
/// canvas, one page wide and centred, and holds the strip "mainContainer", so a page at rest is centred on
/// the screen. <see cref="Build"/> is the shipped layout (<see cref="LevelMenu"/> with the swipe handler);
/// <see cref="BuildVariant"/> carries <see cref="LevelMenu1"/> with arrow buttons instead of swipes.
/// </summary>
public static class LevelMenuScreen
{
    private static readonly Color tileOpen = Color.Rgb(0x25, 0x2E, 0x4C);
    private static readonly Color tileFrame = Color.Rgb(0x2C, 0x36, 0x58);
    private static readonly Color tileLocked = Color.Rgb(0x18, 0x1E, 0x32);
    private static readonly Color padlock = Color.Rgb(0x6B, 0x74, 0x94);
    private static readonly Color starSlot = Color.Rgb(0x3C, 0x45, 0x66);
    private static readonly Color tilePressed = Color.Rgb(0x34, 0x3F, 0x64);
    private static readonly Color markDot = Color.Rgb(0x7F, 0xCB, 0xEE);

    /// <summary>Size of a tile as drawn, in reference pixels.</summary>
    public static readonly Vector2 TileSize = new(222, 100);
    private const float FrameWidth = 3f;

    /// <summary>Centre of the page band and its size.</summary>
    public static readonly Vector2 PagesCentre = new(Theme.Width / 2, 500);
    public static readonly Vector2 PagesSize = new(Theme.Width, 590);

    /// <summary>
    /// Where the parts of the screen stand in one layout: the page band's centre and size, the grid of a page,
    /// the top line (title, back button, score), the dots' row and the continue button.
    /// </summary>
    public sealed record Grid(Vector2 PagesCentre, Vector2 PagesSize, int Columns, int Rows, float TileScale, Vector2 Spacing,
        float Top, float ScoreDrop, float DotsY, float DotSpacing, float DotSize, float ConfirmY, float Width, float Height, Vector2 Cell)
    {
        public int PerPage => Columns * Rows;
    }

    /// <summary>The portrait layout: 10 tiles a page in 2 columns by 5 rows.</summary>
    public static readonly Grid Portrait = new(PagesCentre, PagesSize, 2, 5, 1f, new Vector2(30, 20),
        Theme.Height - 72, 50, 160, 19f, 12f, 78, Theme.Width, Theme.Height, TileSize);

    private const float LandscapeTileScale = 0.9f;

    /// <summary>
    /// The landscape layout for a reference of that size: as many columns of tiles as the width holds and as many
    /// rows as the height between the top line and the dots holds (5 by 4 at 16:9, 7 by 4 at 21:9, 4 by 4 at 4:3).
    /// </summary>
    public static Grid Landscape(Vector2 reference)
    {
        var tile = TileSize * LandscapeTileScale;
        var spacing = new Vector2(24, 16);
        float top = reference.Y - 46, pagesTop = reference.Y - 118, pagesBottom = 168;
        int columns = Math.Max(2, (int)((reference.X - 80 + spacing.X) / (tile.X + spacing.X)));
        int rows = Math.Max(2, (int)((pagesTop - pagesBottom + spacing.Y) / (tile.Y + spacing.Y)));
        var size = new Vector2(reference.X, pagesTop - pagesBottom);
        return new Grid(new Vector2(reference.X / 2, (pagesTop + pagesBottom) / 2), size, columns, rows, LandscapeTileScale, spacing,
            top, 42, 128, 34f, 12f, 60, reference.X, reference.Y, tile);
    }

    /// <summary>The layout for the world's reference now.</summary>
    public static Grid For(World world) => world.Landscape ? Landscape(world.Reference) : Portrait;

    /// <summary>
    /// The shipped layout: 10 tiles a page in 2 columns by 5 rows, dragged and flicked by touch; in a landscape window
    /// the grid takes its columns and rows from the window. When the window's shape calls for another grid, the
    /// screen is built anew on the page that holds the first level shown.
    /// </summary>
    public static void Build(Scene scene)
    {
        var world = World.Current!;
        var grid = For(world);
        var canvas = BuildCommon(out var parts, grid);
        var menu = canvas.AddComponent<LevelMenu>();
        menu.perpage = grid.PerPage;
        var kept = world.Item(_ => new PagesKept());
        // After a new grid, the page with the level that led the old one; in landscape, the page of the level last played.
        int level = kept.FirstLevel ?? (world.Landscape ? GameData.getInstance().cLevel : 0);
        kept.FirstLevel = null;
        menu.startPage = Math.Max(0, level) / grid.PerPage;
        Bind(menu, parts);
        new GameObject("SwipeHandler").AddComponent<SwipeHandler>();
        float shownWidth = grid.Width;
        canvas.AddComponent<ScreenLayout>().arrange = w =>
        {
            var next = For(w);
            if (next == grid || menu.IsLeaving) return;
            if (next.Columns == grid.Columns && next.Rows == grid.Rows && w.Landscape == (grid != Portrait))
            {
                // The same grid in a wider or narrower window: everything keeps its place about the middle.
                float dx = (next.Width - shownWidth) / 2f;
                shownWidth = next.Width;
                canvas.GetComponent<RectTransform>()!.size = w.Reference;
                foreach (var child in canvas.Children)
                    if (child.GetComponent<FillsWindow>() is null) child.localPosition += new Vector3(dx, 0f, 0f);
                return;
            }
            kept.FirstLevel = menu.page * grid.PerPage;
            w.Scenes.LoadScene(GameScenes.LevelMenu);
        };
    }

    /// <summary>What the level pages hand on to themselves when they are built anew for another grid.</summary>
    private sealed class PagesKept
    {
        public int? FirstLevel;
    }

    /// <summary>
    /// The variant: <see cref="LevelMenu1"/> with 8 tiles a page in 2 columns by 4 rows. It draws its buttons at
    /// twice their size, so the template tile is built at half size; arrow buttons turn the pages.
    /// </summary>
    public static void BuildVariant(Scene scene)
    {
        var canvas = BuildCommon(out var parts, Portrait with { TileScale = 0.5f, Rows = 4, Spacing = new Vector2(30, 36), DotSpacing = 12f, DotSize = 8f });
        var menu = canvas.AddComponent<LevelMenu1>();
        Bind(menu, parts);
        Ui.Button(parts.Overlay, "btnLeft", "<", new Vector2(36, 160), new Vector2(52, 52), fontSize: Theme.HeadingSize, onClick: _ => menu.GoLeft());
        Ui.Button(parts.Overlay, "btnRight", ">", new Vector2(Theme.Width - 36, 160), new Vector2(52, 52), fontSize: Theme.HeadingSize, onClick: _ => menu.GoRight());
    }

    private sealed class Parts
    {
        public GameObject LevelButton = null!;
        public GameObject Dot = null!;
        public LevelMenuBase Menu = null!;
        public Button Confirm = null!;
        public Button Back = null!;
        public GameObject Overlay = null!;
        public Image Mask = null!;
    }

    private static void Bind(LevelMenuBase menu, Parts parts)
    {
        menu.levelButton = parts.LevelButton;
        menu.dot = parts.Dot;
        menu.mask = parts.Mask;
        parts.Menu = menu;
        parts.Confirm.AddListener(_ => menu.continueLevel());
        parts.Back.AddListener(_ => menu.backMain());
    }

    private static GameObject BuildCommon(out Parts parts, Grid g)
    {
        parts = new Parts();
        var loc = new GameObject("Localization").AddComponent<Localization>();
        loc.languages = Localization.LoadLanguages();

        var canvas = Ui.Canvas("Canvas");
        Ui.Background(canvas);

        // The page band: one page wide, centred; the strip and its first page sit at its origin.
        var bg = Ui.Rect(canvas, "bg", g.PagesCentre, g.PagesSize);
        bg.AddComponent<LevelTilePress>();
        var strip = Ui.Rect(bg, "mainContainer", Vector2.Zero, g.PagesSize);
        var firstPage = GameObject.Template(() => Page(strip, g));
        parts.LevelButton = firstPage.FindChild("levelButton")!;

        float mid = g.Width / 2, top = g.Top;
        // The title says which levels the page shown holds ("Levels 21-40"); the controller writes it.
        Ui.Label(canvas, "levelsTitle", "", new Vector2(mid, top), new Vector2(320, 60), 36f);
        parts.Back = Ui.Button(canvas, "btnBack", "", new Vector2(66, top), new Vector2(104, 52), fontSize: Theme.SmallSize);
        parts.Back.gameObject.FindChild("Text")!.AddComponent<TextLocalizer>().key = "btnBack";
        var score = Ui.Label(canvas, "txtScore", "", new Vector2(mid, top - g.ScoreDrop), new Vector2(420, 34), Theme.SmallSize, Theme.TextSoft);
        LargeTextLook.Of(canvas).Scale(score, new Vector2(mid, top - g.ScoreDrop - 6), new Vector2(470, 44));

        var dotRow = Ui.Rect(canvas, "dots", new Vector2(mid, g.DotsY), new Vector2(g.Width - 40, 44));
        dotRow.AddComponent<RowLayout>().spacing = g.DotSpacing;
        var menuParts = parts;
        parts.Dot = GameObject.Template(() => PageDot(dotRow, g.DotSize, g.DotSpacing, menuParts));

        parts.Confirm = Ui.Button(canvas, "confirm", "", new Vector2(mid, g.ConfirmY), new Vector2(320, 78), Theme.Accent, Theme.BodySize);

        // Pages beside the current one lie outside the view; in a window wider than the view these curtains
        // hide them and keep their buttons from taking presses.
        Ui.Panel(canvas, "curtainLeft", new Vector2(-2000, g.Height / 2), new Vector2(4000, g.Height * 3), Theme.Background, 0);
        Ui.Panel(canvas, "curtainRight", new Vector2(g.Width + 2000, g.Height / 2), new Vector2(4000, g.Height * 3), Theme.Background, 0);
        parts.Overlay = canvas;
        parts.Mask = Ui.Mask(canvas);
        return canvas;
    }

    /// <summary>A page of the strip, laid out as a grid, holding the template level tile.</summary>
    private static GameObject Page(GameObject strip, Grid g)
    {
        var page = Ui.Rect(strip, "page", Vector2.Zero, g.PagesSize);
        // The tiles stay inside their page: the pages beside the one shown cost nothing to draw.
        page.GetComponent<RectTransform>()!.holdsChildren = true;
        var grid = page.AddComponent<GridLayout>();
        grid.columns = g.Columns;
        grid.cellSize = g.Cell;
        grid.spacing = g.Spacing;
        GameObject.Template(() => LevelTile(page, g.TileScale));
        return page;
    }

    /// <summary>The template page dot, inactive; a press on it goes to the menu's <see cref="LevelMenuBase.clickDot"/>.</summary>
    private static GameObject PageDot(GameObject dotRow, float dotSize, float dotSpacing, Parts parts)
    {
        var dotImage = Ui.Shape(dotRow, "dot", ShapeKind.Circle, Vector2.Zero, new Vector2(dotSize, dotSize), Color.white);
        // The visible dot is small; the part that takes the press fills the dot's whole slot in the row.
        var hit = Ui.Rect(dotImage.gameObject, "hit", Vector2.Zero, new Vector2(dotSpacing, 44));
        hit.AddComponent<Button>().AddListener(d => parts.Menu.clickDot(d));
        var dot = dotImage.gameObject;
        dot.SetActive(false);
        return dot;
    }

    /// <summary>
    /// The template level tile, inactive: a framed rounded tile, the number label, three dim star slots with the
    /// earned stars over them (disabled until earned), the padlock, and the difficulty dots. The stars and the lock are children of
    /// the label's parent, the tile itself.
    /// </summary>
    private static GameObject LevelTile(GameObject page, float scale)
    {
        var size = TileSize * scale;
        var frame = Ui.Panel(page, "levelButton", Vector2.Zero, size, tileFrame, 20f * scale);
        var tile = frame.gameObject;
        tile.AddComponent<Button>();
        var face = Ui.Panel(tile, "face", Vector2.Zero, size - new Vector2(2 * FrameWidth, 2 * FrameWidth) * scale, tileOpen, (20f - FrameWidth) * scale, blocks: false);
        var number = Ui.Label(tile, "Text", "", new Vector2(0, 14) * scale, new Vector2(190, 54) * scale, 42f * scale);

        var slots = Ui.Rect(tile, "slots", Vector2.Zero, size);
        var starY = -27f * scale;
        var starSize = new Vector2(28, 28) * scale;
        for (int j = 0; j < 3; j++)
            Ui.Shape(slots, "slot" + (j + 1), ShapeKind.Star, new Vector2((j - 1) * 34, 0) * scale + new Vector2(0, starY), starSize, starSlot);
        for (int j = 0; j < 3; j++)
            Ui.Shape(tile, "star" + (j + 1), ShapeKind.Star, new Vector2((j - 1) * 34, 0) * scale + new Vector2(0, starY), starSize, Theme.Gold).enabled = false;
        var lockImage = Ui.Shape(tile, "lock", ShapeKind.Padlock, Vector2.Zero, new Vector2(34, 42) * scale, padlock);
        // The best time, in the stars' place while the pointer rests on the tile or the keyboard focus is on it.
        var best = Ui.Label(tile, "bestTime", "", new Vector2(0, -27) * scale, new Vector2(200, 30) * scale, 18f * scale, Theme.Gold);
        best.enabled = false;
        // The difficulty mark: three small dots in the top right corner, as many lit as the level's mark.
        var marks = new Image[DifficultyMarks.Most];
        for (int j = 0; j < marks.Length; j++)
        {
            marks[j] = Ui.Shape(tile, "mark" + (j + 1), ShapeKind.Circle, new Vector2(size.X / 2 - (48 - 13 * j) * scale, size.Y / 2 - 20 * scale), new Vector2(9, 9) * scale, markDot);
            marks[j].enabled = false;
        }

        var look = tile.AddComponent<LevelTileLook>();
        look.frame = frame;
        look.face = face;
        look.number = number;
        look.padlock = lockImage;
        look.best = best;
        look.slots = slots;
        look.marks = marks;
        look.markOn = markDot;
        look.markOff = starSlot;
        look.openFace = tileOpen;
        look.openFrame = tileFrame;
        look.nextFrame = Theme.Accent;
        look.lockedFace = tileLocked;
        look.lockedFrame = tileLocked;
        look.pressedFace = tilePressed;

        tile.SetActive(false);
        return tile;
    }
}
