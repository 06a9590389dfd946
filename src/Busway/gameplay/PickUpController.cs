using System.Collections;
using System.Globalization;
using Busway.Bus;
using Busway.Platform;
using Busway.State;
using Busway.World;

namespace Busway.Gameplay;

/// <summary>
/// A fuel can (<see cref="pickupType"/> 0) or a bag of coins (1) on the road. The player's bus takes it by
/// driving through: fuel into the tank (an engine that died of an empty tank can be started again at once)
/// or coins onto the balance, with its sound, its particles and the pick-up voice-over (or, with the
/// voice-over channel busy, one of the bus's pick-up effects). The item then hides and comes back after
/// 10 s of game time; while it is away it gives nothing.
/// </summary>
public sealed class PickUpController : Behaviour
{
    /// <summary>The reason a bag of coins on the road gives the ledger.</summary>
    public const string CoinsReason = "Coins picked up";

    public const int Fuel = 0;
    public const int Coins = 1;
    public const float RespawnSeconds = 10f;

    public int pickupType;
    public int fuelAmount;
    public GameObject? fuelParticle;
    public int coinAmount;
    public Text? coinText;
    public GameObject? coinParticle;

    private bool _away;

    protected override void OnTriggerEnter(Collider other)
    {
        if (_away || !other.CompareTag(BusBuilder.PlayerTag)) return;
        var gc = GameplayController.instance;
        if (gc is { LevelEnded: true }) return;
        _away = true;
        var sound = SoundManager.instance;
        var bus = gc?.bus?.GetComponent<BusController>();
        if (sound?.voiceover is { IsPlaying: true })
        {
            var effects = BusManager.instance?.pickUPEffects;
            if (bus is not null && effects is { Count: > 0 })
            {
                foreach (var e in effects) if (e.IsEmitting) bus.hitEffectPlaying = true;
                if (!bus.hitEffectPlaying) effects[GameRandom.Current.Range(0, effects.Count)].Play();
                bus.hitEffectPlaying = false;
            }
        }
        else bus?.PlayVoiceOver(1);

        if (pickupType == Fuel)
        {
            if (gc?.BusVehicle is { } v)
            {
                v.FuelTank += fuelAmount;
                gc.OfferRestart(v);
            }
            sound?.FuelSound();
            fuelParticle?.SetActive(true);
        }
        else if (pickupType == Coins)
        {
            CoinLedger.Change(coinAmount, CoinsReason);
            sound?.CoinsSound();
            coinParticle?.SetActive(true);
            if (coinText is not null) coinText.text = GameConstants.TotalCoins.ToString(CultureInfo.InvariantCulture);
        }
        SetShown(false);
        StartCoroutine(Respawn());
    }

    private IEnumerator Respawn()
    {
        yield return new WaitForSeconds(RespawnSeconds);
        SetShown(true);
        _away = false;
    }

    private void SetShown(bool shown)
    {
        if (GetComponent<BoxCollider>() is { } box) box.Enabled = shown;
        if (Transform.ChildCount > 0) Transform.GetChild(0).GameObject.SetActive(shown);
    }
}
