using Unbroken.Desktop.Tests.Support;
using Unbroken.Desktop.Window;
using Unbroken.Engine;
using Unbroken.Game;
using Xunit.Abstractions;
using static Unbroken.Desktop.Tests.Support.GameProcess;

namespace Unbroken.Desktop.Tests.WindowRuns;

/// <summary>Full screen is one of the player's options: F11 and the settings panel change it, and the next start keeps it.</summary>
[Trait("Category", "Slow")]
[Collection(WindowCollection.Name)]
public class FullScreenWindowTests(ITestOutputHelper output)
{
    private const string Full = "window: full screen";
    private const string Windowed = "window: in a window";

    private static string Geometry(XServer on, string window) => on.Tool("xdotool", "getwindowgeometry", window);

    [SkippableFact]
    public void F11_sets_the_option_the_next_start_opens_full_screen_and_F11_there_turns_it_off()
    {
        // A bare screen of its own whatever DISPLAY says: the first window and full screen take their sizes from it.
        using var x = XServer.Private(1280, 1024);
        x.SkipUnlessReady("xdotool");
        using var dir = new TempFolder();
        var data = dir.File("data");
        // The first window fits the virtual display (which has no window manager, so no work area); full screen leaves
        // it that size to come back to, at the next start too.
        var fitted = WindowPlacement.Fit(null, new ScreenRect(0, 0, 1280, 1024), null);
        var window = $"{fitted.Width}x{fitted.Height}";
        foreach (var (run, from, to) in new[] { ("first", window, "1280x1024"), ("second", "1280x1024", window) })
        {
            using var game = Start(["--data-dir", data], x.Env);
            try
            {
                Assert.True(game.WaitForLog("scene MainMenu"), game.Errors);
                // The second start reads the option with the progress and turns full screen on before the menu is seen.
                if (run == "second") Assert.True(game.WaitForLog(Full, 10), "the stored option did not reach the window:\n" + game.Errors);
                var id = x.GameWindow();
                for (var until = DateTime.UtcNow.AddSeconds(5); !Geometry(x, id).Contains(from, StringComparison.Ordinal) && DateTime.UtcNow < until;) Thread.Sleep(100);
                Assert.Contains("Geometry: " + from, Geometry(x, id));

                int mark = game.Errors.Length;
                x.Tool("xdotool", "key", "--window", id, "F11");
                Assert.True(game.WaitForLog(run == "first" ? Full : Windowed, 10, after: Math.Max(0, mark - 1)), $"{run} run: F11 changed nothing:\n" + game.Errors);
                for (var until = DateTime.UtcNow.AddSeconds(5); !Geometry(x, id).Contains(to, StringComparison.Ordinal) && DateTime.UtcNow < until;) Thread.Sleep(100);
                Assert.Contains("Geometry: " + to, Geometry(x, id));
            }
            finally
            {
                game.Terminate();
            }
            var r = game.Wait(30);
            output.WriteLine(r.Errors);
            Assert.Equal(0, r.ExitCode);
            using var store = PreferenceStore.Open(data);
            Assert.Equal(run == "first" ? 1 : 0, store.GetInt(GameOptions.FullScreenKey, -1));
        }
    }
}
