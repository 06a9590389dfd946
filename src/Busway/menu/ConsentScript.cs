using Busway.Monetisation;
using Busway.Platform;
using Busway.State;

namespace Busway.Menu;

/// <summary>
/// The start-up scene's consent script. When its object starts (on every launch): on the very first launch
/// ("ConsentAccepted" still 0) it adds the 500-coin welcome gift; it records consent as given, takes its first
/// child as the consent dialogue, starts the advert facade (<see cref="InitilizedSDKs"/>: default banner
/// positions top and top-centre, not adaptive) and hides the dialogue, which is thus never shown. The facade must
/// have started before this script does: the start-up scene creates the facade first.
/// </summary>
public sealed class ConsentScript : Behaviour
{
    public const string ConsentAcceptedKey = "ConsentAccepted";
    public const int WelcomeGift = 500;
    public const string WelcomeGiftReason = "Welcome gift";

    public string PrivacyPolicyLink = OutsideServices.Settings.PrivacyPolicyLink;
    public string TermConditionsLink = OutsideServices.Settings.StorePageLink.TrimEnd('/') + "/terms";
    public GameObject? consentDailouge;

    /// <summary>True once consent has been recorded in this run.</summary>
    public static bool consentValue;

    /// <summary>Never set: the script runs on every launch.</summary>
    public static bool firstRunOnly;

    protected override void Start()
    {
        if (firstRunOnly) return;
        if (Prefs.GetInt(ConsentAcceptedKey, 0) == 0) CoinLedger.Credit(WelcomeGift, WelcomeGiftReason);
        Prefs.SetInt(ConsentAcceptedKey, 1);
        if (Transform.ChildCount > 0) consentDailouge = Transform.GetChild(0).GameObject;
        consentValue = true;
        InitilizedSDKs(true);
        consentDailouge?.SetActive(false);
    }

    /// <summary>Starts the advert facade; the argument is not used.</summary>
    public void InitilizedSDKs(bool consent)
    {
        if (Trevalux.Instance is { } facade) facade.initTrevalux(0, 1, false);
        else Log.Warning("start-up: there is no advert facade to start");
    }
}
