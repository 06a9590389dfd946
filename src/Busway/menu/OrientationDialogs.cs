using Busway.Monetisation;
using Busway.Platform;

namespace Busway.Menu;

/// <summary>
/// The dialogs that come in two designs, one for a wide screen and one for a tall one, and show the one that fits
/// the screen's orientation. Each has its own rule (they were drawn at different times and do not agree on
/// landscape-right); each applies it every time its object is shown, so a window turned or resized between two
/// showings gets the design that fits it now.
/// </summary>
public static class OrientationRules
{
    /// <summary>Shows <paramref name="chosen"/> and hides <paramref name="other"/> (either may be missing).</summary>
    public static void ShowOne(GameObject? chosen, GameObject? other)
    {
        other?.SetActive(false);
        chosen?.SetActive(true);
    }

    public static bool IsPortrait(ScreenOrientation o) => o is ScreenOrientation.Portrait or ScreenOrientation.PortraitUpsideDown;
}

/// <summary>The game's own tracking notice: <see cref="landscape"/> on a landscape-left screen, else <see cref="portait"/>.</summary>
public sealed class CustomATT : Behaviour
{
    public GameObject? landscape;
    public GameObject? portait;

    protected override void OnEnable() => ShowVariant();

    public void ShowVariant()
    {
        if (Screen.orientation == ScreenOrientation.LandscapeLeft) OrientationRules.ShowOne(landscape, portait);
        else OrientationRules.ShowOne(portait, landscape);
    }
}

/// <summary>
/// The tracking request: <see cref="portrait"/> on a portrait screen, else <see cref="landscape"/>. Its button
/// (<see cref="OKClicked"/>) writes the facade's log line; whoever shows the dialog closes it.
/// </summary>
public sealed class ATTDialog : Behaviour
{
    public GameObject? portrait;
    public GameObject? landscape;

    protected override void OnEnable() => ShowVariant();

    public void ShowVariant()
    {
        if (Screen.orientation == ScreenOrientation.Portrait) OrientationRules.ShowOne(portrait, landscape);
        else OrientationRules.ShowOne(landscape, portrait);
    }

    public void OKClicked() => Trevalux.Instance?.log("Showing ATT Dialog.");
}

/// <summary>The rate-us dialog's two designs: <see cref="PortraitDialog"/> on a portrait or upside-down portrait screen, else <see cref="LandscapeDialog"/>.</summary>
public sealed class RateUsOrientationManager : Behaviour
{
    public GameObject? PortraitDialog;
    public GameObject? LandscapeDialog;

    protected override void OnEnable() => ShowVariant();

    public void ShowVariant()
    {
        if (OrientationRules.IsPortrait(Screen.orientation)) OrientationRules.ShowOne(PortraitDialog, LandscapeDialog);
        else OrientationRules.ShowOne(LandscapeDialog, PortraitDialog);
    }
}
