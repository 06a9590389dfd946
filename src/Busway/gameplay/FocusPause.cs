using Busway.Platform;

namespace Busway.Gameplay;

/// <summary>
/// Pauses a level by itself when the game's window loses focus or is minimised, so a player called away does
/// not come back to a crash or a failed level. It pauses only where the player could have pressed the pause
/// button at that moment (the driving screen is up and nothing covers the button) and the game is running;
/// a level already paused, a report, a failure or a pop-up that holds the game is left as it is. It pauses as
/// the button does, without the advert the button's pause may show (nobody is there to see it), and stays
/// paused when the window comes back: the player resumes.
/// </summary>
public sealed class FocusPause : Behaviour
{
    private Action<bool>? _handler;

    /// <summary>How many times the level paused itself (for tests and the log).</summary>
    public int AutoPauses { get; private set; }

    protected override void OnEnable()
    {
        _handler ??= OnFocusChanged;
        Engine.Current.Application.FocusChanged += _handler;
    }

    protected override void OnDisable()
    {
        if (_handler is not null) Engine.Current.Application.FocusChanged -= _handler;
    }

    private void OnFocusChanged(bool focused)
    {
        if (focused || Time.timeScale <= 0f) return;
        if (GameplayController.instance is not { } gc || gc.LevelEnded) return;
        if (Engine.Current.FindSystem<UiSystem>() is not { } ui || !ui.CanClick(KeyboardShortcuts.PauseButton)) return;
        AutoPauses++;
        Log.Info("the window lost focus: the level pauses");
        gc.PauseByItself();
    }
}
