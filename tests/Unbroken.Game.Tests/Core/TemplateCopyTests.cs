using System.Globalization;
using System.Text;
using Unbroken.Engine;
using Unbroken.Game;

namespace Unbroken.Game.Tests;

/// <summary>
/// The copies the game makes of its templates, on the real screens: the board's nodes, links and drawn band, and
/// the level pages, buttons and dots. A copy has the template's parts, names, placements and settings below its
/// root, its references name its own parts, and it shares nothing with the template or with the other copies.
/// </summary>
public class TemplateCopyTests
{
    /// <summary>The parts below an object: names, local placement, active state, component types and the settings that shape them.</summary>
    private static string Shape(GameObject root, bool placement = true)
    {
        var sb = new StringBuilder();
        void Walk(GameObject o, string path)
        {
            sb.Append(path).Append(' ').Append(o.activeSelfFlag ? "on" : "off")
              .Append(placement ? string.Create(CultureInfo.InvariantCulture, $" at {o.localPosition} scale {o.localScale} turn {o.localRotation:0.###}") : "");
            foreach (var c in o.Components)
            {
                sb.Append(" | ").Append(c.GetType().Name);
                switch (c)
                {
                    case SpriteRenderer sr: sb.Append(string.Create(CultureInfo.InvariantCulture, $" {sr.sprite?.name} {sr.sprite?.width}x{sr.sprite?.height} order {sr.sortingOrder}")); break;
                    case CircleCollider2D cc: sb.Append(string.Create(CultureInfo.InvariantCulture, $" r {cc.radius}")); break;
                    case RectTransform rt: sb.Append(string.Create(CultureInfo.InvariantCulture, $" {rt.size}")); break;
                    case Canvas cv: sb.Append(string.Create(CultureInfo.InvariantCulture, $" world {cv.worldSpace} order {cv.sortingOrder}")); break;
                }
            }
            sb.Append('\n');
            foreach (var ch in o.Children) Walk(ch, path + "/" + ch.name);
        }
        Walk(root, "");
        return sb.ToString();
    }

    private static bool Below(GameObject? o, GameObject root)
    {
        for (var p = o; p is not null; p = p.parent) if (ReferenceEquals(p, root)) return true;
        return false;
    }

    [Fact]
    public void Board_copies_have_the_templates_parts_and_settings_and_point_at_their_own_parts()
    {
        using var game = new PuzzleGame();
        var container = GameObject.Find("container")!;
        var nodes = container.Children.Where(c => c.name.StartsWith("node_", StringComparison.Ordinal)).ToList();
        var links = container.Children.Where(c => c.name.StartsWith("linkLine_", StringComparison.Ordinal)).ToList();
        Assert.Equal(4, nodes.Count);
        Assert.Equal(4, links.Count);
        var fakeline = GameObject.Find("fakeline")!;

        // The board lays each link's bar along its two nodes, so a link's parts are compared without their placement.
        foreach (var (template, copies, placement) in new[] { ("nodeOri", nodes, true), ("linkLine", links, false), ("white", [fakeline], true) })
        {
            var t = GameObject.Find(template)!;
            Assert.True(t.IsTemplate);
            var tail = Shape(t, placement).Split('\n', 2)[1];
            foreach (var copy in copies)
            {
                Assert.False(copy.IsTemplate);
                Assert.Equal(tail, Shape(copy, placement).Split('\n', 2)[1]);
            }
        }

        // Each node's hint badge names the badge, its rim and label of its own node, and the template keeps its own.
        // (The badge canvas waits hidden until a hint numbers the path.)
        var badges = nodes.Select(n => n.GetComponentInChildren<HintBadge>(includeInactive: true)!).Append(GameObject.Find("nodeOri")!.GetComponentInChildren<HintBadge>(includeInactive: true)!).ToList();
        var owners = nodes.Append(GameObject.Find("nodeOri")!).ToList();
        for (int i = 0; i < badges.Count; i++)
        {
            Assert.True(Below(badges[i].badge!.gameObject, owners[i]));
            Assert.True(Below(badges[i].edge!.gameObject, owners[i]));
            Assert.True(Below(badges[i].label!.gameObject, owners[i]));
        }
        Assert.Equal(badges.Count, badges.Select(b => b.badge).Distinct().Count());
        Assert.Equal(nodes.Count + 1, nodes.Select(n => n.GetComponentInChildren<SpriteRenderer>()!.sprite).Append(GameObject.Find("nodeOri")!.GetComponentInChildren<SpriteRenderer>()!.sprite).Distinct().Count());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Level_page_button_and_dot_copies_have_the_templates_parts_and_their_own_references(bool variant)
    {
        using var g = LevelMenuTesting.Open(levelPassed: 3, variant: variant);
        var menu = LevelMenuTesting.Controller<LevelMenuBase>();
        var template = menu.levelButton;
        Assert.True(template.IsTemplate);
        Assert.True(menu.gContainer[0].IsTemplate);

        // Every page copy holds a copy of the template tile, inactive, like the first page.
        var tileShape = Shape(template).Split('\n', 2)[1];
        Assert.True(menu.gContainer.Count > 1);
        foreach (var page in menu.gContainer.Skip(1))
        {
            Assert.Equal("page", page.name);
            var held = page.FindChild("levelButton")!;
            Assert.False(held.activeSelfFlag);
            Assert.Equal(tileShape, Shape(held).Split('\n', 2)[1]);
        }

        // A button's look names its own frame, face, label, padlock, slots and marks; the marks are an array of its own.
        var buttons = menu.gContainer.SelectMany(LevelMenuTesting.Buttons).ToList();
        Assert.Equal(GameData.totalLevel, buttons.Count);
        var looks = buttons.Select(b => b.GetComponent<LevelTileLook>()!).Append(template.GetComponent<LevelTileLook>()!).ToList();
        foreach (var look in looks)
        {
            var own = look.gameObject;
            Assert.All(new Component[] { look.frame!, look.face!, look.number!, look.padlock! }, c => Assert.True(Below(c.gameObject, own)));
            Assert.True(Below(look.slots, own));
            Assert.All(look.marks, m => Assert.True(Below(m.gameObject, own)));
        }
        Assert.Equal(looks.Count, looks.Select(l => l.marks).Distinct().Count());

        // The template tile stays as built: inactive, no number, its padlock shown.
        Assert.False(template.activeSelfFlag);
        Assert.Equal("", template.GetComponentInChildren<Text>(true)!.text);
        Assert.True(template.FindChild("lock")!.GetComponent<Image>()!.enabled);

        // One press on a level button is one click: the buttons share no list of listeners.
        g.Audio.Events.Clear();
        GameObject.Find("level2")!.GetComponent<Button>()!.Press();
        Assert.Equal(variant ? 0 : 1, g.Audio.Plays("click"));
        Assert.Equal(1, GameData.getInstance().cLevel);

        // The dots are copies of their own; a press on one turns to its page, and the template dot stays hidden.
        Assert.Equal(menu.pages + 1, menu.pageDots.Count);
        Assert.Equal(menu.pageDots.Count, menu.pageDots.Select(d => d.FindChild("hit")!.GetComponent<Button>()).Distinct().Count());
        Assert.False(menu.dot.activeSelfFlag);
        menu.pageDots[2].FindChild("hit")!.GetComponent<Button>()!.Press();
        g.Host.Seconds(0.5);
        Assert.Equal(2, menu.page);
    }
}
