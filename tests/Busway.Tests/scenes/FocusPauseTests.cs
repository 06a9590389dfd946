/*
 * Checks what losing the window's focus does to a level: it pauses where the player could have
 * pressed pause and leaves the screen alone elsewhere. Driving or the fixture's RunToObjective
 * sets the starting screen, Focus changes the focus and runs a frame, and the tests then read the
 * panels, the static Time.timeScale and the AutoPauses count of FocusPause.
 */
using Busway.Gameplay;
using Busway.Platform;

namespace Busway.Tests.Scenes;

public sealed class FocusPauseTests
{
    private static GameplaySceneFixture Driving()
    {
        var f = new GameplaySceneFixture(1);
        f.RunToObjective();
        Assert.True(f.Ui.Click(KeyboardShortcuts.ObjectiveOkButton), f.Ui.LastClickRefusal);
        f.Host.RunFor(0.3f);
        // A reachable pause button is the precondition of the tests that use this set-up, so it is
        // asserted here rather than showing up later as a missing pause.
        Assert.True(f.Ui.CanClick(KeyboardShortcuts.PauseButton), f.Ui.LastClickRefusal);
        return f;
    }

    private static void Focus(GameplaySceneFixture f, bool focused)
    {
        f.Host.Engine.Application.SetFocus(focused);
        // The frame gives the scene a chance to react; without it the callers would assert on the
        // state from before the change.
        f.Host.Step();
    }

    [Fact]
    public void Losing_focus_while_driving_pauses_the_level_and_it_stays_paused_until_the_player_resumes()
    {
        var f = Driving();
        Focus(f, false);
        Assert.True(f.Gc.pause_!.ActiveInHierarchy, "the pause panel did not open");
        Assert.Equal(0f, Time.timeScale);

        // Regaining focus must not undo the pause: after a further second the panel is still up
        // and the time scale still 0, until the resume button is clicked.
        Focus(f, true);
        f.Host.RunFor(1f);
        Assert.True(f.Gc.pause_.ActiveInHierarchy, "coming back resumed the level by itself");
        Assert.Equal(0f, Time.timeScale);

        Assert.True(f.Ui.Click(KeyboardShortcuts.ResumeButton), f.Ui.LastClickRefusal);
        Assert.Equal(1f, Time.timeScale);
        Assert.True(f.Gc.busCanvas!.ActiveInHierarchy);
    }

    [Fact]
    public void Losing_focus_again_while_paused_changes_nothing()
    {
        var f = Driving();
        var auto = f.Gc.GetComponent<FocusPause>()!;
        Assert.True(f.Ui.Click(KeyboardShortcuts.PauseButton), f.Ui.LastClickRefusal);
        Focus(f, false);
        Focus(f, true);
        Focus(f, false);
        // The pause came from the button, so neither loss of focus may be counted as an automatic
        // one.
        Assert.Equal(0, auto.AutoPauses);
        Assert.True(f.Gc.pause_!.ActiveInHierarchy);
        Assert.True(f.Ui.Click(KeyboardShortcuts.ResumeButton), f.Ui.LastClickRefusal);
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void Where_the_player_could_not_pause_losing_focus_leaves_the_screen_as_it_is()
    {
        // the objective covers the driving screen: the player could not have paused there
        var f = new GameplaySceneFixture(1);
        f.RunToObjective();
        Focus(f, false);
        Assert.False(f.Gc.pause_!.ActiveInHierarchy);
        Assert.True(f.Gc.objective!.ActiveInHierarchy);

        // nor once the level has ended
        Focus(f, true);
        Assert.True(f.Ui.Click(KeyboardShortcuts.ObjectiveOkButton), f.Ui.LastClickRefusal);
        f.Host.RunFor(0.3f);
        f.Gc.LevelComplete();
        f.Host.RunFor(0.5f);
        Focus(f, false);
        Assert.False(f.Gc.pause_.ActiveInHierarchy);
        // The count covers both losses of focus in this test, the one over the objective and the
        // one after the level's end.
        Assert.Equal(0, f.Gc.GetComponent<FocusPause>()!.AutoPauses);
    }
}
