namespace Busway.Platform;

/// <summary>
/// How a simulated advert network behaves, so a test (or a player who wants no adverts in the way) can make
/// every outcome happen on purpose. Every duration is real time, counted by the engine's real-time clock. Out of
/// range values are clamped when set (a fill rate to 0–1, durations to 0 or more); NaN keeps the old value.
/// Read on the main thread at the moment each load or show starts, so a change applies from the next one.
/// </summary>
public sealed class AdNetworkSettings
{
    private double _fillRate = 1d;
    private float _initSeconds = 0.2f;
    private float _loadSeconds = 0.5f;
    private float _countdownSeconds = 5f;
    private float _closeButtonAfterSeconds = 2f;
    private double _revenue = 0.0025d;

    /// <summary>Share of loads that bring an advert (0: every load fails with "no fill"; 1: none fails).</summary>
    public double FillRate
    {
        get => _fillRate;
        set { if (!double.IsNaN(value)) _fillRate = Math.Clamp(value, 0d, 1d); }
    }

    /// <summary>Real seconds from <c>Initialize</c> to the network's report that it has started.</summary>
    public float InitSeconds
    {
        get => _initSeconds;
        set => _initSeconds = NonNegative(value, _initSeconds);
    }

    /// <summary>Real seconds a load takes, whether it fills or not.</summary>
    public float LoadSeconds
    {
        get => _loadSeconds;
        set => _loadSeconds = NonNegative(value, _loadSeconds);
    }

    /// <summary>When on, every show of a loaded full-screen advert fails (the advert is used up).</summary>
    public bool ShowFails { get; set; }

    /// <summary>When on, a full-screen advert closes by itself halfway through its countdown, before any reward.</summary>
    public bool CloseEarly { get; set; }

    /// <summary>Real seconds a full-screen advert counts down; a rewarded one pays only when it reaches 0.</summary>
    public float CountdownSeconds
    {
        get => _countdownSeconds;
        set => _countdownSeconds = NonNegative(value, _countdownSeconds);
    }

    /// <summary>Real seconds before the close button shows; pressing it before the countdown ends forfeits a reward.</summary>
    public float CloseButtonAfterSeconds
    {
        get => _closeButtonAfterSeconds;
        set => _closeButtonAfterSeconds = NonNegative(value, _closeButtonAfterSeconds);
    }

    /// <summary>When on, a full-screen advert closes by itself when its countdown ends; off, it waits for the close button.</summary>
    public bool CloseWhenFinished { get; set; } = true;

    /// <summary>Revenue of one paid impression, in US dollars.</summary>
    public double RevenuePerImpression
    {
        get => _revenue;
        set { if (double.IsFinite(value)) _revenue = Math.Max(0d, value); }
    }

    /// <summary>Seed of the network's own random source (fill draws), so runs repeat.</summary>
    public int Seed { get; set; } = 7;

    private static float NonNegative(float value, float old) => float.IsNaN(value) ? old : Math.Max(0f, value);
}
