/*
 * Checks that FontCheck.Problem returns null for the game's own font and a message for damaged
 * data, and that FontSource.Read turns such damage into missing data plus a warning. Shipped
 * supplies the real file, and the tests derive their damage from it by cutting it short or
 * flipping bytes, or use random bytes instead. The random choices are seeded, so a failing case
 * comes back the same on the next run.
 */
using Unbroken.Desktop.Rendering;
using Unbroken.Desktop.Tests.Support;

namespace Unbroken.Desktop.Tests.Rendering;

/// <summary>A font file that would take the rasteriser down is refused before it gets there.</summary>
public class FontCheckTests
{
    private static byte[] Shipped() =>
        File.ReadAllBytes(Path.Combine(GameProcess.ExecutableFolder, "content", "fonts", "Quicksand-Bold.ttf"));

    [Fact]
    public void The_shipped_font_passes()
    {
        Assert.Null(FontCheck.Problem(Shipped()));
    }

    public static TheoryData<string, int> Damages() => new()
    {
        { "cut", 5000 }, { "cut", 12 }, { "cut", 0 }, { "random", 5000 }, { "random", 200_000 },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_cut_font_or_random_bytes_are_refused(string damage, int length)
    {
        // The length doubles as the seed, so each random case repeats exactly. A cut to 0 gives an
        // empty array, which must be refused rather than throw.
        var data = damage == "cut" ? Shipped()[..length] : RandomBytes(length, seed: length);
        Assert.NotNull(FontCheck.Problem(data));
    }

    [Fact]
    public void Flipped_bytes_anywhere_in_the_font_are_refused()
    {
        var shipped = Shipped();
        foreach (var flips in new[] { 300, 20, 1 })
            for (var seed = 0; seed < 40; seed++)
            {
                var data = (byte[])shipped.Clone();
                // Each pair of seed and flip count has its own generator seed: seed 3 with 20
                // flips gives 3020.
                var random = new Random(seed * 1000 + flips);
                // Positions inside the tables: bytes between them (padding) are read by nothing.
                for (var i = 0; i < flips; i++) data[random.Next(12, data.Length - 4)] ^= (byte)random.Next(1, 256);
                if (flips >= 20) Assert.NotNull(FontCheck.Problem(data));
                else if (FontCheck.Problem(data) is null) Assert.Equal(Padding(shipped), Padding(data)); // a padding byte may differ only there
            }
    }

    [Fact]
    public void A_damaged_font_file_reads_as_no_font_with_one_warning()
    {
        using var dir = new TempFolder();
        // The empty text file only yields a path in the folder; the next line replaces its content
        // with the first 5000 bytes of the font.
        var file = dir.Write("font.ttf", "");
        File.WriteAllBytes(file, Shipped()[..5000]);
        var source = FontSource.Read(file);
        Assert.Null(source.Data);
        Assert.StartsWith("font font.ttf is damaged (", source.Warning);
        Assert.EndsWith("; using the built-in font", source.Warning);
    }

    private static byte[] RandomBytes(int length, int seed)
    {
        var data = new byte[length];
        new Random(seed).NextBytes(data);
        return data;
    }

    /// <summary>The file with the table contents blanked: what is left is the directory and the padding between tables.</summary>
    private static byte[] Padding(byte[] font)
    {
        var copy = (byte[])font.Clone();
        // Numbers in the file are big-endian, so bytes 0 and 17 here mean 17 tables.
        int count = font[4] << 8 | font[5];
        for (int i = 0; i < count; i++)
        {
            // The directory starts after a 12-byte header and has 16 bytes per table: record 2
            // begins at 44, with its offset at 52 and its length at 56.
            int at = 12 + i * 16;
            int offset = font[at + 8] << 24 | font[at + 9] << 16 | font[at + 10] << 8 | font[at + 11];
            int length = font[at + 12] << 24 | font[at + 13] << 16 | font[at + 14] << 8 | font[at + 15];
            // Only the copy is blanked while the directory is read from the font itself, so
            // clearing cannot disturb later records. A range outside the array throws.
            Array.Clear(copy, offset, length);
        }
        return copy;
    }
}
