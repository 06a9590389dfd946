using Busway.Platform;

namespace Busway.World;

/// <summary>
/// Repeats the sound of its object: while enabled, the audio source on the same object plays 2 s after the
/// enable and then every 10 s, in game time (the repetition stands still while the game is paused). Disabling
/// cancels the repetition; enabling again starts over with the 2-s wait.
/// </summary>
public sealed class SoundInterval : Behaviour
{
    public const float FirstDelay = 2f;
    public const float Period = 10f;

    protected override void OnEnable() => InvokeRepeating(nameof(PlaySound), FirstDelay, Period);

    protected override void OnDisable() => CancelInvoke(nameof(PlaySound));

    private void PlaySound() => GetComponent<AudioSource>()?.Play();
}
