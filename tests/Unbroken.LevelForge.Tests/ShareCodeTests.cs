/*
 * Tests the text codes by which a level is passed on. ShareCode.Encode turns a level into a code,
 * and ShareCode.Decode returns the figure or null with a reason in its out parameter. Shipped
 * levels go through both and must come back the same, while damaged, foreign, random and oversized
 * texts must be refused with a message and without an exception.
 */
using Unbroken.Forge.Model;
using Unbroken.Forge.Play;

namespace Unbroken.Forge.Tests;

public class ShareCodeTests
{
    private static readonly List<string> Errors = [];

    /// <summary>
    /// Levels count from 1, so Shipped(120) reads index 119.
    /// </summary>
    private static Level Shipped(int number) => LevelFormat.ParseRecord(Repo.ShippedLines[number - 1], Errors)!;

    [Fact]
    [Trait("Category", "Slow")]
    public void Every_shipped_level_comes_back_from_its_code_and_a_42_link_figure_fits_in_130_characters()
    {
        var longest = 0;
        foreach (var line in Repo.ShippedLines)
        {
            var level = LevelFormat.ParseRecord(line, Errors)!;
            var code = ShareCode.Encode(level);
            var back = ShareCode.Decode(code, out var error);
            Assert.True(back is not null, error);
            Assert.Equal(level.Points, back.Level.Points);
            Assert.Equal(level.Answer, back.Level.Answer);
            // Points and answer must come back in the same order, but links may change order and
            // direction, so both sides are put in Ordered form and sorted first.
            Assert.Equal(level.Links.Select(l => l.Ordered).OrderBy(l => (l.A, l.B)), back.Level.Links.Select(l => l.Ordered).OrderBy(l => (l.A, l.B)));
            // The code of what came back is the same code: one figure, one code.
            Assert.Equal(code, ShareCode.Encode(back.Level));
            Assert.Equal(code, ShareCode.Encode(LevelFormat.ParseRecord(back.Line, Errors)!));
            if (level.Links.Count <= 42)
            {
                longest = Math.Max(longest, code.Length);
            }
        }
        // Larger figures must survive the round trip too but do not count towards the length. The
        // lower bound fails the test if no level had 42 links or fewer, as longest would still be
        // 0.
        Assert.InRange(longest, 1, 130);
    }

    [Fact]
    public void A_code_is_read_whatever_its_case_spaces_and_dashes()
    {
        var code = ShareCode.Encode(Shipped(120));
        // Lower case, a dash after every five letters and outer white space: ABCDEFG would become
        // " abcde-fg \n".
        var messy = " " + string.Join("-", code.ToLowerInvariant().Chunk(5).Select(c => new string(c))) + " \n";
        Assert.Equal(ShareCode.Decode(code, out _)!.Line, ShareCode.Decode(messy, out var error)?.Line);
        Assert.Null(error);
        Assert.DoesNotContain(code, c => "01OIL".Contains(c));
    }

    [Theory]
    [InlineData(3)]
    [InlineData(150)]
    [InlineData(214)]
    public void Every_single_letter_changed_and_every_cut_is_refused_with_a_reason(int level)
    {
        var code = ShareCode.Encode(Shipped(level));
        for (var i = 0; i < code.Length; i++)
        {
            foreach (var c in ShareCode.Alphabet)
            {
                // Putting the same letter back would give the undamaged code, which is rightly
                // read.
                if (c == code[i])
                {
                    continue;
                }
                var damaged = code[..i] + c + code[(i + 1)..];
                Assert.True(ShareCode.Decode(damaged, out var error) is null, $"{damaged} was read");
                Assert.False(string.IsNullOrWhiteSpace(error));
            }
        }
        // Each cut tests a beginning and an end of the code. At cut 0 the beginning is empty and
        // the end lacks one letter; at the last cut it is the other way round.
        for (var cut = 0; cut < code.Length; cut++)
        {
            Assert.Null(ShareCode.Decode(code[..cut], out var error));
            Assert.False(string.IsNullOrWhiteSpace(error));
            Assert.Null(ShareCode.Decode(code[(cut + 1)..], out error));
        }
    }

    /// <summary>
    /// The second value is a fragment of the expected message, so each text must be refused for its
    /// own reason and not merely refused.
    /// </summary>
    [Theory]
    [InlineData("", "empty")]
    [InlineData("A2", "too short")]
    [InlineData("hello world", "not one of its letters")]
    [InlineData("A0OIL1ABCDEFG", "not one of its letters")]
    [InlineData("B23456789ABCD", "of this game")]
    [InlineData("A23456789ABCDEFGH", "damaged")]
    [InlineData("A{\"x\":1}", "not one of its letters")]
    public void Junk_and_foreign_text_is_refused_with_one_line(string text, string says)
    {
        Assert.Null(ShareCode.Decode(text, out var error));
        Assert.Contains(says, error);
        Assert.DoesNotContain('\n', error!);
    }

    [Fact]
    public void Random_and_huge_text_never_throws()
    {
        // The fixed seed makes a failing text come up again on the next run.
        var rng = new Rng(18);
        for (var i = 0; i < 3000; i++)
        {
            var length = rng.Range(0, 200);
            // About nine characters in ten come from the code's own alphabet, so some short texts
            // hold no foreign character and get further into the decoder.
            var text = new string(Enumerable.Range(0, length).Select(_ => rng.Chance(0.9) ? ShareCode.Alphabet[rng.Next(31)] : (char)rng.Range(0, 0x2FF)).ToArray());
            // A random text that happens to decode is accepted; a reason is required only with
            // null.
            if (ShareCode.Decode(text, out var error) is null)
            {
                Assert.NotNull(error);
            }
        }
        Assert.Contains("too long", Err(new string('A', 100_000)));
        // Dashes are skipped in reading, so the limit must count the raw text: without its dashes
        // this would be a single letter.
        Assert.Contains("too long", Err(new string('-', 1_000_000) + "A"));
    }

    [Fact]
    public void A_sound_code_of_a_figure_that_breaks_the_readability_rules_is_refused_with_the_rule()
    {
        // Two points 20 units apart: a walk draws it, the rules do not let it be played.
        var close = new Level([new(0, 0), new(300, 0), new(300, 20), new(0, 300)], [new(0, 1), new(1, 2), new(2, 3), new(3, 0)], [0, 1, 2, 3, 0]);
        // Encode throws on this figure, as asserted below, so Pack builds the code. Decode then
        // has an undamaged code to refuse for its figure alone.
        var code = ShareCode.Pack(close);
        Assert.Contains("cannot be played", Err(code));
        Assert.Throws<ArgumentException>(() => ShareCode.Encode(close));
    }

    private static string Err(string text)
    {
        Assert.Null(ShareCode.Decode(text, out var error));
        return error!;
    }
}
