namespace Busway.Platform;

/// <summary>The unit identifier of each advert format on one network.</summary>
public sealed record AdUnitIds(string Banner, string BigBanner, string Interstitial, string RewardedVideo,
    string RewardedInterstitial, string AppOpen)
{
    /// <summary>The unit for a format.</summary>
    public string For(AdFormat format) => format switch
    {
        AdFormat.Banner => Banner,
        AdFormat.BigBanner => BigBanner,
        AdFormat.Interstitial => Interstitial,
        AdFormat.RewardedVideo => RewardedVideo,
        AdFormat.RewardedInterstitial => RewardedInterstitial,
        _ => AppOpen,
    };

    /// <summary>Identifiers are settings that never reach the log.</summary>
    public override string ToString() => "AdUnitIds { hidden }";
}

/// <summary>
/// The identifiers, keys and links the outside services are set up with: the unit identifiers of each advert
/// network, the second network's SDK key and the store and privacy links. They are settings of the installation,
/// never written to the log: <see cref="ToString"/> shows none of them.
/// </summary>
public sealed record ServiceSettings
{
    public required AdUnitIds NetworkAUnits { get; init; }

    /// <summary>Sample units the first network serves while test mode is on.</summary>
    public required AdUnitIds NetworkASampleUnits { get; init; }

    public required AdUnitIds NetworkBUnits { get; init; }
    public required string NetworkBSdkKey { get; init; }
    public required string StorePageLink { get; init; }
    public required string PrivacyPolicyLink { get; init; }

    /// <summary>The identifiers the simulated networks are run with.</summary>
    public static ServiceSettings Simulated { get; } = new()
    {
        NetworkAUnits = new("a-unit-banner", "a-unit-big-banner", "a-unit-interstitial", "a-unit-rewarded", "a-unit-rewarded-interstitial", "a-unit-app-open"),
        NetworkASampleUnits = new("a-sample-banner", "a-sample-banner", "a-sample-interstitial", "a-sample-rewarded", "a-sample-rewarded-interstitial", "a-sample-app-open"),
        NetworkBUnits = new("b-unit-banner", "b-unit-big-banner", "b-unit-interstitial", "b-unit-rewarded", "", "b-unit-app-open"),
        NetworkBSdkKey = "b-sdk-key",
        StorePageLink = "https://example.org/busway",
        PrivacyPolicyLink = "https://example.org/busway/privacy",
    };

    public override string ToString() => "ServiceSettings { identifiers, keys and links hidden }";
}
