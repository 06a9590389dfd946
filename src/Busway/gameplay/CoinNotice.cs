using System.Numerics;
using Busway.Platform;
using Busway.State;

namespace Busway.Gameplay;

/// <summary>
/// Shows every change of the coin balance as it happens, with its reason ("+10 Passenger fare", "-100 Toll"):
/// the listener of <see cref="CoinLedger.shown"/> while it is enabled. Each change is a small note that stays
/// <see cref="ShowSeconds"/> seconds of real time (so it reads the same while the game is paused) and fades out;
/// a change of the same reason and sign while the newest note of it is still up adds to that note instead
/// ("+30 Passenger fare"). At most <see cref="MaxShown"/> notes stand stacked, newest first. While the driving
/// screen is up the notes stand where it leaves room (<see cref="drivingPlace"/>), otherwise at
/// <see cref="panelPlace"/>, clear of the panels and of the banner positions. The notes never take the pointer.
/// </summary>
public sealed class CoinNotice : Behaviour
{
    public const float ShowSeconds = 3f;
    public const float FadeSeconds = 0.5f;
    public const int MaxShown = 4;
    public const float NoteWidth = 560f;
    public const float NoteHeight = 68f;
    public const float Gap = 10f;

    /// <summary>The driving screen: while it is shown the notes stand at <see cref="drivingPlace"/>.</summary>
    public GameObject? drivingScreen;

    /// <summary>Where the stack's first note stands (its top edge, anchored to the window) on the driving screen and over the panels.</summary>
    public UiPlace drivingPlace = UiPlace.At(UiAnchor.Bottom, 0f, 40f, NoteWidth, NoteHeight);
    public UiPlace panelPlace = UiPlace.At(UiAnchor.TopRight, -40f, -40f, NoteWidth, NoteHeight);

    private readonly List<Note> _notes = new();
    private Action<CoinChange>? _listener;

    /// <summary>The texts of the notes standing now, newest first.</summary>
    public IReadOnlyList<string> Shown => _notes.Select(n => n.Label.text).ToList();

    protected override void OnEnable()
    {
        _listener ??= Show;
        CoinLedger.shown = _listener;
    }

    protected override void OnDisable()
    {
        if (_listener is not null && CoinLedger.shown == _listener) CoinLedger.shown = null;
    }

    /// <summary>Puts up a note for one change (or adds it to the newest note of the same reason and sign).</summary>
    public void Show(CoinChange change)
    {
        if (change.Amount == 0) return;
        if (_notes.Count > 0 && _notes[0] is var newest && newest.Reason == change.Reason
            && Math.Sign(newest.Amount) == Math.Sign(change.Amount) && newest.Age < ShowSeconds - FadeSeconds)
        {
            newest.Amount += change.Amount;
            newest.Age = 0f;
            newest.Label.text = CoinLedger.Signed(newest.Amount) + " " + newest.Reason;
            return;
        }
        _notes.Insert(0, Build(change));
        while (_notes.Count > MaxShown) Drop(_notes.Count - 1);
        Arrange();
    }

    protected override void Update()
    {
        if (_notes.Count == 0) return;
        var dt = Time.unscaledDeltaTime;
        for (var i = _notes.Count - 1; i >= 0; i--)
        {
            var n = _notes[i];
            n.Age += dt;
            if (n.Age >= ShowSeconds)
            {
                Drop(i);
                continue;
            }
            n.Group.Alpha = Math.Clamp((ShowSeconds - n.Age) / FadeSeconds, 0f, 1f);
        }
        Arrange();
    }

    private void Arrange()
    {
        var place = drivingScreen is { ActiveInHierarchy: true } ? drivingPlace : panelPlace;
        // stacks grow away from the edge they are anchored to
        var down = place.Anchor is UiAnchor.Top or UiAnchor.TopLeft or UiAnchor.TopRight;
        for (var i = 0; i < _notes.Count; i++)
        {
            var step = i * (NoteHeight + Gap) * (down ? -1f : 1f);
            RectTransform.Of(_notes[i].Group.GameObject).Place(place with { Position = place.Position + new Vector2(0f, step) });
        }
    }

    private Note Build(CoinChange change)
    {
        var group = UiBuilder.Group(this, "CoinNote", drivingPlace);
        var gain = change.Amount > 0;
        var back = UiBuilder.Panel(group, "CoinNoteBack", UiPlace.Fill(), new Color(0.06f, 0.08f, 0.11f, 0.9f), NoteHeight / 2f);
        back.RaycastTarget = false;
        back.OutlineWidth = 4f;
        back.OutlineColor = gain ? UiStyle.PositiveColor : UiStyle.NegativeColor;
        var label = UiBuilder.Label(group, "CoinNoteText", change.Describe(), UiPlace.Fill(12f), 36f,
            gain ? new Color(0.55f, 0.95f, 0.62f, 1f) : new Color(1f, 0.62f, 0.58f, 1f), bold: true);
        label.WrapText = false;
        label.BestFit = true;
        label.MaxSize = 36f;
        label.MinSize = 28f;
        group.Interactable = false;
        group.BlocksRaycasts = false;
        return new Note(group, label, change.Reason, change.Amount);
    }

    private void Drop(int index)
    {
        var n = _notes[index];
        _notes.RemoveAt(index);
        n.Group.GameObject.SetActive(false);
        Destroy(n.Group.GameObject);
    }

    private sealed class Note(CanvasGroup group, Text label, string reason, int amount)
    {
        public readonly CanvasGroup Group = group;
        public readonly Text Label = label;
        public readonly string Reason = reason;
        public int Amount = amount;
        public float Age;
    }
}
