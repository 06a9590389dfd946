using System.Collections;
using Busway.Bus;
using Busway.Platform;

namespace Busway.Menu;

/// <summary>
/// The driving screen's cruise button: a click opens the cruise dial (the sub-panel with the speed and the
/// on and off buttons) and a second click closes it; the dial closes by itself 10 s of game time after it
/// was opened (opening it again restarts the 10 s; a close by hand leaves the first wait running, which then
/// finds the dial already closed). The button's picture shows whether cruise control is on, and follows every
/// change, whether made on the dial, by the C key or by the game switching cruise off (<see cref="BusManager.oncruise"/>).
/// A dial opened by other means (the C key engaging cruise) closes after its 10 s too.
/// </summary>
public sealed class Buttton : Behaviour
{
    /// <summary>Game seconds the dial stays open.</summary>
    public const float OpenSeconds = 10f;

    private GameObject? Button;
    public bool IsOn;
    public GameObject? cruison;
    public GameObject? cruisonoff;
    public Image? mybtn;

    private Coroutine? _autoClose;
    private float _remaining;
    private Action? _toggleSprite;

    /// <summary>Sets the dial this button opens (scene data).</summary>
    public void SetSubPanel(GameObject? panel) => Button = panel;

    protected override void Awake() => mybtn = GameObject.GetComponent<Image>();

    protected override void OnEnable()
    {
        _toggleSprite ??= ToggleSprite;
        BusManager.oncruise += _toggleSprite;
        ToggleSprite();
        // routines stop while the button is hidden (the pause panel hides the driving screen): a dial still open
        // when it shows again waits out what was left of its time
        if (Button is { ActiveSelf: true })
        {
            IsOn = true;
            if (_remaining > 0f) _autoClose = StartCoroutine(AutoClose());
            else RestartAutoClose();
        }
    }

    protected override void OnDisable()
    {
        if (_toggleSprite is not null) BusManager.oncruise -= _toggleSprite;
    }

    /// <summary>Shows the picture for cruise control on or off.</summary>
    public void ToggleSprite()
    {
        var on = CruiseOn;
        if (cruison is not null && cruison.ActiveSelf != on) cruison.SetActive(on);
        if (cruisonoff is not null && cruisonoff.ActiveSelf == on) cruisonoff.SetActive(!on);
    }

    /// <summary>The button's click: closes an open dial, else opens it for <see cref="OpenSeconds"/>.</summary>
    public void ButtonToggle()
    {
        if (IsOn)
        {
            Button?.SetActive(false);
            IsOn = false;
            ToggleSprite();
            return;
        }
        Button?.SetActive(true);
        IsOn = true;
        RestartAutoClose();
    }

    private void RestartAutoClose()
    {
        if (_autoClose is not null) StopCoroutine(_autoClose);
        _remaining = OpenSeconds;
        _autoClose = StartCoroutine(AutoClose());
    }

    /// <summary>Waits out <see cref="_remaining"/> game seconds, then closes the dial.</summary>
    private IEnumerator AutoClose()
    {
        while (_remaining > 0f)
        {
            yield return null;
            _remaining -= Time.deltaTime;
        }
        _autoClose = null;
        IsOn = true;
        ButtonToggle();
    }

    protected override void LateUpdate()
    {
        // switching cruise on raises nothing: the picture follows the state itself
        var on = CruiseOn;
        if (cruison is not null && cruison.ActiveSelf != on) ToggleSprite();
        if (Button is null) return;
        if (Button.ActiveSelf && !IsOn)
        {
            IsOn = true;
            RestartAutoClose();
        }
        else if (!Button.ActiveSelf && IsOn) IsOn = false;
    }

    private static bool CruiseOn => BusManager.instance is { onCruise: true };
}
