using System.Numerics;
using Unbroken.Desktop.Rendering;

namespace Unbroken.Desktop.Tests.Rendering;

/// <summary>
/// A star or a padlock small enough is one quad of its cell of the shapes texture: the cell must hold the painter's
/// own shape, solid inside, clear outside, soft only across its edge, and leave the cell's rim clear for the smaller
/// mipmaps.
/// </summary>
public class StarCellTests
{
    [Theory]
    // Inside either way round, outside either way round, on an edge.
    [InlineData(25, 25, false, -25)]
    [InlineData(25, 25, true, -25)]
    [InlineData(60, 25, false, 10)]
    [InlineData(-3, -4, true, 5)]
    [InlineData(50, 10, false, 0)]
    public void The_distance_to_an_outline_is_negative_inside_and_the_nearest_edge_s_outside(float x, float y, bool reversed, float expected)
    {
        Vector2[] square = [new(0, 0), new(50, 0), new(50, 50), new(0, 50)];
        if (reversed) Array.Reverse(square);
        Assert.Equal(expected, ShapeGeometry.SignedDistance(square, new Vector2(x, y)), 3);
    }

    [Fact]
    public void The_star_cell_is_solid_inside_clear_outside_and_soft_only_across_its_edge()
    {
        var star = new Vector2[10];
        ShapeAtlas.StarInCell(star);
        const int cell = ShapeAtlas.Cell;

        int soft = 0;
        for (int y = 0; y < cell; y++)
            for (int x = 0; x < cell; x++)
            {
                float a = ShapeAtlas.Coverage(star, x, y);
                float d = ShapeGeometry.SignedDistance(star, new Vector2(x + 0.5f, y + 0.5f));
                if (d <= -0.5f) Assert.Equal(1f, a);
                else if (d >= 0.5f) Assert.Equal(0f, a);
                else soft++;
                // The rim, where the smaller mipmaps blur, stays clear.
                if (x < 8 || y < 8 || x >= cell - 8 || y >= cell - 8) Assert.Equal(0f, a);
            }
        // The soft texels make a band a texel wide round the outline, no more.
        float perimeter = 0;
        for (int i = 0; i < star.Length; i++) perimeter += Vector2.Distance(star[i], star[(i + 1) % star.Length]);
        Assert.InRange(soft, perimeter * 0.8f, perimeter * 1.6f);
        // Its middle is solid.
        Assert.Equal(1f, ShapeAtlas.Coverage(star, cell / 2, cell / 2));
    }

    [Fact]
    public void The_shapes_texture_holds_the_whole_star_in_its_cell_tips_and_all()
    {
        const int cell = ShapeAtlas.Cell, width = ShapeAtlas.Cells * cell;
        var pixels = new Raylib_cs.Color[width * cell];
        TextureCache.FillCells(pixels);
        var star = new Vector2[10];
        ShapeAtlas.StarInCell(star);
        for (int y = 0; y < cell; y++)
            for (int x = 0; x < cell; x++)
            {
                byte expected = (byte)MathF.Round(255f * ShapeAtlas.Coverage(star, x, y));
                Assert.True(pixels[y * width + 2 * cell + x].A == expected, $"texel ({x}, {y}) of the star's cell");
            }
    }

    /// <summary>Points of the padlock in its own units (its box ±0.5 each way, the shackle up) and whether the lock covers them.</summary>
    [Theory]
    [InlineData(0f, -0.21f, true)] // the middle of the body
    [InlineData(0.35f, -0.45f, true)] // near the body's corner, inside its rounding
    [InlineData(0.375f, -0.475f, false)] // the body's corner, cut round
    [InlineData(0f, 0.35f, true)] // the top of the arch
    [InlineData(0.195f, 0.1f, true)] // a leg, between the arch and the body
    [InlineData(0f, 0.2f, false)] // inside the arch
    [InlineData(0f, 0.45f, false)] // above it
    [InlineData(0.3f, 0.1f, false)] // beside the legs, above the body
    [InlineData(0f, -0.49f, false)] // under the body
    public void The_padlock_covers_its_body_and_its_arch_and_not_what_lies_inside_or_round_them(float x, float y, bool inside)
    {
        Assert.Equal(inside, ShapeAtlas.PadlockDistance(new Vector2(x, y)) < 0);
    }

    [Fact]
    public void The_shapes_texture_holds_the_padlock_in_its_cell_soft_only_across_its_edge_with_its_rim_clear()
    {
        const int cell = ShapeAtlas.Cell, width = ShapeAtlas.Cells * cell;
        var pixels = new Raylib_cs.Color[width * cell];
        TextureCache.FillCells(pixels);
        int solid = 0;
        for (int y = 0; y < cell; y++)
            for (int x = 0; x < cell; x++)
            {
                byte a = pixels[y * width + 3 * cell + x].A;
                Assert.True(a == (byte)MathF.Round(255f * ShapeAtlas.PadlockCoverage(x, y)), $"texel ({x}, {y}) of the padlock's cell");
                // In the lock's units, as the painter lays the cell over the lock's box.
                var local = new Vector2(x + 0.5f - cell / 2f, y + 0.5f - cell / 2f) / (2 * ShapeAtlas.PadlockUnit);
                float d = ShapeAtlas.PadlockDistance(local) * 2 * ShapeAtlas.PadlockUnit;
                if (d <= -0.5f) Assert.Equal(255, a);
                else if (d >= 0.5f) Assert.Equal(0, a);
                if (a == 255) solid++;
                if (x < 8 || y < 8 || x >= cell - 8 || y >= cell - 8) Assert.Equal(0, a);
            }
        // The body alone is about 0.76 x 0.54 of the box, 200 texels a side.
        Assert.InRange(solid, 0.76 * 0.54 * 200 * 200, 0.6 * 200 * 200);
    }
}
