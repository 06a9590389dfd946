using Busway.Menu;
using Busway.Platform;
using Busway.State;

namespace Busway.Tests.Menu;

/// <summary>The stars a level was finished with: how a ride is rated, that they only rise, and that the level grid shows them.</summary>
public sealed class LevelStarsTests
{
    [Theory]
    [InlineData(0, false, 3)] // a clean ride
    [InlineData(1, false, 2)]
    [InlineData(2, false, 2)]
    [InlineData(1, true, 2)]  // a hit and no belt: two faults
    [InlineData(0, true, 2)]
    [InlineData(2, true, 1)]
    [InlineData(3, false, 1)]
    [InlineData(40, false, 1)]
    public void A_ride_is_rated_by_its_faults(int hits, bool noBelt, int stars) =>
        Assert.Equal(stars, LevelStars.Rate(hits, noBelt));

    [Fact]
    public void A_level_keeps_its_best_stars()
    {
        var saved = Prefs.Store;
        Prefs.Store = new MemoryPreferenceStore();
        try
        {
            LevelStars.Record(4, 2, 2);
            Assert.Equal(2, Prefs.GetInt("LevelStars4_2"));
            LevelStars.Record(4, 2, 1);
            Assert.Equal(2, LevelStars.Get(4, 2));
            LevelStars.Record(4, 2, 3);
            Assert.Equal(3, LevelStars.Get(4, 2));
            Assert.Equal(0, LevelStars.Get(0, 2)); // another mode's level of the same number has its own
        }
        finally
        {
            Prefs.Store = saved;
        }
    }

    /// <summary>The lit stars of each level button of a mode; −1 where the level's stars are not shown.</summary>
    private static int[] ShownStars(MenuFixture f, int mode)
    {
        var levels = f.Mm.LevelsOf(mode)!.Transform;
        return
        [
            .. Enumerable.Range(0, levels.ChildCount).Select(i =>
            {
                var view = levels.GetChild(i).GetChild(2).GameObject.GetComponentInChildren<LevelStarsView>(includeInactive: true)!;
                return f.Shown(view.GameObject) ? view.Earned : -1;
            }),
        ];
    }

    [Fact]
    public void The_level_grid_shows_each_finished_levels_stars()
    {
        var f = new MenuFixture(() =>
        {
            Prefs.SetInt(GameConstants.UnlockedLevelsKey(4), 3);
            Prefs.SetInt("LevelStars4_0", 3);
            Prefs.SetInt("LevelStars4_1", 2);
            // level 2 was opened without stars (by a video): its stars show, all dim
            Prefs.SetInt("LevelStars0_1", 1); // another mode's: not on the city grid
        });
        f.Click("PlayButton");
        f.Click("CityModeCard");

        var shown = ShownStars(f, 4);
        Assert.Equal([3, 2, 0, -1, -1], shown[..5]); // level 3 is the one to play next, level 4 locked
        Assert.All(shown[3..], s => Assert.Equal(-1, s));
        var second = f.Mm.LevelsOf(4)!.Transform.GetChild(1).GetChild(2).GameObject.GetComponentInChildren<LevelStarsView>()!;
        Assert.Equal([LevelStarsView.Lit, LevelStarsView.Lit, LevelStarsView.Dim], second.stars.Select(s => s.Color));
    }
}
