using System.Globalization;
using Busway.Bus;
using Busway.Gameplay;
using Busway.Platform;

namespace Busway.World;

/// <summary>
/// A coin of a coin-collection level's row on the road. The first time the player's bus enters its trigger
/// volume it plays the coin sound, adds one to the level's <c>coinsCollected</c>, shows the new count on the
/// level's coin counter and removes itself (at the end of the frame). A second touch before it has gone (two
/// contacts in one physics step) counts nothing.
/// </summary>
public sealed class AddCoin : Behaviour
{
    private bool once;

    /// <summary>True once the coin has been taken.</summary>
    public bool Taken => once;

    protected override void OnTriggerEnter(Collider other)
    {
        if (once || !other.CompareTag(BusBuilder.PlayerTag)) return;
        once = true;
        SoundManager.instance?.CoinSound();
        if (LevelController.instance is { } level)
        {
            level.coinsCollected++;
            if (level.coinText is not null) level.coinText.text = level.coinsCollected.ToString(CultureInfo.InvariantCulture);
        }
        Destroy(GameObject);
    }
}
