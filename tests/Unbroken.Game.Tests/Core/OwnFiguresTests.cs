/*
 * Checks that added figures are kept in the same store as the progress, by writing through one
 * PreferenceStore, closing it and reading through a second one on the same folder.
 */
using Unbroken.Engine;
using Unbroken.Game;

namespace Unbroken.Game.Tests;

public class OwnFiguresTests
{
    private const string Triangle = "[[[1,0,0],[2,300,0],[3,150,260]],[[1,2],[2,3],[3,1]],[1,2,3,1]]";

    [Fact]
    public void Own_figures_live_in_the_progress_file_and_the_file_is_still_taken_for_the_games_own()
    {
        var folder = Directory.CreateTempSubdirectory("unbroken-figures-").FullName;
        try
        {
            long id;
            // Disposing this store before the next Open makes the second block read what reached
            // the folder, not what was in memory.
            using (var store = PreferenceStore.Open(folder))
            {
                store.SetInt(PrefKeys.LevelPassed, 7);
                var figures = new OwnFigures(store);
                id = figures.Add("Roof\u001b[2J and walls", Triangle);
                figures.Add("Second", Triangle);
                Assert.True(figures.Rename(id, "Tent"));
            }
            // Opened again: the figures table is one of the game's, so the file is not set aside as another's.
            using (var store = PreferenceStore.Open(folder))
            {
                Assert.Equal(7, store.GetInt(PrefKeys.LevelPassed));
                var figures = new OwnFigures(store);
                Assert.Equal(["Tent", "Second"], figures.All().Select(f => f.Name));
                Assert.True(figures.Delete(id));
                Assert.Equal(["Second"], figures.All().Select(f => f.Name));
            }
            // Looks for the file that a store set aside would leave behind.
            Assert.Empty(Directory.GetFiles(folder, "*corrupt*"));
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }
}
