/*
 * Tests how the objective label reveals its text and when the OK button follows, using the panel
 * of a loaded scene with a text chosen by each test. ShowObjective hides the panel, swaps the text
 * and shows it again, which restarts the typing. From then on the host's frame step and run time
 * decide how many characters are due.
 */
using Busway.Gameplay;
using Busway.Platform;

namespace Busway.Tests.Scenes;

/// <summary>The objective label typing itself out, and its OK button, in the gameplay scene.</summary>
public sealed class ObjectiveTypingTests
{
    /// <summary>
    /// The scene's own objective is finished first, so its typing cannot mix with the new one. The
    /// text must be set before the panel is shown again, because typing starts on activation; the
    /// pause comes after the loading wait.
    /// </summary>
    private static GameplaySceneFixture ShowObjective(string text, bool paused = false)
    {
        var f = new GameplaySceneFixture(1);
        f.RunToObjective();
        f.Gc.objective!.SetActive(false);
        if (paused) Time.timeScale = 0f;
        f.Gc.objectiveText!.text = text;
        f.Gc.objective.SetActive(true);
        return f;
    }

    [Fact]
    public void One_character_appears_every_step_of_real_time_and_the_button_one_step_after_the_last()
    {
        const string text = "Drive to the stop";
        var f = ShowObjective(text);
        var label = f.Gc.objectiveText!;
        var ok = f.Gc.objectiveOkButton!;
        Assert.False(ok.ActiveSelf);                  // hidden again for the new text
        // No frame has run since activation, so the first character is due at step zero.
        Assert.Equal("D", label.text);

        // Frames this short keep rounding inside the 0.01 and 0.02 s margins below.
        f.Host.FrameStep = 0.005f;
        var c = TextAnimation.CharacterSeconds;
        f.Host.RunFor(c * 5 + 0.01f);                 // character 6 is due after 5 steps
        Assert.Equal(text[..6], label.text);
        // Subtracts the time already run, so the total is n - 1 steps plus 0.02 s. With 17
        // characters the last is due after 16 steps and the button after 17. The checks fit only a
        // step of roughly 0.02 to 0.06 s.
        f.Host.RunFor(c * (text.Length - 1) + 0.02f - (c * 5 + 0.01f));
        Assert.Equal(text, label.text);               // the last character is due after n - 1 steps
        Assert.False(ok.ActiveSelf);
        f.Host.RunFor(0.04f);                         // and the button after n
        Assert.True(ok.ActiveSelf);
    }

    [Fact]
    public void It_types_on_while_the_game_is_paused_and_slow_frames_catch_up()
    {
        const string text = "Park the bus in the bay marked in yellow";
        var f = ShowObjective(text, paused: true);
        f.Host.FrameStep = 0.1f;                      // a slow machine: several characters a frame
        f.Host.RunFor(text.Length * TextAnimation.CharacterSeconds + 0.15f);
        Assert.Equal(text, f.Gc.objectiveText!.text);
        Assert.True(f.Gc.objectiveOkButton!.ActiveSelf);
        // Typing must leave the pause in force, not lift it to get its time.
        Assert.Equal(0f, Time.timeScale);
    }

    [Fact]
    public void An_empty_objective_shows_its_button_at_once()
    {
        // With no characters there are no steps to wait, so the button is up before any frame
        // runs.
        var f = ShowObjective("");
        Assert.True(f.Gc.objectiveOkButton!.ActiveSelf);
        Assert.Equal("", f.Gc.objectiveText!.text);
    }

    [Fact]
    public void Hiding_the_objective_stops_the_typing()
    {
        const string text = "A long objective that is hidden halfway through its typing";
        var f = ShowObjective(text);
        f.Host.RunFor(0.3f);
        f.Gc.objective!.SetActive(false);
        var partial = f.Gc.objectiveText!.text;
        // Long enough for the whole text to finish if the typing were still running.
        f.Host.RunFor(5f);
        Assert.Equal(partial, f.Gc.objectiveText.text);
        Assert.False(f.Gc.objectiveOkButton!.ActiveSelf);
    }
}
