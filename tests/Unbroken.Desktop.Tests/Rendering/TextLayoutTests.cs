/*
 * Checks where TextLayout puts glyphs, how it wraps and shrinks text, and when it reports that an
 * earlier build still fits. Most tests go through Lay, which builds a new layout with the Mono
 * font, whose round metrics let the expected positions be worked out by hand. Tests that need the
 * font afterwards, for its Generation or its Asked list, call Build themselves. Y grows upwards
 * from the bottom of the box, so a glyph's TopLeft.Y is its upper edge.
 */
using System.Numerics;
using Unbroken.Desktop.Rendering;
using Unbroken.Engine;

namespace Unbroken.Desktop.Tests.Rendering;

public class TextLayoutTests
{
    /// <summary>A monospaced font: every glyph advances 10 at its base size of 10, and is 8 wide and 10 tall.</summary>
    private sealed class Mono : IGlyphSource
    {
        public float BaseSize => 10;
        public float Spacing => 0;
        public int Generation { get; set; } = 1;
        /// <summary>
        /// Records the codepoints requested through Get, so a test can see how the text was decoded
        /// and not just how many glyphs came out.
        /// </summary>
        public List<int> Asked { get; } = new();

        public Glyph Get(int codepoint)
        {
            Asked.Add(codepoint);
            return new Glyph(10, 1, 0, 8, 10, codepoint, 0);
        }
    }

    /// <summary>
    /// The default size equals Mono's base size, so advances and glyph sizes apply unscaled unless
    /// a test shrinks the text or passes another size.
    /// </summary>
    private static TextLayout Lay(string text, Vector2 box, TextAnchor align = TextAnchor.MiddleCenter, bool wrap = false, bool shrink = false, float size = 10, float spacing = 1f)
    {
        var layout = new TextLayout();
        layout.Build(text, size, box, align, wrap, shrink, spacing, new Mono());
        return layout;
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 1f, 40f)]
    [InlineData(TextAnchor.MiddleCenter, 26f, 25f)]
    [InlineData(TextAnchor.LowerRight, 51f, 10f)]
    public void A_line_is_placed_by_its_alignment(TextAnchor align, float firstX, float top)
    {
        // "ab cd" is 50 wide and 10 tall in a box of 100 by 40; glyphs start 1 in from their advance.
        var l = Lay("ab cd", new Vector2(100, 40), align);
        Assert.Equal(4, l.Glyphs.Count);
        // Centred: (100 - 50) / 2 + 1 = 26 across, and 20 + 10 / 2 = 25 for the top. The space
        // adds no glyph but still advances, so glyph 2 is 'c', three advances after 'a'.
        Assert.Equal(new Vector2(firstX, top), l.Glyphs[0].TopLeft);
        Assert.Equal(firstX + 30, l.Glyphs[2].TopLeft.X);
    }

    [Fact]
    public void Wrapping_breaks_at_spaces_and_cuts_a_word_that_fits_no_line()
    {
        // "aaa bbb" is 70 wide and fits in 75; adding " ccc" would make 110. X == 1 picks the
        // first glyph of each line.
        var words = Lay("aaa bbb ccc", new Vector2(75, 100), TextAnchor.UpperLeft, wrap: true);
        Assert.Equal(2, words.LineCount);
        Assert.Equal(new[] { 100f, 90f }, words.Glyphs.Where(g => g.TopLeft.X == 1).Select(g => g.TopLeft.Y));

        // Four glyphs fit in 45, so ten letters split 4 + 4 + 2 with none lost.
        var longWord = Lay("abcdefghij", new Vector2(45, 100), TextAnchor.UpperLeft, wrap: true);
        Assert.Equal(3, longWord.LineCount);
        Assert.Equal(10, longWord.Glyphs.Count);
    }

    [Fact]
    public void Line_breaks_in_the_text_are_kept_and_spaced_by_the_line_spacing()
    {
        var l = Lay("ab\ncd\r\nef", new Vector2(100, 100), TextAnchor.LowerLeft, spacing: 1.5f);
        Assert.Equal(3, l.LineCount);
        // A block of 10 + 2 * 15 = 40 rising from the bottom of the box.
        Assert.Equal(new[] { 40f, 25f, 10f }, l.Glyphs.Where(g => g.TopLeft.X == 1).Select(g => g.TopLeft.Y));
    }

    [Fact]
    public void Shrinking_fits_a_wide_line_to_the_box()
    {
        // Ten advances make 100 at size 10, twice the box width, hence size 5. The extra 0.01
        // allows for float rounding.
        var l = Lay("aaaaaaaaaa", new Vector2(50, 40), shrink: true);
        Assert.Equal(5f, l.AppliedSize, 3);
        Assert.All(l.Glyphs, g => Assert.InRange(g.TopLeft.X + g.Size.X, 0, 50.01f));

        var untouched = Lay("aaaaaaaaaa", new Vector2(50, 40), shrink: false);
        Assert.Equal(10f, untouched.AppliedSize);
    }

    [Fact]
    public void Shrinking_wrapped_text_makes_every_line_fit_the_height()
    {
        // At size 10 no two neighbouring words fit in 60 ("one two" is 70), so seven lines would
        // stand 70 high in a box of 25.
        var l = Lay("one two three four five six seven", new Vector2(60, 25), TextAnchor.UpperLeft, wrap: true, shrink: true);
        Assert.True(l.AppliedSize < 10f);
        Assert.All(l.Glyphs, g =>
        {
            Assert.InRange(g.TopLeft.X + g.Size.X, 0, 60.01f);
            Assert.InRange(g.TopLeft.Y - g.Size.Y, -0.01f, 25.01f);
        });
        // The words hold 27 letters, so fitting by dropping text would fail here.
        Assert.Equal(27, l.Glyphs.Count);
    }

    [Fact]
    public void A_layout_is_made_again_only_when_something_it_depends_on_changes()
    {
        var font = new Mono();
        var layout = new TextLayout();
        layout.Build("ab", 10, new Vector2(50, 20), TextAnchor.MiddleCenter, false, true, 1, font);
        // A new string instance with equal content must still match, so the text is compared by
        // value, not by reference.
        Assert.True(layout.Matches(new string("ab"), 10, new Vector2(50, 20), TextAnchor.MiddleCenter, false, true, 1, font.Generation));
        Assert.False(layout.Matches("ac", 10, new Vector2(50, 20), TextAnchor.MiddleCenter, false, true, 1, font.Generation));
        Assert.False(layout.Matches("ab", 12, new Vector2(50, 20), TextAnchor.MiddleCenter, false, true, 1, font.Generation));
        Assert.False(layout.Matches("ab", 10, new Vector2(51, 20), TextAnchor.MiddleCenter, false, true, 1, font.Generation));
        Assert.False(layout.Matches("ab", 10, new Vector2(50, 20), TextAnchor.MiddleCenter, false, true, 1, font.Generation + 1));
    }

    [Fact]
    public void Characters_outside_the_basic_plane_are_read_as_one_codepoint()
    {
        var font = new Mono();
        var layout = new TextLayout();
        // The emoji is two UTF-16 units, so reading char by char would ask for two surrogates and
        // not for U+1F600.
        layout.Build("a😀b", 10, new Vector2(100, 20), TextAnchor.MiddleLeft, false, false, 1, font);
        Assert.Equal(3, layout.Glyphs.Count);
        Assert.Contains(0x1F600, font.Asked);
    }
}
