using Busway.Bus;
using Busway.Platform;

namespace Busway.Garage;

/// <summary>
/// The garage's figures card: top speed, acceleration, handling and seats of the bus on show, each as a bar with
/// its value. Bars compare buses: each is the figure over the best that any bus of the showroom reaches in that
/// figure with every upgrade bought; a paler bar behind shows how far the bus's own upgrades go. The bus
/// selection calls <see cref="Show"/> whenever it shows a bus; the bars slide to their new lengths in 0.35 s of
/// real time. A showroom bus's stat record asks for the bars again whenever the bus is shown
/// (<see cref="IStatBars.CalculateFillers"/>): the card then redraws, at the end of that frame, the bus shown
/// from the list it showed last, with the values stored now. Main thread only.
/// </summary>
public sealed class BusStatsCard : Behaviour, IStatBars
{
    private IReadOnlyList<GameObject>? _buses;
    private bool _redraw;

    /// <summary>Real seconds the bars take to reach a new bus's figures.</summary>
    public const float SlideSeconds = 0.35f;

    /// <summary>One figure's widgets: the filled bar, the paler bar of the upgrade ceiling, and the value label.</summary>
    public sealed class Row
    {
        public Image? fill;
        public Image? ceiling;
        public Text? value;
    }

    public Row speed = new(), acceleration = new(), handling = new(), seats = new();

    /// <summary>The figures of the bus shown last, and its index (−1 before the first).</summary>
    public BusFigures? Shown { get; private set; }
    public int ShownBus { get; private set; } = -1;

    /// <summary>Shows the figures of <paramref name="buses"/>[<paramref name="index"/>], scaled against all of them.</summary>
    public void Show(IReadOnlyList<GameObject> buses, int index)
    {
        ArgumentNullException.ThrowIfNull(buses);
        if (index < 0 || index >= buses.Count || !IsAlive(buses[index])) return;
        var all = new List<BusFigures>(buses.Count);
        foreach (var bus in buses)
        {
            try
            {
                if (IsAlive(bus)) all.Add(BusFigures.Of(bus));
            }
            catch (ArgumentException ex)
            {
                Log.Warning($"garage: no figures for {bus.Name}: {ex.Message}");
            }
        }
        BusFigures f;
        try
        {
            f = BusFigures.Of(buses[index]);
        }
        catch (ArgumentException)
        {
            return;
        }
        Shown = f;
        ShownBus = index;
        _buses = buses;
        _redraw = false;
        Set(speed, f.TopSpeed, all.Max(a => a.TopSpeed.Ceiling), f.SpeedText);
        Set(acceleration, f.Acceleration, all.Max(a => a.Acceleration.Ceiling), f.AccelerationText);
        Set(handling, f.Handling, all.Max(a => a.Handling.Ceiling), f.HandlingText);
        Set(seats, new BusFigure(f.Seats, f.Seats), all.Max(a => (float)a.Seats), f.SeatsText);
    }

    /// <summary>Redraws the bars at the end of the frame for the one bus of the last list that is shown.</summary>
    public void CalculateFillers() => _redraw = true;

    /// <summary>The card has no first-visit hints.</summary>
    public void CheckTutorial() { }

    protected override void LateUpdate()
    {
        if (!_redraw || _buses is null) return;
        _redraw = false;
        for (var i = 0; i < _buses.Count; i++)
            if (IsAlive(_buses[i]) && _buses[i].ActiveInHierarchy)
            {
                Show(_buses, i);
                return;
            }
    }

    private static void Set(Row row, BusFigure figure, float best, string text)
    {
        if (row.value is not null) row.value.text = text;
        Slide(row.fill, Share(figure.Value, best));
        Slide(row.ceiling, Share(figure.Ceiling, best));
    }

    /// <summary>A figure's share of the best, never quite empty so that a bar is always seen.</summary>
    public static float Share(float value, float best) => best <= 0f ? 0f : Math.Clamp(value / best, 0.04f, 1f);

    private static void Slide(Image? bar, float amount)
    {
        if (bar is null || !IsAlive(bar)) return;
        Tweens.Kill(bar);
        bar.TweenFillAmount(amount, SlideSeconds).SetEase(Ease.OutCubic);
    }

    // ----- building -----

    private static readonly Color Plate = new(0.08f, 0.1f, 0.14f, 0.82f);
    private static readonly Color Caption = new(0.8f, 0.85f, 0.92f);

    /// <summary>Builds the card on a garage canvas at <paramref name="place"/> (it fits 540 × 266); rows are 58 units apart.</summary>
    public static BusStatsCard Build(Component parent, UiPlace place)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var card = UiBuilder.Panel(parent, "BusStats", place, Plate, 30f);
        card.RaycastTarget = false;
        var stats = card.GameObject.AddComponent<BusStatsCard>();
        (string Name, string Caption, Color Color, Row Row)[] rows =
        [
            ("Speed", "SPEED", new Color(0.98f, 0.55f, 0.2f), stats.speed),
            ("Acceleration", "ACCELERATION", new Color(0.96f, 0.8f, 0.22f), stats.acceleration),
            ("Handling", "HANDLING", new Color(0.3f, 0.8f, 0.5f), stats.handling),
            ("Seats", "SEATS", new Color(0.32f, 0.65f, 1f), stats.seats),
        ];
        for (var i = 0; i < rows.Length; i++)
        {
            var (name, caption, color, row) = rows[i];
            var line = UiBuilder.Node(card, name + "Row", UiPlace.At(UiAnchor.FillTop, 0f, -18f - i * 58f, -44f, 52f));
            UiBuilder.Label(line, name + "Caption", caption, UiPlace.At(UiAnchor.TopLeft, 0f, 0f, 180f, 52f), 24f, Caption,
                TextAlignment.MiddleLeft, bold: true).WrapText = false;
            var bar = UiBuilder.Panel(line, name + "Bar", UiPlace.At(UiAnchor.Left, 186f, 0f, 160f, 22f), UiStyle.BarBackColor, 11f);
            bar.RaycastTarget = false;
            var ceiling = UiBuilder.Panel(bar, "Ceiling", UiPlace.Fill(3f), new Color(color.r, color.g, color.b, 0.36f), 8f);
            ceiling.RaycastTarget = false;
            ceiling.FillMethod = FillMethod.Horizontal;
            ceiling.FillAmount = 0f;
            var fill = UiBuilder.Panel(bar, "Fill", UiPlace.Fill(3f), color, 8f);
            fill.RaycastTarget = false;
            fill.FillMethod = FillMethod.Horizontal;
            fill.FillAmount = 0f;
            var value = UiBuilder.Label(line, name + "Value", "", UiPlace.At(UiAnchor.Right, 0f, 0f, 140f, 52f), 28f, UiStyle.TextColor,
                TextAlignment.MiddleRight, bold: true);
            value.WrapText = false;
            row.fill = fill;
            row.ceiling = ceiling;
            row.value = value;
        }
        return stats;
    }
}
