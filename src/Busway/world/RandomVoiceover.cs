using Busway.Gameplay;
using Busway.Platform;

namespace Busway.World;

/// <summary>
/// A trigger volume on the road that lets a passenger say something now and then: when the player's bus (a
/// collider tagged "Player") enters it on a level that is not a brake-failure level, and the gameplay
/// controller's <c>randomVoiceoverTimer</c> has reached <c>randomVoiceoverDelay</c>, one child of the
/// controller's <c>randomVoiceovers</c>, chosen uniformly at random, plays its audio source and the timer starts
/// again from 0. Crossing it again within the cool-down says nothing.
/// </summary>
public sealed class RandomVoiceover : Behaviour
{
    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Player")) return;
        if (LevelController.instance is { brakesFail: true }) return;
        var gc = GameplayController.instance;
        if (gc is null || gc.randomVoiceoverTimer < gc.randomVoiceoverDelay) return;
        var lines = gc.randomVoiceovers?.Transform;
        if (lines is null || lines.ChildCount == 0) return;
        var pick = lines.GetChild(GameRandom.Current.Range(0, lines.ChildCount));
        pick.GameObject.GetComponent<AudioSource>()?.Play();
        gc.randomVoiceoverTimer = 0f;
    }
}
