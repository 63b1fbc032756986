/*
 * Checks how a desktop window's place is chosen and remembered. One test feeds a table of kept
 * places, monitors and work areas to Fit and compares the rectangle it returns. The other takes a
 * place through Write and Read on an in-memory store, damages it, then hands a size stored without
 * a position to Fit, so what Read returns for missing keys has to suit Fit.
 */
using Unbroken.Desktop.Window;
using Unbroken.Engine;

namespace Unbroken.Desktop.Tests.Window;

public class WindowPlacementTests
{
    private static readonly ScreenRect Hd = new(0, 0, 1280, 720);

    /// <summary>
    /// Columns: case name, kept place (null for a first window), monitor, work area (null for
    /// none), expected place. The tall portrait case scales by 648/1920 = 0.3375, so 1080 becomes
    /// 364.5, expected as 364, and the left edge is (1280 - 364) / 2 = 458.
    /// </summary>
    public static TheoryData<string, ScreenRect?, ScreenRect, ScreenRect?, ScreenRect> Cases => new()
    {
        // First windows: 90 % of the monitor, or its work area where that is smaller; landscape or portrait as the monitor.
        { "a first window on a bare 1280x720 screen", null, Hd, null, new(64, 36, 1152, 648) },
        { "a first window on a portrait monitor", null, new(0, 0, 1080, 1920), null, new(54, 96, 972, 1728) },
        { "a first window below a panel", null, new(0, 0, 1920, 1080), new(0, 40, 1920, 1000), new(96, 54, 1728, 972) },
        { "a first window on a second monitor", null, new(1920, 0, 2560, 1440), null, new(2048, 72, 2304, 1296) },
        { "a first window on a monitor smaller than the game's smallest window", null, new(0, 0, 320, 400), null, new(16, 0, 288, 480) },
        // Kept windows.
        { "a kept window that fits stays where it was", new(100, 50, 1000, 650), Hd, null, new(100, 50, 1000, 650) },
        { "a kept window as large as the monitor stays", new(0, 0, 1280, 720), Hd, null, new(0, 0, 1280, 720) },
        { "a kept window off the monitor is centred", new(3000, 50, 800, 600), Hd, null, new(240, 60, 800, 600) },
        { "a kept window half off the monitor is centred", new(900, 300, 800, 600), Hd, null, new(240, 60, 800, 600) },
        { "a kept window under a panel is centred in the work area", new(0, 0, 800, 600), new(0, 0, 1920, 1080), new(0, 40, 1920, 1040), new(560, 260, 800, 600) },
        { "a kept window larger than the monitor now is fitted again, in proportion", new(0, 0, 1920, 1080), Hd, null, new(64, 36, 1152, 648) },
        { "a kept portrait window too tall for the monitor", new(0, 0, 1080, 1920), Hd, null, new(458, 36, 364, 648) },
        { "a kept window below the smallest size grows to it", new(10, 10, 100, 100), Hd, null, new(10, 10, 270, 480) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_window_fits_its_monitor(string name, ScreenRect? kept, ScreenRect monitor, ScreenRect? workArea, ScreenRect expected)
    {
        var got = WindowPlacement.Fit(kept, monitor, workArea);
        // Compared inside True rather than with Equal so that a failure names the case beside the
        // rectangle it got.
        Assert.True(expected == got, $"{name}: {got}");
    }

    [Fact]
    public void The_place_comes_back_from_the_store_and_a_part_of_one_is_none_or_centred()
    {
        using var store = PreferenceStore.InMemory();
        Assert.Null(WindowPlacement.Read(store));
        // The negative left edge must survive storage: it is a real position, not a sign of a
        // missing one.
        var place = new WindowPlace(new ScreenRect(-20, 30, 1000, 700), Maximised: true);
        WindowPlacement.Write(store, place);
        Assert.Equal(place, WindowPlacement.Read(store));

        // Only the width is spoiled; the height, position and flag stay stored, yet the whole
        // place must read as none.
        store.SetInt(WindowPlacement.WidthKey, 0);
        Assert.Null(WindowPlacement.Read(store));

        // A fresh store, since the first still holds a position and a maximised flag.
        using var sizeOnly = PreferenceStore.InMemory();
        sizeOnly.SetInt(WindowPlacement.WidthKey, 800);
        sizeOnly.SetInt(WindowPlacement.HeightKey, 600);
        var read = WindowPlacement.Read(sizeOnly);
        Assert.NotNull(read);
        Assert.False(read.Value.Maximised);
        // A size without its place is centred on the monitor.
        Assert.Equal(new ScreenRect(240, 60, 800, 600), WindowPlacement.Fit(read.Value.Rect, Hd, null));
    }
}
