using Busway.Platform;
using Busway.State;

namespace Busway.Tests.Menu;

public sealed class UnlockButtonTests
{
    [Theory]
    [InlineData(2, true)]   // two levels from the end: something to unlock
    [InlineData(1, false)]  // the last level playable, not yet finished: nothing left
    [InlineData(0, false)]
    public void The_level_unlock_button_goes_once_the_last_level_is_playable(int fromEnd, bool shown)
    {
        var levels = MenuFixture.Content.LevelsOf(4).Levels.Count;
        var f = new MenuFixture(() =>
        {
            Prefs.SetInt(GameConstants.UnlockedLevelsKey(4), levels - fromEnd);
            Prefs.SetInt(GameConstants.UnlockedLevelsKey(0), 0);
        });
        f.Click("PlayButton");
        f.Menu.ModeButtonClicked(4);
        f.Host.Step();
        var city = f.Mm.cityModeLS!.Transform.FindDeep("UnlockLevelButton")!.GameObject;
        Assert.Equal(shown, f.Shown(city));

        // another mode's panel answers to its own levels
        f.Click("LevelsBackButton");
        f.Menu.ModeButtonClicked(0);
        f.Host.Step();
        Assert.True(f.Shown(f.Mm.passengerTransportLS!.Transform.FindDeep("UnlockLevelButton")!.GameObject));
    }
}
