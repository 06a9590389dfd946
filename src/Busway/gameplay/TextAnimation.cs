using System.Collections;
using Busway.Platform;

namespace Busway.Gameplay;

/// <summary>
/// Types the objective label out. Each time the label is shown it takes the label's text into
/// <see cref="arr"/>, empties the label and appends the characters one by one, waiting
/// <see cref="CharacterSeconds"/> of real time after each (so it types on while the game is paused);
/// that long after the last character the gameplay controller's objective OK button is shown. An empty
/// text shows the button at once. The button is hidden while the text types, so a second objective
/// cannot be dismissed before it has been read. Hiding the label stops the typing.
/// </summary>
public sealed class TextAnimation : Behaviour
{
    public const float CharacterSeconds = 0.055f;

    /// <summary>The text being typed.</summary>
    public string arr = "";

    /// <summary>The label typed into; the label on this object unless set.</summary>
    public Text? MyText;

    /// <summary>Kept for the designer's scenes; the typing does not depend on it.</summary>
    public bool isObjective;

    protected override void Awake() => MyText ??= GetComponent<Text>();

    protected override void OnEnable()
    {
        var label = MyText;
        if (label is null) return;
        arr = label.text ?? "";
        label.text = "";
        var ok = GameplayController.instance?.objectiveOkButton;
        if (arr.Length == 0)
        {
            ok?.SetActive(true);
            return;
        }
        ok?.SetActive(false);
        StartCoroutine(TypeText(label));
    }

    private IEnumerator TypeText(Text label)
    {
        // character i (from 1) appears (i - 1) steps after the start and the button n steps after it,
        // by an absolute schedule so that slow frames catch up instead of stretching the typing
        var start = Engine.Current.Time.UnscaledElapsed;
        var shown = 0;
        while (true)
        {
            var elapsed = Engine.Current.Time.UnscaledElapsed - start;
            var due = (int)Math.Min(arr.Length, Math.Floor(elapsed / CharacterSeconds + 1e-6) + 1);
            if (due != shown)
            {
                shown = due;
                label.text = arr[..shown];
            }
            if (shown == arr.Length && elapsed >= arr.Length * CharacterSeconds - 1e-6) break;
            yield return null;
        }
        GameplayController.instance?.objectiveOkButton?.SetActive(true);
    }
}
