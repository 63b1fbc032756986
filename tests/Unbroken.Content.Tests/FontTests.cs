/*
 * Checks the bundled font against the text tables, using Skia's own glyph lookup and text
 * measuring. Tests that need the font load and dispose their own typeface; the licence test only
 * reads the text file beside it.
 */
using SkiaSharp;

namespace Unbroken.Content.Tests;

public class FontTests
{
    private static SKTypeface LoadFont() =>
        SKTypeface.FromFile(Content.PathOf("fonts", "Quicksand-Bold.ttf")) ?? throw new InvalidDataException("font does not load");

    [Theory]
    [InlineData("english")]
    [InlineData("spanish")]
    public void Font_has_a_glyph_for_every_character_of_the_table(string language)
    {
        using var typeface = LoadFont();
        var table = TextTable.Load(language);
        // Goes by runes, not chars, so a character stored as a surrogate pair is looked up whole.
        // The line break is left out because it needs no glyph.
        var missing = table.Entries.Values
            .SelectMany(v => v.EnumerateRunes())
            .Where(r => r.Value != '\n')
            .Distinct()
            .Where(r => !typeface.ContainsGlyphs(r.ToString()))
            .Select(r => $"U+{r.Value:X4} '{r}'")
            .ToList();
        Assert.True(missing.Count == 0, $"{language}: no glyph for {string.Join(", ", missing)}");
    }

    [Fact]
    public void Zero_width_space_takes_no_room()
    {
        // nextTip ends in one; it has to vanish on screen and leave just the blank before it.
        using var typeface = LoadFont();
        using var font = new SKFont(typeface, 40);
        Assert.Equal(0f, font.MeasureText("\u200B"));
        // The tolerance allows for float rounding when the advances are summed.
        Assert.Equal(font.MeasureText("in 180"), font.MeasureText("in \u200B180"), 0.01f);
    }

    [Fact]
    public void Font_ships_with_its_licence()
    {
        string licence = File.ReadAllText(Content.PathOf("fonts", "OFL.txt"));
        Assert.Contains("Copyright 2011 The Quicksand Project Authors", licence);
        Assert.Contains("SIL OPEN FONT LICENSE Version 1.1", licence);
    }
}
