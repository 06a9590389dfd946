/*
 * Judges each figure against its bound and prints it at once, keeping only its name and verdict.
 * After the last figure, PrintSummary names the short ones and AllOk gives the overall verdict.
 * The static Median and Percentile reduce raw samples to one figure and reorder the list they are
 * given.
 */
using System.Globalization;

namespace Busway.Bench;

/// <summary>Collects figures and prints each as "name: value unit (bound ...) ok|SHORT".</summary>
public sealed class Report
{
    private readonly List<(string Name, bool Ok)> _rows = new();

    /// <summary>
    /// True also while no figure has been added.
    /// </summary>
    public bool AllOk => _rows.TrueForAll(r => r.Ok);

    /// <summary>A figure that must not exceed its bound.</summary>
    public void AtMost(string name, double value, double bound, string unit, string note = "")
    {
        // A value equal to the bound passes and NaN fails. The unrounded value is compared, so
        // 300.4 against 300 prints as 300 and still falls short.
        var ok = value <= bound;
        _rows.Add((name, ok));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{name}: {Format(value)} {unit} (bound ≤ {Format(bound)} {unit}) {(ok ? "ok" : "SHORT")}{(note.Length > 0 ? "  " + note : "")}"));
    }

    /// <summary>A figure that must reach at least its bound.</summary>
    public void AtLeast(string name, double value, double bound, string unit, string note = "")
    {
        var ok = value >= bound;
        _rows.Add((name, ok));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{name}: {Format(value)} {unit} (bound ≥ {Format(bound)} {unit}) {(ok ? "ok" : "SHORT")}{(note.Length > 0 ? "  " + note : "")}"));
    }

    /// <summary>A figure that could not be taken: it counts as short, with the reason.</summary>
    public void Missing(string name, string why)
    {
        // Recorded as a failed row, so a skipped measurement makes AllOk false.
        _rows.Add((name, false));
        Console.WriteLine($"{name}: not measured ({why}) SHORT");
    }

    public void PrintSummary()
    {
        var shortRows = _rows.FindAll(r => !r.Ok);
        Console.WriteLine(shortRows.Count == 0
            ? $"all {_rows.Count} figures within their bounds"
            : $"{shortRows.Count} of {_rows.Count} figures fall short: {string.Join(", ", shortRows.ConvertAll(r => r.Name))}");
    }

    /// <summary>
    /// Fewer decimals as the value grows: 123.4 gives 123, 12.3456 gives 12.35 and 0.01234 gives
    /// 0.0123.
    /// </summary>
    private static string Format(double v) => v >= 100 ? v.ToString("0", CultureInfo.InvariantCulture)
        : v >= 1 ? v.ToString("0.##", CultureInfo.InvariantCulture) : v.ToString("0.####", CultureInfo.InvariantCulture);

    /// <summary>
    /// Sorts the caller's list in place, losing the sampling order. An even count yields the upper
    /// middle value, not an average: four samples give the third smallest. An empty list gives 0.
    /// </summary>
    public static double Median(List<double> values)
    {
        values.Sort();
        return values.Count == 0 ? 0 : values[values.Count / 2];
    }

    public static double Percentile(List<double> values, double p)
    {
        values.Sort();
        if (values.Count == 0) return 0;
        // Nearest rank without interpolation: p 50 of 7 values is ceil(3.5) - 1 = index 3. For p 0
        // the index would be -1, which the clamp raises to 0.
        var i = (int)Math.Ceiling(p / 100.0 * values.Count) - 1;
        return values[Math.Clamp(i, 0, values.Count - 1)];
    }
}
