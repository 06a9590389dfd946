/*
 * Takes the gameplay controller through a level's life on the small scene of GameplayFixture:
 * start and loading wait, time limit, pause, weather and arrow animation. A test adjusts the level
 * through ConfigureLevel, starts the scene, usually skips the loading wait, then advances game
 * time with Host.RunFor and reads panels, labels or the recorded calls. Many of the run times add
 * up to a moment just before or just after a limit, so changing one shifts the checks after it.
 */
using System.Numerics;
using Busway.Gameplay;
using Busway.Platform;
using Busway.State;

namespace Busway.Tests.Gameplay;

public class GameplaySpineTests
{
    /// <summary>
    /// Level index 2 is shown and logged as level 3. A null environment means no scene is loaded,
    /// and route is an index into modeMapRoutes, with -1 for a mode that has no map.
    /// </summary>
    [Theory]
    [InlineData(0, "Offroad_Day", 1, "Level 3", "event PassengerTransportStart LevelNo=3")]
    [InlineData(1, null, -1, "Level 3", "event ParkingArenaStart LevelNo=3")]
    [InlineData(2, "Offroad_Day", 1, "Offroad Tour", "event FreeToDriveStart")]
    [InlineData(3, "Offroad_Day", 1, "designed name", "event LicenseRenewalStart LevelNo=3")]
    [InlineData(4, "CityDayEnvironment", 0, "Level 3", "event CityModeStart LevelNo=3")]
    [InlineData(5, "CityDayEnvironment", 0, "City Tour", "event CityTourStart")]
    public void Each_mode_loads_its_environment_route_name_and_start_event(int mode, string? environment, int route, string name, string startEvent)
    {
        var f = new GameplayFixture(mode, level: 2);
        f.ConfigureLevel = lc => { }; // every mode object gets one level; modes 0,1,3,4 show child currentLevel
        // give the level modes three levels so child 2 exists
        f.Start();
        // Filled up after the scene is loaded but before time is run, until each mode has children
        // 0 to 2. The added ones carry no LevelController, so this test checks only what the
        // controller does by itself.
        for (var m = 0; m < 6; m++)
            while (f.Gc.modes[m].Transform.ChildCount < 3)
                new GameObject("extra level", f.Gc.modes[m].Transform).SetActive(false);
        f.Host.RunFor(0.1f);

        Assert.Equal(environment is null ? [] : [environment], f.EnvironmentsLoaded);
        if (route < 0) Assert.Null(f.Gc.map);
        else Assert.Same(f.Gc.modeMapRoutes[route].GetComponent<MinimapRoute>(), f.Gc.map);
        Assert.Equal(name, f.Gc.levelName!.text);

        Assert.True(f.Gc.loading!.ActiveSelf);
        // 0.1 s have run already, so this reaches 1.9 s, just short of the limit; the 0.2 s
        // further down pass it.
        f.Host.RunFor(1.8f);
        Assert.True(f.Gc.loading.ActiveSelf);        // the loading panel stays for 2 s of game time
        Assert.DoesNotContain(startEvent, f.Ports.Calls);
        f.Host.RunFor(0.2f);
        Assert.False(f.Gc.loading.ActiveSelf);
        Assert.Contains(startEvent, f.Ports.Calls);
        Assert.True(f.Gc.objective!.ActiveSelf);
        // the route objects stay only in modes 0 and 4
        Assert.Equal(mode is 0 or 4, f.Gc.modeMapRoutes.Any(r => r.ActiveSelf));
    }

    [Fact]
    public void Scene_start_resets_level_flags_marks_first_time_and_takes_over_the_coin_listener()
    {
        // Set to true first, so that finding them false proves the scene start cleared them.
        GameConstants.isdoubleCoinsVideoWatched = true;
        GameConstants.isUpgradeVideoWatched = true;
        var f = new GameplayFixture(4).Start();
        Assert.False(GameConstants.isdoubleCoinsVideoWatched);
        Assert.False(GameConstants.isUpgradeVideoWatched);
        Assert.Equal(1, Prefs.GetInt("First Time"));
        // Nothing but the balance is touched, so the label can only change through the listener
        // the controller took over.
        GameConstants.TotalCoins = 345;
        Assert.Equal("345", f.Gc.cashText!.text);
    }

    [Fact]
    public void Running_out_of_time_fails_once_with_the_reason_and_a_coin_level_completes_instead()
    {
        var f = new GameplayFixture(4);
        f.ConfigureLevel = lc => { lc.timeLimit = true; lc.totalTime = 5f; };
        f.Start().PastLoading();
        // A few hundredths of a second have gone since the level began, and the display rounds
        // down, so 5 s already reads as 4.
        Assert.Equal("0 : 04", f.Level.timeText!.text); // the clock starts with the level, not the loading panel
        // Brings the level clock close to 5 s without reaching it; the next 0.2 s go past it.
        f.Host.RunFor(4.9f);
        Assert.Equal("", f.Gc.failTxt!.text);
        f.Host.RunFor(0.2f);
        Assert.Equal("Time Ran Out", f.Gc.failTxt!.text);
        // The reason is set as soon as time is up, while the panel is checked only after this
        // further wait. The event count below shows that the waiting did not fail the level again.
        f.Host.RunFor(3f);
        Assert.True(f.Gc.fail!.ActiveSelf);
        Assert.True(f.Gc.levelCompleted);
        Assert.Equal(0f, Time.timeScale);
        Assert.Equal(1, f.Ports.Count("event CityModeFailed LevelNo=1"));
        Assert.False(f.Gc.win!.ActiveSelf);

        // This fixture replaces the static ports and instances, so everything about the first one
        // has to be checked before it is built.
        var coins = new GameplayFixture(4);
        coins.ConfigureLevel = lc => { lc.timeLimit = true; lc.totalTime = 3f; lc.coinCollection = true; };
        coins.Start().PastLoading();
        coins.Host.RunFor(3.1f);
        Assert.True(coins.Gc.win!.ActiveSelf);
        Assert.False(coins.Gc.fail!.ActiveSelf);
        Assert.Equal(1, coins.Ports.Count("event CityModeCompleted LevelNo=1"));
        Assert.Equal(0, coins.Ports.Count("event CityModeFailed LevelNo=1"));
    }

    [Fact]
    public void The_clock_stands_still_while_paused()
    {
        var f = new GameplayFixture(4);
        f.ConfigureLevel = lc => { lc.timeLimit = true; lc.totalTime = 60f; };
        f.Start().PastLoading();
        f.Gc.Pause();
        var before = f.Level.totalTime;
        f.Host.RunFor(5f);
        // An exact comparison holds because a paused clock subtracts nothing at all.
        Assert.Equal(before, f.Level.totalTime);
    }

    [Fact]
    public void Wind_shows_from_second_10_to_25_of_each_cycle_and_its_sound_starts_once_per_cycle()
    {
        var f = new GameplayFixture(4);
        f.ConfigureLevel = lc => lc.wind = true;
        f.Start().PastLoading();                    // the cycle counts from the level's start
        // Drops the fraction of a second PastLoading ran, so the waits add up from zero: 9.9,
        // 10.1, 24.8 and 25.1 s.
        f.Gc.weatherTimer = 0f;
        var wind = f.Gc.weather[0].Transform.GetChild(0).GameObject;
        f.Host.RunFor(9.9f);
        Assert.False(wind.ActiveSelf);
        f.Host.RunFor(0.2f);
        Assert.True(wind.ActiveSelf);
        f.Host.RunFor(14.7f);   // 24.8 s
        Assert.True(wind.ActiveSelf);
        f.Host.RunFor(0.3f);    // past 25 s
        Assert.False(wind.ActiveSelf);
        Assert.Equal(1, f.Ports.Count("weather wind"));
        Assert.Equal(1, f.Ports.Count("stopweather"));
        // Brings the total to 50.1 s, by which the wind sound must have started a second time.
        f.Host.RunFor(25f);     // a second cycle
        Assert.Equal(2, f.Ports.Count("weather wind"));
    }

    [Fact]
    public void Weather_always_on_shows_at_start_and_never_cycles()
    {
        var f = new GameplayFixture(0);
        f.ConfigureLevel = lc => { lc.rain = true; lc.weatherAlwaysOn = true; };
        f.Start().PastLoading();
        Assert.True(f.Gc.weather[1].Transform.GetChild(1).GameObject.ActiveSelf);
        // Longer than two of the 25 s spans in the wind test, so a cycling effect would have
        // stopped and restarted by now.
        f.Host.RunFor(60f);
        Assert.Equal(1, f.Ports.Count("weather rain"));
        Assert.Equal(0, f.Ports.Count("stopweather"));
    }

    [Fact]
    public void After_pause_and_resume_the_route_line_and_live_environment_stay_hidden()
    {
        var f = new GameplayFixture(4).Start().PastLoading();
        f.Gc.Pause();
        Assert.Equal(0f, Time.timeScale);
        Assert.True(f.Gc.pause_!.ActiveSelf);
        Assert.Contains("inter OnPauseAd", f.Ports.Calls);
        f.Gc.Resume();
        Assert.Equal(1f, Time.timeScale);
        // The fixture creates Path and liveEnv active, so the controller must have switched them
        // off and Resume does not bring them back.
        Assert.False(f.Gc.Path!.ActiveSelf);
        Assert.False(f.Gc.liveEnv!.ActiveSelf);
        Assert.True(f.Bus.ActiveSelf);
        Assert.True(f.Gc.busCamera!.ActiveSelf);
        Assert.True(f.Gc.busCanvas!.ActiveSelf);
        Assert.False(f.Gc.pause_.ActiveSelf);
    }

    [Fact]
    public void Arrow_colours_step_every_half_second_and_wrap()
    {
        var f = new GameplayFixture(4).Start();
        var seen = new List<int>();
        for (var i = 0; i < 6; i++)
        {
            f.Host.RunFor(0.5f);
            seen.Add(f.Gc.arrowColorIndex);
        }
        // One step per half second over five colours: the fifth step wraps to 0 and the sixth
        // lands on 1, the colour checked below.
        Assert.Equal([1, 2, 3, 4, 0, 1], seen);
        Assert.Equal(f.Gc.arrowColors[1], f.Gc.arrowMat!.GetColor("_BaseColor"));
        Assert.Equal(f.Gc.arrowColors[1], f.Gc.parkingFiller!.Color);
        // Three seconds have run, so the texture scrolls by about one unit a second towards
        // negative X; 2.9 leaves room for frame timing.
        Assert.True(f.Gc.arrowMat.GetTextureOffset("_BaseMap").X < -2.9f);
    }

    /// <summary>
    /// Fractions are cut off, not rounded, so 59.99 stays at 59. Seconds always take two digits,
    /// and a time below zero shows as zero.
    /// </summary>
    [Theory]
    [InlineData(3.2f, "0 : 03")]
    [InlineData(65f, "1 : 05")]
    [InlineData(600f, "10 : 00")]
    [InlineData(59.99f, "0 : 59")]
    [InlineData(-0.4f, "0 : 00")]
    public void Minutes_and_seconds(float t, string text) => Assert.Equal(text, GameplayController.ToMinuteSeconds(t));
}
