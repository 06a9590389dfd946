using System.Globalization;
using Busway.Platform;
using Busway.State;

namespace Busway.Gameplay;

/// <summary>
/// The level report's details list: where the coins of the drive went, one line per reason in the order each
/// first came ("Speeding at 118 km/h at the North Check Post  -150", "Passenger fare (12)  +360"), so every fine,
/// toll, fee, station payment, rescue and fare the report's "on the road" line sums is named with its amount.
/// Amounts carry their sign and a word of their own besides their colour (paid, earned). With more reasons than
/// <see cref="lines"/>, the last line says how many more and what they sum to. The list is filled from the coin
/// ledger by the level end (<see cref="Fill"/>) and shown with the report's road line.
/// </summary>
public sealed class ReportDetails : Behaviour
{
    /// <summary>One line of the list: the reason on the left, the signed amount on the right.</summary>
    public readonly record struct Line(GameObject Row, Text Reason, Text Amount);

    public List<Line> lines = new();

    /// <summary>Shown when the drive changed no coins.</summary>
    public Text? emptyNote;

    /// <summary>The panel's height above the rows and below them, and a row's pitch: the panel fits the rows it shows.</summary>
    public float headHeight = 80f, footHeight = 16f, rowPitch = 50f;

    public static readonly Color PaidColor = new(1f, 0.55f, 0.5f, 1f);
    public static readonly Color EarnedColor = new(0.55f, 0.95f, 0.6f, 1f);

    public const string EmptyText = "No coins changed hands on the road.";

    /// <summary>What the list shows, line by line (for tests and the log): "reason|amount".</summary>
    public IReadOnlyList<string> Shown => _shown;

    private readonly List<string> _shown = new();

    /// <summary>Fills the list with the changes of the drive; the rows left over hide.</summary>
    public void Fill(IReadOnlyList<CoinChange> changes)
    {
        ArgumentNullException.ThrowIfNull(changes);
        var grouped = CoinLedger.Grouped(changes);
        _shown.Clear();
        var room = lines.Count;
        var fit = grouped.Count <= room ? grouped.Count : Math.Max(0, room - 1);
        for (var i = 0; i < room; i++)
        {
            var line = lines[i];
            if (i < fit)
            {
                var (reason, count, amount) = grouped[i];
                Set(line, count > 1 ? reason + " (" + Num(count) + ")" : reason, amount);
            }
            else if (i == fit && fit < grouped.Count)
            {
                long rest = 0;
                for (var k = fit; k < grouped.Count; k++) rest += grouped[k].Amount;
                Set(line, "and " + Num(grouped.Count - fit) + " more", (int)Math.Clamp(rest, int.MinValue, int.MaxValue));
            }
            else line.Row.SetActive(false);
        }
        emptyNote?.GameObject.SetActive(grouped.Count == 0);
        if (grouped.Count == 0) _shown.Add(EmptyText);
        if (GameObject.GetComponent<RectTransform>() is { } rt)
        {
            var rows = grouped.Count == 0 ? 2 : Math.Min(room, grouped.Count);
            rt.SizeDelta = new System.Numerics.Vector2(rt.SizeDelta.X, headHeight + rows * rowPitch + footHeight);
        }
    }

    private void Set(Line line, string reason, int amount)
    {
        line.Row.SetActive(true);
        line.Reason.text = reason;
        line.Amount.text = Figure(amount);
        line.Amount.Color = amount < 0 ? PaidColor : EarnedColor;
        _shown.Add(reason + "|" + line.Amount.text);
    }

    /// <summary>The amount as the list shows it: the sign and a word, so it reads without its colour ("-150 paid", "+360 earned").</summary>
    public static string Figure(int amount) =>
        CoinLedger.Signed(amount) + (amount < 0 ? " paid" : amount > 0 ? " earned" : "");

    private static string Num(int n) => n.ToString(CultureInfo.InvariantCulture);
}
