using System.Globalization;

namespace Busway.Platform;

/// <summary>The advert formats the simulated networks serve.</summary>
public enum AdFormat
{
    /// <summary>A strip along an edge of the window.</summary>
    Banner,

    /// <summary>A medium rectangle.</summary>
    BigBanner,

    Interstitial,
    RewardedVideo,
    RewardedInterstitial,
    AppOpen,
}

/// <summary>What a network reports about a unit or about itself.</summary>
public enum AdEventKind
{
    /// <summary>The network finished starting; loads may go ahead.</summary>
    Initialized,
    Loaded,
    LoadFailed,

    /// <summary>A full-screen advert came on screen.</summary>
    Displayed,

    /// <summary>A show request could not be served (nothing loaded, another advert on screen, a failure).</summary>
    DisplayFailed,
    Clicked,
    ImpressionRecorded,

    /// <summary>An impression was paid for; <see cref="AdNotification.Revenue"/> carries the figure.</summary>
    RevenuePaid,

    /// <summary>A rewarded advert ran to the end of its countdown.</summary>
    RewardEarned,

    /// <summary>A full-screen advert left the screen (closed by the player, by itself, or cut short).</summary>
    Hidden,
}

/// <summary>The revenue of one paid impression, in whole currency units.</summary>
public readonly record struct AdRevenue(double Value, string Currency, string NetworkName, string FormatName)
{
    /// <summary>The value in millionths of the currency unit, as some reports want it.</summary>
    public long ValueMicros => (long)Math.Round(Value * 1_000_000d);
}

/// <summary>
/// One report of a network. <see cref="UnitId"/> is the unit the report is about (empty for
/// <see cref="AdEventKind.Initialized"/>); it is a setting, so <see cref="ToString"/> leaves it out and
/// nothing should write it to the log.
/// </summary>
public readonly struct AdNotification(AdEventKind kind, AdFormat format, string unitId, string message = "", AdRevenue? revenue = null)
{
    public AdEventKind Kind { get; } = kind;
    public AdFormat Format { get; } = format;
    public string UnitId { get; } = unitId ?? "";

    /// <summary>Why a load or a show failed; a short description otherwise.</summary>
    public string Message { get; } = message ?? "";

    public AdRevenue? Revenue { get; } = revenue;

    public override string ToString() => Revenue is { } r
        ? string.Create(CultureInfo.InvariantCulture, $"{Format} {Kind} {r.Value:0.######} {r.Currency}")
        : Message.Length > 0 ? $"{Format} {Kind}: {Message}" : $"{Format} {Kind}";
}

/// <summary>A banner size in density-independent points (the network's own measure).</summary>
public readonly record struct AdSize(int Width, int Height)
{
    /// <summary>The network's standard banner.</summary>
    public static AdSize Banner => new(320, 50);

    /// <summary>The medium rectangle used for big banners.</summary>
    public static AdSize MediumRectangle => new(300, 250);
}

/// <summary>
/// How a banner is asked for: its size, whether it spans the window's width (adaptive) and, when set, the edge a
/// collapsible banner folds towards ("top" or "bottom").
/// </summary>
public readonly record struct BannerOptions(AdSize Size, bool Adaptive = false, string? Collapsible = null)
{
    public static BannerOptions Standard => new(AdSize.Banner);
    public static BannerOptions BigBanner => new(AdSize.MediumRectangle);
}
