using Busway.Gameplay;
using Busway.Monetisation;
using Busway.Platform;
using Busway.State;

namespace Busway.Bus;

/// <summary>
/// The rescue offers of the driving screen. Every frame it marks the three rescue buttons (child 0 of each) when
/// their resource runs low: the balance below 0, the tank at <see cref="LowFuel"/> or less, the engine below half
/// its health (at exactly half the engine marker keeps its state). <see cref="OpenAdDialogue"/> runs one offer —
/// 0 coins, 1 a full tank, 2 an engine repair, 3 skipping the passengers' walk — by stopping the game (time scale
/// 0), announcing the video in a pop-up with a countdown in real time and then showing the rewarded video; the
/// reward is granted in the completion callback only. Every way an offer ends — reward, failure, cancel, a video
/// closed early or never shown (no network, no fill) — hides the pop-up, puts the driving screen back as the offer
/// type says and runs the game again; an offer opened while one runs is ignored. The skip offer, without a video
/// to show, skips at once. One per scene (<see cref="instance"/>, also the gameplay spine's rescue port); the
/// offer parts are in UserStateHandler.Offer.cs.
/// </summary>
public sealed partial class UserStateHandler : Behaviour, IRescueOffers
{
    public static UserStateHandler? instance;

    /// <summary>At this much fuel or less the fuel button is marked.</summary>
    public const float LowFuel = 20f;

    // ----- designer data, in declaration order -----
    public GameObject? coinAddBtn;
    public GameObject? engineRepairBtn;
    public GameObject? fuelBtn;
    public int coinsAmt;
    public int fuelAmt;
    public int engineHealthAmt;
    public GameObject? rewardedIntersitialPopup;
    public Text? rewardedIntersitialHeaderText;
    public Text? rewardedIntersitialText;
    public Text? rewardedIntersitialCounterText;
    public Button? cancelButton;
    public int rewardedIntersitialAdCounter = 3;

    GameObject? IRescueOffers.coinAddBtn => coinAddBtn;

    protected override void Awake()
    {
        if (IsLive(instance) && instance != this && instance!.GameObject.Scene == GameObject.Scene)
        {
            Destroy(GameObject);
            return;
        }
        instance = this;
        GameplayPorts.Rescue = this;
        // a level that ended (or a game that was killed) during the automatic coins offer left the flag set: it
        // would keep the driving screen hidden after every later coins offer
        Prefs.SetInt(PrefKeys.LessMoney, 0);
    }

    protected override void OnDestroy()
    {
        if (instance != this) return;
        instance = null;
        if (GameplayPorts.Rescue == this) GameplayPorts.Rescue = null;
    }

    protected override void Update()
    {
        Mark(coinAddBtn, GameConstants.TotalCoins < 0);
        if (BusManager.instance is not { } bus) return;
        if (bus.vehicleController is { } vehicle) Mark(fuelBtn, vehicle.FuelTank <= LowFuel);
        var half = 0.5f * bus.engineMaxHealth;
        if (bus.engineCurrentHealth < half) Mark(engineRepairBtn, true);
        else if (bus.engineCurrentHealth > half) Mark(engineRepairBtn, false);
    }

    private static void Mark(GameObject? button, bool needed)
    {
        if (button is null || button.Transform.ChildCount == 0) return;
        var marker = button.Transform.GetChild(0).GameObject;
        if (marker.ActiveSelf != needed) marker.SetActive(needed);
    }

    /// <summary>The advert facade, or the gameplay spine's advert port where the scene has none.</summary>
    private static IAdsAndEvents Ads => (IAdsAndEvents?)Trevalux.Instance ?? GameplayPorts.Ads;
}
