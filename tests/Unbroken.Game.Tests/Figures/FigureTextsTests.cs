/*
 * Judges small figures with Verdict.Judge and checks the texts FigureTexts makes from the
 * verdicts, first in language 0, then in language 1. The English pass compares them with the
 * headline and marks the verdict itself carries. The Spanish pass puts the same verdicts through
 * FigureTexts again, so the text has to follow the language set at the time of the call.
 */
using Unbroken.Forge;
using Unbroken.Forge.Model;
using Unbroken.Forge.Play;
using Unbroken.Game;

namespace Unbroken.Game.Tests;

public class FigureTextsTests
{
    /// <summary>Small figures, one for each thing the editor says: points "x,y ...", links "a-b ..." (from 1).</summary>
    private static readonly (string Points, string Links)[] Figures =
    [
        ("0,0", ""),
        ("0,0 300,0", ""),
        ("0,0 300,0 150,300", "1-2 2-3 3-1"),
        ("0,0 300,0 150,300 150,450", "1-2 2-3 3-1 3-4"),
        ("0,0 300,0 300,300 0,300", "1-2 2-3 3-4 4-1 1-3 2-4"),
        ("0,0 150,0 75,150 300,300 450,300 375,450", "1-2 2-3 3-1 4-5 5-6 6-4"),
        ("0,0 300,0 150,300 450,450", "1-2 2-3 3-1"),
        ("0,0 300,0 150,300 450,450 450,0", "1-2 2-3 3-1"),
        ("0,0 300,0 150,300 300,20", "1-2 2-3 3-1 2-4"),
        ("0,0 400,0 0,60", "1-2 2-3 3-1"),
        ("0,0 400,0 0,60 200,400", "1-2 2-3 3-1 3-4 4-2"),
    ];

    /// <summary>
    /// Turns the two strings into points and links, then judges them. Links are written from 1 but
    /// Link counts from 0, so "3-1" becomes Link(2, 0).
    /// </summary>
    private static Verdict Judge((string Points, string Links) f)
    {
        var pts = f.Points.Split(' ').Select(p => p.Split(',')).Select(p => new Vec(int.Parse(p[0]), int.Parse(p[1]))).ToArray();
        // A figure without links has an empty string here; dropping empty entries gives no links
        // instead of a failed int.Parse.
        var ls = f.Links.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(l => l.Split('-')).Select(l => new Link(int.Parse(l[0]) - 1, int.Parse(l[1]) - 1)).ToArray();
        return Verdict.Judge(pts, ls);
    }

    [Fact]
    public void The_english_table_says_what_the_forge_says_and_the_spanish_one_says_it_in_spanish()
    {
        using var g = new GameTestHost().Open(GameScenes.Editor);
        var loc = Localization.Instance!;
        loc.SetLanguage(0);
        var english = Figures.Select(Judge).ToList();
        foreach (var v in english)
        {
            // The key must be in the loaded table itself.
            Assert.True(v.Key.Length > 0 && loc.CurrentData!.ContainsKey(v.Key), $"no key for \"{v.Headline}\"");
            Assert.Equal(v.Headline, FigureTexts.Headline(v));
            foreach (var m in v.Marks)
                Assert.Equal(char.ToUpperInvariant(m.Text[0]) + m.Text[1..], FigureTexts.Mark(m));
            // The second line never says the headline again.
            Assert.DoesNotContain(FigureTexts.Headline(v), FigureTexts.Detail(v, 4, 4));
        }
        Assert.Equal("Wednesday 23 December 2026", FigureTexts.DateLong(new DateOnly(2026, 12, 23)));

        loc.SetLanguage(1);
        // The square with both diagonals: each of its 4 corners has 3 of the 6 lines, hence four
        // odd points.
        var odd = Judge(Figures[4]);
        Assert.Equal("4 puntos tienen un número impar de líneas", FigureTexts.Headline(odd));
        Assert.Equal("Un trazo admite ninguno o dos puntos así: están marcados en rojo", FigureTexts.Detail(odd, 4, 6));
        Assert.Equal("2 partes no están unidas", FigureTexts.Headline(Judge(Figures[5])));
        Assert.Equal("miércoles, 23 de diciembre de 2026", FigureTexts.DateLong(new DateOnly(2026, 12, 23)));
        Assert.Equal("Sin fin 12", PlayFigure.Endless(12).Title);
        foreach (var v in english)
        {
            // Text equal to the English headline would mean an untranslated key, and a brace left
            // in it a placeholder that was not filled.
            Assert.NotEqual(v.Headline, FigureTexts.Headline(v));
            Assert.DoesNotContain("{", FigureTexts.Headline(v));
        }
    }
}
