using System.Globalization;
using Busway.Content;
using Busway.Platform;

namespace Busway.Monetisation;

/// <summary>One remote key: its name, whether it is a switch or a whole number, and the range a number must keep.</summary>
public sealed record RemoteKey(string Name, bool IsInteger, long Min = 0, long Max = 0)
{
    public string Describe() => IsInteger ? $"a whole number from {Min} to {Max}" : "true or false";
}

/// <summary>
/// Every remote key the game reads, and the reader of the remote settings file. The file is a flat YAML mapping
/// of key to value. A value of the wrong type, a number outside its key's range or an unknown key is not used:
/// the key keeps its default and the log names the file and the line. A file that cannot be parsed at all is
/// not used either (every key keeps its default), with the parser's position in the log. Numbers are ranged so
/// that no setting can stop the game: an interstitial interval of a day, a start-up wait of minutes or a review
/// level of 0 cannot come through.
/// </summary>
public static class RemoteKeys
{
    public static readonly IReadOnlyList<RemoteKey> All =
    [
        new("SDKEnableLogs", false),
        new("SDKDoubleBannerAds", false),
        new("SDKEnableOpenAds", false),
        new("SDKMultipleOpenAds", false),
        new("SDKTestMode", false),
        new("SDKEnableQualityControl", false),
        new("SDK_adTimerInter", true, 0, 3600),
        new("SDKEnableInAppReview", false),
        new("SDKisBannerAdaptive", false),
        new("SDKEnableFirebaseLogs", false),
        new("SDKmaxWaitToShowOpenAd", true, 0, 15),
        new("UserReviewLevelNo", true, 1, 1000),
        new("SDKisBannerAdmob", false),
        new("SDKisOpenAdsAdmob", false),
        new("SDKEnableForceUpdate", false),
        new("SDKEnableNoInternetCheck", false),
        new("SDKSessionNumberToShowOpenAdFrom", true, 0, 100000),
        new("SDKareIntertitialsAdmob", false),
        new("SDKareRewardedAdmob", false),
        new("isRVInterAdmob", false),
        new("isBannerCollapseable", false),
    ];

    private static readonly Dictionary<string, RemoteKey> ByName = All.ToDictionary(k => k.Name, StringComparer.Ordinal);

    public static RemoteKey? Find(string name) => ByName.GetValueOrDefault(name);

    /// <summary>
    /// The usable values of a settings file (key → bool or long). Every problem is logged as a warning that
    /// begins with the file and line; none of them throws.
    /// </summary>
    public static Dictionary<string, object> Read(string text, string file)
    {
        var problems = new List<string>();
        var values = Read(text, file, problems);
        foreach (var problem in problems) Log.Warning("remote settings: " + problem);
        return values;
    }

    /// <summary>The usable values; each problem (beginning with the file and line) is added to <paramref name="problems"/>.</summary>
    public static Dictionary<string, object> Read(string text, string file, List<string> problems)
    {
        ArgumentNullException.ThrowIfNull(problems);
        var values = new Dictionary<string, object>(StringComparer.Ordinal);
        YamlObject root;
        try
        {
            root = YamlTree.Parse(text, file);
        }
        catch (ContentError error)
        {
            problems.Add($"{error.Message}; the file is not used and every key keeps its default");
            return values;
        }
        foreach (var (keyNode, valueNode) in root.Entries)
        {
            if (Find(keyNode.Text) is not { } key)
            {
                problems.Add($"{file}:{keyNode.At.Line}: unknown key '{keyNode.Text}'{Suggest(keyNode.Text)}; it is ignored");
                continue;
            }
            if (Parse(key, valueNode) is { } value) values[key.Name] = value;
            else problems.Add($"{file}:{valueNode.At.Line}: {key.Name}: expected {key.Describe()}, found {Shown(valueNode)}; the default stays");
        }
        return values;
    }

    /// <summary>The value a node holds for the key, or null when it is of the wrong type or out of range.</summary>
    internal static object? Parse(RemoteKey key, YamlValue node)
    {
        if (node is not YamlText { IsNull: false } scalar) return null;
        var text = scalar.Text.Trim();
        if (!key.IsInteger)
        {
            if (scalar.Quoted) return null;
            return text.ToLowerInvariant() switch { "true" => true, "false" => false, _ => null };
        }
        if (scalar.Quoted || !long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n)) return null;
        return n < key.Min || n > key.Max ? null : n;
    }

    private static string Shown(YamlValue node) => node is YamlText { IsNull: false } t ? $"'{t.Text}'" : node.KindName;

    private static string Suggest(string name)
    {
        var close = All.FirstOrDefault(k => string.Equals(k.Name, name, StringComparison.OrdinalIgnoreCase)
            || k.Name.Replace("_", "", StringComparison.Ordinal).Equals(name.Replace("_", "", StringComparison.Ordinal), StringComparison.OrdinalIgnoreCase));
        return close is null ? "" : $" (did you mean '{close.Name}'?)";
    }
}
