using Unbroken.Engine;
using Unbroken.Game;

namespace Unbroken.Game.Tests;

public class TipPanelTests
{
    /// <summary>A stamp as earlier versions stored it: counted in local time, digits only.</summary>
    private static string Stamp(PuzzleGame p, double secondsAgo) =>
        TipPanel.StampOf(p.Platform.LocalNow.AddSeconds(-secondsAgo)).ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>A stamp as the game stores it now: counted in universal time, digits only (the basis is a key of its own).</summary>
    private static string UtcStamp(PuzzleGame p, double secondsAgo) =>
        TipPanel.StampOf(p.Platform.UtcNow.AddSeconds(-secondsAgo)).ToString(System.Globalization.CultureInfo.InvariantCulture);

    private static void OpenPanel(PuzzleGame p)
    {
        // The panel slides in, so its buttons and labels are read only once it has settled.
        p.Host.Click("btnTip");
        p.Settle();
    }

    /// <summary>Opens the panel, takes a hint (the video is watched at once) and lets the panel close.</summary>
    private static void TakeHint(PuzzleGame p)
    {
        OpenPanel(p);
        p.Host.Click("btnYes");
        p.Settle();
    }

    /// <summary>
    /// Index n - 1 holds the number shown on point n, or null where the text is switched off. The
    /// path 4, 3, 1, 2, 3 therefore reads "3", "4", "2", "1": point 1 is third on the path, point 2
    /// fourth, point 3 second and point 4 first.
    /// </summary>
    private static string?[] Numbers(PuzzleGame p, int nodes) =>
        Enumerable.Range(1, nodes).Select(n =>
        {
            var t = p.Node(n).FindChild("Canvas/lb_tip")!.GetComponent<Text>()!;
            return t.enabled ? t.text : null;
        }).ToArray();

    [Fact]
    public void A_hint_another_copy_of_the_game_used_meanwhile_is_not_handed_back()
    {
        // A folder name of its own keeps parallel or repeated runs from sharing a stock.
        var folder = Path.Combine(Path.GetTempPath(), "unbroken-hints-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var p = new PuzzleGame([PuzzleGame.Example], ads: new FakeAds(), store: PreferenceStore.Open(folder)))
            {
                Assert.Equal("3", p.Label("btnTip").text);
                // The other copy, on the same data folder, takes a hint while this board is open.
                using (var other = PreferenceStore.Open(folder)) other.SetInt(PrefKeys.TipRemain, 2);
                // The board still shows 3 while the folder holds 2. The result must be 2 - 1 = 1,
                // so the stock has to be read again when the hint is used; counting from the
                // board's own 3 would write back 2.
                TakeHint(p);
                Assert.Equal("1", p.Label("btnTip").text);
            }
            // Opened after the game is disposed, so the value comes from the folder and not from
            // the running game. The fallback of 3 differs from the expected 1, so a missing key
            // fails too.
            using var after = PreferenceStore.Open(folder);
            Assert.Equal(1, after.GetInt(PrefKeys.TipRemain, 3));
        }
        finally
        {
            // Both stores are disposed when the try block ends, before the folder is deleted.
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void A_new_player_has_three_hints_and_a_hint_numbers_the_path_uses_one_and_starts_the_countdown()
    {
        var ads = new FakeAds();
        using var p = new PuzzleGame([PuzzleGame.Example], ads: ads, settings: PuzzleGame.WithVideo);
        Assert.Equal("3", p.Label("btnTip").text);
        Assert.Equal(1, ads.Video.Loads);

        OpenPanel(p);
        Assert.True(p.Button("btnYes").interactable);
        Assert.False(p.Label("lb_notip").enabled);
        Assert.Equal("Get a hint after a short wait?", p.Label("tipTitle").text);
        p.Host.Click("btnYes");

        // Path 4, 3, 1, 2, 3: four numbers, the last entry gets none of its own.
        Assert.Equal(new string?[] { "3", "4", "2", "1" }, Numbers(p, 4));
        Assert.Equal("2", p.Label("btnTip").text);
        Assert.Equal(2, p.Store.GetInt(PrefKeys.TipRemain, 3));
        Assert.Equal(UtcStamp(p, 0), p.Store.GetString(PrefKeys.TipStart, "0"));
        Assert.All(p.Store.GetString(PrefKeys.TipStart, "0"), c => Assert.True(char.IsAsciiDigit(c)));
        Assert.Equal(TipPanel.UniversalBasis, p.Store.GetString(PrefKeys.TipStartBasis, ""));
        Assert.False(p.Button("btnTip").interactable);
        Assert.True(p.G.Logged("yes"));
        Assert.Equal(2, ads.Video.Loads);
        p.Settle();
        Assert.False(p.Label("lb_notip").enabled);
        Assert.False(p.Data.isLock);

        // The hint is paid for the level, not the attempt: a retry numbers the rebuilt board again, charges
        // nothing and keeps the button off while the numbers show.
        p.Host.Click("btnRetryB");
        Assert.Equal(new string?[] { "3", "4", "2", "1" }, Numbers(p, 4));
        Assert.False(p.Button("btnTip").interactable);
        Assert.Equal(2, p.Store.GetInt(PrefKeys.TipRemain, 3));
        Assert.Equal("2", p.Label("btnTip").text);
        p.Host.Click("btnRetryB");
        Assert.Equal(new string?[] { "3", "4", "2", "1" }, Numbers(p, 4));
        Assert.Equal(2, p.Store.GetInt(PrefKeys.TipRemain, 3));

        // Only the running screen's panel hears the video: a reload leaves one pair of listeners.
        p.Reload();
        Assert.Equal(2, ads.Video.Listeners);
    }

    [Fact]
    public void An_empty_stock_counts_down_from_its_stamp_and_refills_one_hint_after_300_seconds()
    {
        var ads = new FakeAds();
        using var p = new PuzzleGame([PuzzleGame.Example], ads: ads, prepare: s =>
        {
            s.SetInt(PrefKeys.TipRemain, 0);
            // The game does not exist yet while its store is prepared, so the time comes from a
            // new FakePlatform, which has to start at the same moment as the game's own. With 120
            // of the 300 seconds gone, 180 are left.
            s.SetString(PrefKeys.TipStart, TipPanel.StampOf(new FakePlatform().LocalNow.AddSeconds(-120)).ToString(System.Globalization.CultureInfo.InvariantCulture));
        });
        OpenPanel(p);
        Assert.False(p.Button("btnYes").interactable);
        Assert.True(p.Label("lb_notip").enabled);
        Assert.Equal(Localization.Get("nextTip") + "180 seconds", p.Label("lb_notip").text);

        // 120 + 180 = 300 seconds since the stamp, the first moment at which the refill is due.
        // The frames after it give the game time to check the clock.
        p.Platform.LocalNow = p.Platform.LocalNow.AddSeconds(180);
        p.Host.Frames(21);
        Assert.Equal(1, p.Data.tipRemain);
        Assert.Equal(1, p.Store.GetInt(PrefKeys.TipRemain, 3));
        // The refill clears the start to "0". The fallback "x" makes sure that a missing key is
        // not taken for a cleared one.
        Assert.Equal("0", p.Store.GetString(PrefKeys.TipStart, "x"));
        Assert.Equal("1", p.Label("btnTip").text);
        Assert.True(p.Button("btnYes").interactable);
        Assert.False(p.Label("lb_notip").enabled);
        Assert.True(p.G.Logged("startrefresh"));

        // The last hint starts a countdown at once.
        p.Host.Click("btnYes");
        Assert.Equal(0, p.Data.tipRemain);
        Assert.Equal(UtcStamp(p, 0), p.Store.GetString(PrefKeys.TipStart, "0"));
    }

    [Theory]
    // A clock set back starts the wait again (never more than 300 seconds); one set forward by 300 or more refills
    // at the next check. Stamps stored in local time by earlier versions (no basis key) count as they did, and so do
    // universal ones that carried their basis as a trailing "Z".
    [InlineData(-100, "300 seconds", "universal")]
    [InlineData(299, "1 second", "universal")]
    [InlineData(300, null, "universal")]
    [InlineData(100000, null, "universal")]
    [InlineData(-100, "300 seconds", "local")]
    [InlineData(120, "180 seconds", "local")]
    [InlineData(300, null, "local")]
    [InlineData(120, "180 seconds", "marked Z")]
    [InlineData(300, null, "marked Z")]
    public void The_countdown_follows_the_device_clock(int secondsSinceStamp, string? remaining, string form)
    {
        using var p = new PuzzleGame([PuzzleGame.Example], prepare: s => s.SetInt(PrefKeys.TipRemain, 0));
        p.Platform.UtcOffset = TimeSpan.FromHours(3);
        var stamp = form switch
        {
            "universal" => UtcStamp(p, secondsSinceStamp),
            "marked Z" => UtcStamp(p, secondsSinceStamp) + "Z",
            _ => Stamp(p, secondsSinceStamp),
        };
        if (form == "universal") p.Store.SetString(PrefKeys.TipStartBasis, TipPanel.UniversalBasis);
        p.Store.SetString(PrefKeys.TipStart, stamp);
        p.Data.tickStartTime = stamp;
        p.Host.Frames(21);

        if (remaining is null) Assert.Equal(1, p.Data.tipRemain);
        else
        {
            Assert.Equal(0, p.Data.tipRemain);
            Assert.Equal(Localization.Get("nextTip") + remaining, p.Label("lb_notip").text);
        }
    }

    [Fact]
    public void A_negative_stored_stock_is_an_empty_one_that_counts_down_and_refills()
    {
        using var p = new PuzzleGame([PuzzleGame.Example], ads: new FakeAds(), prepare: s =>
        {
            s.SetInt(PrefKeys.TipRemain, -5);
            s.SetString(PrefKeys.TipStart, TipPanel.StampOf(new FakePlatform().LocalNow.AddSeconds(-120)).ToString(System.Globalization.CultureInfo.InvariantCulture));
        });
        Assert.Equal("0", p.Label("btnTip").text);
        OpenPanel(p);
        Assert.False(p.Button("btnYes").interactable);
        Assert.Equal(Localization.Get("nextTip") + "180 seconds", p.Label("lb_notip").text);
        p.Platform.LocalNow = p.Platform.LocalNow.AddSeconds(180);
        p.Host.Frames(21);
        // The stock goes from 0 to 1. Adding the hint to the stored -5 would give -4 and leave the
        // player without one.
        Assert.Equal(1, p.Data.tipRemain);
    }

    [Theory]
    [InlineData("abc")]
    [InlineData("")]
    [InlineData("12x")]
    [InlineData(" 5")]
    public void A_stored_countdown_start_that_is_not_a_decimal_integer_counts_as_none(string stored)
    {
        // With the stock empty it refills at the next check; with hints left, the next hint starts a fresh countdown.
        using var empty = new PuzzleGame([PuzzleGame.Example], prepare: s =>
        {
            s.SetInt(PrefKeys.TipRemain, 0);
            s.SetString(PrefKeys.TipStart, stored);
        });
        empty.Host.Frames(21);
        Assert.Equal(1, empty.Data.tipRemain);
        // Ends the first game before the second is built. The using declaration disposes it again
        // at the end of the method, so Dispose must bear a second call.
        empty.Dispose();

        // No stock is stored here, so the player has the three hints of a new one, and the
        // unreadable start must give way to a fresh stamp when one is taken.
        using var left = new PuzzleGame([PuzzleGame.Example], ads: new FakeAds(), prepare: s => s.SetString(PrefKeys.TipStart, stored));
        TakeHint(left);
        Assert.Equal(UtcStamp(left, 0), left.Store.GetString(PrefKeys.TipStart, "0"));
    }

    [Theory]
    [InlineData(3, 0)]      // moved from UTC+3 to UTC
    [InlineData(1, 2)]      // daylight saving ends
    [InlineData(-5, 9)]     // a flight east across many zones
    public void A_change_of_time_zone_or_daylight_saving_does_not_move_the_countdown(int hoursBefore, int hoursAfter)
    {
        // With a single hint in stock, taking it empties the stock, and only then does the label
        // count down.
        using var p = new PuzzleGame([PuzzleGame.Example], ads: new FakeAds(), prepare: s => s.SetInt(PrefKeys.TipRemain, 1));
        p.Platform.UtcOffset = TimeSpan.FromHours(hoursBefore);
        TakeHint(p);
        Assert.Equal(0, p.Data.tipRemain);

        // 120 seconds later, in the other zone: the local clock has jumped by the difference.
        p.Platform.LocalNow = p.Platform.LocalNow.AddHours(hoursAfter - hoursBefore).AddSeconds(120);
        // The offset changes together with the local clock, before any frame runs. From UTC+3 to
        // UTC the local time moves by -3 hours + 120 seconds and the offset by -3 hours, so
        // universal time moves by 120 seconds and 300 - 120 = 180 are left.
        p.Platform.UtcOffset = TimeSpan.FromHours(hoursAfter);
        p.Host.Frames(21);
        Assert.Equal(Localization.Get("nextTip") + "180 seconds", p.Label("lb_notip").text);
        p.Platform.LocalNow = p.Platform.LocalNow.AddSeconds(180);
        p.Host.Frames(21);
        Assert.Equal(1, p.Data.tipRemain);
    }

    [Fact]
    public void Hints_taken_over_2000_seconds_keep_the_first_stamp_and_the_empty_stock_refills_at_once()
    {
        using var p = new PuzzleGame([PuzzleGame.Example], ads: new FakeAds());
        // Taken before the first hint, at the same fake time, to compare with the stamp after each
        // later one.
        var first = UtcStamp(p, 0);
        TakeHint(p);
        p.Platform.LocalNow = p.Platform.LocalNow.AddSeconds(1000);
        p.Reload();
        TakeHint(p);
        Assert.Equal(first, p.Store.GetString(PrefKeys.TipStart, "0"));

        p.Platform.LocalNow = p.Platform.LocalNow.AddSeconds(1000);
        p.Reload();
        OpenPanel(p);
        p.Host.Click("btnYes");
        // Three hints taken from three leave 0: the 2000 seconds added nothing while the stock was
        // not empty.
        Assert.Equal(0, p.Store.GetInt(PrefKeys.TipRemain, 3));
        Assert.Equal(first, p.Store.GetString(PrefKeys.TipStart, "0"));

        p.Host.Frames(21);
        // The first stamp is 2000 seconds old, well past 300, yet just one hint comes back, and
        // the start is cleared with it.
        Assert.Equal(1, p.Data.tipRemain);
        Assert.Equal("0", p.Store.GetString(PrefKeys.TipStart, "x"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Without_a_rewarded_unit_yes_numbers_the_path_at_once_and_uses_one_hint(bool largeText)
    {
        // The desktop's own client, as the game connects it, with the shipped settings: no rewarded unit is named.
        using var p = new PuzzleGame([PuzzleGame.Example], prepare: s => s.SetInt(GameOptions.LargeTextKey, largeText ? 1 : 0));
        Clients.Ads = new HouseAdvertising(p.G.World);
        p.Reload();
        p.Settle();
        p.Host.Key(KeyCode.H);
        p.Settle();
        Assert.Equal("Use a hint now?", p.Label("tipTitle").text);
        p.Host.Click("btnYes");
        p.Host.Seconds(0.5);

        Assert.Equal(new string?[] { "3", "4", "2", "1" }, Numbers(p, 4));
        Assert.Null(GameObject.Find(IntermissionView.ObjectName));
        Assert.Equal(2, p.Data.tipRemain);
        Assert.Equal(2, p.Store.GetInt(PrefKeys.TipRemain, 3));
        Assert.Equal("2", p.Label("btnTip").text);
        Assert.False(p.Button("btnTip").interactable);
    }

    [Fact]
    public void With_a_rewarded_unit_yes_without_a_loaded_video_closes_the_panel_and_keeps_the_stock()
    {
        var ads = new FakeAds();
        ads.Video.Loaded = false;
        using var p = new PuzzleGame([PuzzleGame.Example], ads: ads, settings: PuzzleGame.WithVideo);
        OpenPanel(p);
        p.Host.Click("btnYes");
        p.Settle();

        Assert.False(p.Tip.isShowed);
        Assert.Equal(WinPanel.HiddenY, p.Host.Find("PanelTip").localPosition.Y);
        Assert.Equal(3, p.Data.tipRemain);
        Assert.Equal(0, ads.Video.Shows);
        Assert.Equal(new string?[4], Numbers(p, 4));
        Assert.True(p.Button("btnTip").interactable);
    }

    [Fact]
    public void The_open_panel_blocks_drawing_and_retry_until_it_has_moved_out()
    {
        using var p = new PuzzleGame();
        p.Host.Click("btnTip");
        Assert.True(p.Data.isLock);
        Assert.False(p.Button("btnRetryB").interactable);
        // A second press while it moves in is ignored: the panel arrives all the same.
        p.Host.Click("btnTip");
        p.Settle();
        Assert.True(p.Tip.isShowed);

        p.DragThrough(4, 3);
        p.Host.Up();
        Assert.Equal(0, p.NodeRule(4).state);

        p.Host.Click("btnNo");
        // The lock outlasts the press on No and is lifted only when the panel has moved out, so no
        // stroke can begin under a moving panel.
        Assert.True(p.Data.isLock);
        p.Settle();
        Assert.False(p.Data.isLock);
        Assert.True(p.Button("btnRetryB").interactable);
        // Two presses of btnTip and one of btnNo: the ignored press still makes its sound.
        Assert.Equal(3, p.G.Audio.Plays("click"));
        p.DragThrough(4, 3);
        Assert.Equal(2, p.NodeRule(3).state);
    }

    [Fact]
    public void The_stamp_counts_whole_seconds_from_fifty_days_after_the_first_day()
    {
        // 1 January plus 50 days is 20 February of year 1, where the count is 0.
        Assert.Equal(0, TipPanel.StampOf(new DateTime(1, 2, 20, 0, 0, 0, DateTimeKind.Local)));
        // One day and one second is 86401. The added ticks stop one short of a full second
        // (10,000,000 ticks), so rounding instead of cutting off would give 86402.
        Assert.Equal(86400 + 1, TipPanel.StampOf(new DateTime(1, 2, 21, 0, 0, 1, DateTimeKind.Local).AddTicks(9_999_999)));
    }
}
