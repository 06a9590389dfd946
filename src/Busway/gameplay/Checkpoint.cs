using System.Collections;
using Busway.Bus;
using Busway.Platform;
using Busway.World;

namespace Busway.Gameplay;

/// <summary>
/// A checkpoint on the road. The first time the player's bus passes it plays the coin sound, shows the
/// checkpoint pop-up, switches off its own trigger and marker and becomes the place the bus is reset to;
/// <see cref="delay"/> seconds of game time later the pop-up and the checkpoint itself hide.
/// </summary>
public sealed class Checkpoint : Behaviour
{
    public GameObject? checkPointPopup;

    /// <summary>Seconds of game time the pop-up stays.</summary>
    public float delay = 2f;

    private bool _passed;

    protected override void OnTriggerEnter(Collider other)
    {
        if (_passed || !other.CompareTag(BusBuilder.PlayerTag)) return;
        if (GameplayController.instance is { LevelEnded: true }) return;
        _passed = true;
        SoundManager.instance?.CoinSound();
        checkPointPopup?.SetActive(true);
        if (GetComponent<BoxCollider>() is { } box) box.Enabled = false;
        if (GetComponent<MeshRenderer>() is { } marker) marker.Enabled = false;
        var bus = other.GetComponentInParent<BusController>() ?? GameplayController.instance?.bus?.GetComponent<BusController>();
        if (bus is not null) bus.recentCheckpoint = GameObject;
        StartCoroutine(HideLater());
    }

    private IEnumerator HideLater()
    {
        yield return new WaitForSeconds(delay);
        checkPointPopup?.SetActive(false);
        GameObject.SetActive(false);
    }
}
