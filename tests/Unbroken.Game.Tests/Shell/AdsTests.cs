/*
 * Runs the house advertising on a test host and checks the rewarded video from load to close, and
 * the banner strip's size, tips and fade. Ads opens a "Play" screen whose panel holds a
 * VideoListener; the video tests then load, show and let frames pass, while the banner tests
 * create a strip on the running screen. The listener keeps the events as text in order of arrival,
 * so one comparison checks both what came and in which order. Closing is reported from the frame
 * loop, so a test must step the host after a close before it reads Heard.
 */
using System.Numerics;
using Unbroken.Engine;
using Unbroken.Game;

namespace Unbroken.Game.Tests;

/// <summary>Listens to the rewarded video the way the hint panel does: from a component of the running screen.</summary>
public sealed class VideoListener : Component
{
    public List<string> Heard { get; } = new();
    public IRewardedVideo? Video { get; set; }

    /// <summary>
    /// The handlers are not removed when the screen goes. The test that leaves the screen depends
    /// on this: it shows that a panel no longer live hears nothing, though still subscribed.
    /// </summary>
    public void Listen(IRewardedVideo v)
    {
        Video = v;
        v.OnAdClosed += Closed;
        v.OnAdRewarded += Rewarded;
    }

    private void Closed(object? sender, EventArgs e) => Heard.Add("closed");
    private void Rewarded(object? sender, Reward r) => Heard.Add("rewarded " + r.Amount);
}

public class AdsTests
{
    /// <summary>
    /// The listener comes into being only when the "Play" scene is built, so the scene must be
    /// opened before Listen is called. Each later load of "Play" builds another panel, and the
    /// listener returned here is then the old one. The caller disposes the host.
    /// </summary>
    private static (GameTestHost g, HouseAdvertising ads, VideoListener listener) Ads(bool noFill = false)
    {
        var g = new GameTestHost();
        VideoListener? listener = null;
        g.World.Scenes.Register("Play", _ => listener = new GameObject("panel").AddComponent<VideoListener>());
        g.World.Scenes.Register("Other", _ => { });
        g.Open("Play");
        var ads = new HouseAdvertising(g.World) { NoFill = noFill };
        ads.Initialize("unbroken-desktop-ads");
        listener!.Listen(ads.RewardBasedVideo);
        return (g, ads, listener);
    }

    /// <summary>
    /// Looked up afresh on each use, and throws when no intermission is on the screen.
    /// </summary>
    private static IntermissionView View => GameObject.Find(IntermissionView.ObjectName)!.GetComponent<IntermissionView>()!;

    [Fact]
    public void Watched_to_the_end_the_video_rewards_then_reports_closed_when_dismissed()
    {
        var (g, ads, listener) = Ads();
        using var _ = g;
        var video = ads.RewardBasedVideo;
        video.LoadAd(AdRequest.Build(), "house-intermission");
        Assert.True(video.IsLoaded());
        video.Show();
        // Showing uses up the loaded video at once, not when it ends.
        Assert.False(video.IsLoaded());
        g.Host.Step();
        var countdown = g.Host.Find("adCountdown").GetComponent<Text>()!;
        Assert.Equal("Your hint is ready in 5", countdown.text);

        g.Host.Seconds(ads.IntermissionSeconds - 0.5);
        Assert.Empty(listener.Heard);
        // The countdown rounds up: with about half a second left it still reads 1, not 0. The next
        // full second then carries it past the end.
        Assert.Equal("Your hint is ready in 1", countdown.text);
        g.Host.Seconds(1);
        Assert.Equal(["rewarded 1"], listener.Heard);
        Assert.Equal("Hint unlocked!", countdown.text);
        // The reward does not close the view; it stays until the player dismisses it, which is why
        // "closed" comes second.
        Assert.NotNull(GameObject.Find(IntermissionView.ObjectName));

        g.Host.Click("btnAdClose");
        Assert.Null(GameObject.Find(IntermissionView.ObjectName));
        g.Host.Step();
        Assert.Equal(["rewarded 1", "closed"], listener.Heard);
    }

    [Fact]
    public void Closed_early_the_video_reports_closed_only_and_on_the_frame_loop()
    {
        var (g, ads, listener) = Ads();
        using var _ = g;
        var video = ads.RewardBasedVideo;
        video.LoadAd(AdRequest.Build(), "house-intermission");
        video.Show();
        g.Host.Seconds(2);
        View.Close();
        // Close was called from outside a frame, so nothing is heard until the host runs again.
        Assert.Empty(listener.Heard);
        // Waits beyond the full length, to show that no late reward follows an early close.
        g.Host.Seconds(ads.IntermissionSeconds + 1);
        Assert.Equal(["closed"], listener.Heard);
    }

    [Theory]
    [InlineData(KeyCode.Escape, 0)]
    [InlineData(KeyCode.Return, 1)] // Enter presses the close button, click and all
    public void The_back_key_or_enter_closes_the_intermission_early_and_leaving_the_screen_does_too_without_reaching_its_panel(KeyCode key, int clicks)
    {
        var (g, ads, listener) = Ads();
        using var _ = g;
        // Empty scenes under the menu names: the music object's start loads the main menu, and a
        // key that got past the intermission to a menu would show in ActiveName.
        foreach (var n in new[] { GameScenes.MainMenu, GameScenes.LevelMenu }) g.World.Scenes.Register(n, _ => { });
        var pool = new GameObject("music");
        pool.AddComponent<musicScript>();
        var video = ads.RewardBasedVideo;
        g.Host.Frames(3);
        // The pool's first start loaded the main menu; come back to the playing screen.
        g.World.Scenes.LoadNow("Play");
        // Reloading "Play" built a new panel, so the listener from Ads belongs to a screen that is
        // gone; fetch the new one and subscribe it to the same video.
        listener = GameObject.Find("panel")!.GetComponent<VideoListener>()!;
        listener.Listen(video);

        video.LoadAd(AdRequest.Build(), "house-intermission");
        video.Show();
        g.Host.Seconds(1);
        // Drops the sounds made so far, so that the count below covers the key press alone.
        g.Audio.Events.Clear();
        g.Host.Key(key);
        g.Host.Step();
        Assert.Equal("Play", g.World.Scenes.ActiveName);
        Assert.Equal(["closed"], listener.Heard);
        Assert.Equal(clicks, g.Audio.Plays("click"));

        video.LoadAd(AdRequest.Build(), "house-intermission");
        video.Show();
        g.Host.Seconds(1);
        g.World.Scenes.LoadScene("Other");
        g.Host.Seconds(ads.IntermissionSeconds + 1);
        Assert.False(listener.IsLive());
        // The one "closed" is from the first video. The second, cut off by the change of screen,
        // adds nothing, even after its full length has passed.
        Assert.Equal(["closed"], listener.Heard);
        Assert.Null(GameObject.Find(IntermissionView.ObjectName));
    }

    [Fact]
    public void With_no_fill_nothing_loads_and_nothing_shows()
    {
        var (g, ads, listener) = Ads(noFill: true);
        using var _ = g;
        var video = ads.RewardBasedVideo;
        video.LoadAd(AdRequest.Build(), "house-intermission");
        Assert.False(video.IsLoaded());
        // Showing without a loaded video must do nothing: no view, no event and no exception.
        video.Show();
        var banner = ads.CreateBanner("house-banner", 320, 50, AdPosition.Bottom);
        banner.LoadAd(AdRequest.Build());
        g.Host.Seconds(ads.IntermissionSeconds + 1);
        Assert.Null(GameObject.Find(IntermissionView.ObjectName));
        Assert.Null(GameObject.Find(BannerStrip.ObjectName));
        Assert.Empty(listener.Heard);
        Assert.Contains("ads: no fill for house-intermission", g.Log);
    }

    [Fact]
    public void A_shown_video_is_used_up_and_the_next_needs_a_new_load()
    {
        var (g, ads, listener) = Ads();
        using var _ = g;
        var video = ads.RewardBasedVideo;
        video.LoadAd(AdRequest.Build(), "house-intermission");
        video.Show();
        View.Close();
        g.Host.Step();
        // No LoadAd since the last showing, so this call must bring up no view and add no second
        // "closed".
        video.Show();
        Assert.Null(GameObject.Find(IntermissionView.ObjectName));
        Assert.Equal(["closed"], listener.Heard);
    }

    [Fact]
    public void The_banner_is_a_scaled_strip_at_the_bottom_that_rotates_tips_and_goes_with_its_screen()
    {
        var (g, ads, _) = Ads();
        using var __ = g;
        var banner = ads.CreateBanner("house-banner", 320, 50, AdPosition.Bottom);
        banner.LoadAd(AdRequest.Build());
        g.Host.Step();
        var strip = g.Host.Find(BannerStrip.ObjectName);
        var rt = strip.GetComponent<RectTransform>()!;
        // The 320 by 50 asked for is scaled by 1.5 on both sides, giving 480 by 75.
        Assert.Equal(new Vector2(480, 75), rt.size);
        Assert.Equal(new Vector2(270, 41.5f), new Vector2(strip.localPosition.X, strip.localPosition.Y));
        var tips = strip.GetComponent<BannerStrip>()!;
        Assert.Equal("Odd number of lines? Start or end there.", tips.TipText);

        g.Host.Seconds(BannerStrip.TipSeconds + 0.1);
        Assert.Equal("All points even? You’ll end where you began.", tips.TipText);
        // A tap brings the next tip at once, without waiting for TipSeconds to pass.
        g.Host.Tap(g.Host.ScreenOf(BannerStrip.ObjectName));
        Assert.Equal("Stuck? Retry clears the board at once.", tips.TipText);

        g.World.Scenes.LoadScene("Other");
        g.Host.Frames(2);
        Assert.Null(GameObject.Find(BannerStrip.ObjectName));
        // The strip is taken apart with its screen, not just hidden: its component no longer has
        // an owner.
        Assert.Null(tips.Owner);
    }

    [Fact]
    public void A_tip_fades_in_after_the_players_input_and_comes_in_one_step_on_a_screen_left_alone()
    {
        var (g, ads, _) = Ads();
        using var __ = g;
        ads.CreateBanner("house-banner", 320, 50, AdPosition.Bottom).LoadAd(AdRequest.Build());
        g.Host.Step();
        var strip = g.Host.Find(BannerStrip.ObjectName);
        var tips = strip.GetComponent<BannerStrip>()!;
        var label = strip.FindChild("adBannerText")!.GetComponent<Text>()!;
        g.Host.Tap(g.Host.ScreenOf(BannerStrip.ObjectName));
        // Straight after the tap the new tip is still at most half visible, so it is fading in.
        Assert.InRange(label.color.a, 0f, 0.5f);

        // Left alone until the next tip: it is there at once, so its frame is the only one painted.
        var before = tips.TipText;
        // Stops as soon as the text changes, so the check below sees the tip's first frame, where
        // a fade would still be under 1.
        g.Host.Until(() => tips.TipText != before, (int)(BannerStrip.TipSeconds * 70));
        Assert.Equal(1f, label.color.a);
    }

    [Fact]
    public void The_banner_darkens_with_the_screens_fade()
    {
        var (g, ads, _) = Ads();
        using var __ = g;
        g.World.Scenes.Register("Faded", _ =>
        {
            var canvas = Ui.Canvas("Canvas");
            canvas.AddComponent<FadingScreen>().mask = Ui.Mask(canvas);
        });
        g.World.Scenes.LoadNow("Faded");
        ads.CreateBanner("house-banner", 320, 50, AdPosition.Bottom).LoadAd(AdRequest.Build());
        g.Host.Step();
        var shade = g.Host.Find(BannerStrip.ObjectName).FindChild("shade")!.GetComponent<Image>()!;
        // One step in, the screen's fade has barely begun, so the banner's shade must be nearly
        // opaque too. After 1.2 more seconds it has to be exactly clear, or the banner would stay
        // dimmed.
        Assert.InRange(shade.color.a, 0.9f, 1f);
        g.Host.Seconds(1.2);
        Assert.Equal(0f, shade.color.a);
    }
}
