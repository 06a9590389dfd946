using Busway.Gameplay;
using Busway.Platform;
using Busway.State;

namespace Busway.Scenes;

/// <summary>
/// Says at a stop what the doors button does and what to press. The one button serves twice: before the
/// passengers move it reads "OPEN DOORS"; once nobody is left to move it reads "CLOSE DOORS" (or "DRIVE ON"
/// where the doors never opened because nobody was there to carry), and pressing it then closes the doors
/// and the bus drives on a second later. A one-line hint above the buttons names the key and the button for each phase,
/// says that the passengers are on their way while they walk, and goes when the stop lets the bus go or
/// a skip takes over. It reads the stop every frame and rewrites a label only when its text changes
/// (the texts are built once per change of the keys, so a frame allocates nothing).
/// </summary>
public sealed class StopPrompt : Behaviour
{
    public const string OpenLabel = "OPEN DOORS";
    public const string CloseLabel = "CLOSE DOORS";
    public const string DriveOnLabel = "DRIVE ON";

    // the doors key clicks the doors button (see KeyboardShortcuts): the hints name the player's own key
    public static string LetOnHint => Hints[0];
    public static string LetOffHint => Hints[1];
    public const string BoardingHint = "Passengers are boarding...";
    public const string AlightingHint = "Passengers are getting off...";
    public static string AboardHint => Hints[2];
    public static string OffHint => Hints[3];
    public static string NobodyHint => Hints[4];

    private static string[] _hints = [];
    private static int _hintsVersion = -1;

    /// <summary>The hints that name the doors key, built again only when the bindings change.</summary>
    private static string[] Hints
    {
        get
        {
            var version = KeyBindings.Version;
            if (_hintsVersion == version) return _hints;
            var key = KeyBindings.FirstKeyText(GameAction.Doors);
            _hints =
            [
                "Passengers are waiting: press " + key + " or " + OpenLabel,
                "Passengers want to get off: press " + key + " or " + OpenLabel,
                "Everyone is aboard: press " + key + " or " + CloseLabel + " to drive on",
                "Everyone is off: press " + key + " or " + CloseLabel + " to drive on",
                "Nobody to carry here: press " + key + " or " + DriveOnLabel,
            ];
            _hintsVersion = version;
            return _hints;
        }
    }

    public GameObject? doorsButton;
    public Text? doorsLabel;
    public GameObject? skipButton;
    public Text? hint;

    protected override void Update()
    {
        // between stops the button is made ready for the next arrival
        string? label = OpenLabel;
        string? line = null;
        var gc = GameplayController.instance;
        var stop = gc?.CurrentStop;
        if (gc is not null && stop is not null && stop.HasReacted && !stop.IsReleased)
        {
            // the skip steps the doors on by itself; closed doors leave nothing to press
            if (gc.didSkipPassengerONOFF || stop.DoorsClosed) label = null;
            else if (doorsButton is { ActiveInHierarchy: true })
            {
                if (!gc.DoorsButtonCloses)
                {
                    label = OpenLabel;
                    line = stop.isStart ? LetOnHint : LetOffHint;
                }
                else if (stop.DoorsOpen)
                {
                    label = CloseLabel;
                    line = stop.isStart ? AboardHint : OffHint;
                }
                else
                {
                    label = DriveOnLabel;
                    line = NobodyHint;
                }
            }
            else if (skipButton is { ActiveInHierarchy: true })
            {
                // the button comes back only when nobody is left to move: it will close the doors
                label = CloseLabel;
                line = stop.isStart ? BoardingHint : AlightingHint;
            }
        }
        if (label is not null && doorsLabel is not null && !string.Equals(doorsLabel.text, label, StringComparison.Ordinal)) doorsLabel.text = label;
        if (hint is null) return;
        if (line is not null && !string.Equals(hint.text, line, StringComparison.Ordinal)) hint.text = line;
        var show = line is not null;
        if (hint.GameObject.ActiveSelf != show) hint.GameObject.SetActive(show);
    }
}
