using System.Globalization;
using Busway.Platform;

namespace Busway.Monetisation;

/// <summary>
/// The attribution wrappers the facade reports start-up, analytics and advert revenue to. ByteBrew and Adjust do
/// nothing; AppsFlyer is never set up in this game (nothing places its object in a scene), so its start logs that
/// and every revenue report ends at its guard. They are called on every path all the same, so that a configured
/// service would see every event. Nothing here leaves this computer.
/// </summary>
public sealed partial class Trevalux
{
    /// <summary>Reports a paid advert to the attribution wrappers (network B: with its network and format; A: value and currency).</summary>
    internal static void TrackRevenue(SimulatedAdNetwork network, AdNotification paid)
    {
        if (paid.Revenue is not { } r) return;
        if (network is AdNetworkA)
        {
            Adjust.Instance.trackAdmobRevenue(r.ValueMicros);
            AppsFlyer.Instance.trackAdmobRevenue(r.ValueMicros, r.Currency);
        }
        else
        {
            Adjust.Instance.trackMaxRevenue(r);
            AppsFlyer.Instance.trackMaxRevenue(r);
        }
    }

    /// <summary>Does nothing: the service is not part of this game.</summary>
    public sealed class ByteBrew
    {
        public static ByteBrew Instance { get; } = new();
        public void initByteBrew() { }
        public void logSimpleEvent(string eventname) { }
        public void logParametierizedEvent(string eventname, string paramName, string value) { }
        public void levelStarted(string mode, string levelNo) { }
        public void levelCompleted(string mode, string levelNo) { }
        public void levelFailed(string mode, string levelNo) { }
        public void trackBannerAd(string adLocation, string AdID, string adProvider) { }
        public void trackInterAd(string adLocation, string AdID, string adProvider) { }
        public void trackRVAd(string adLocation, string AdID, string adProvider) { }
        public void trackOpenAd(string AdID, string adProvider) { }
    }

    /// <summary>Does nothing: the service is not part of this game.</summary>
    public sealed class Adjust
    {
        public static Adjust Instance { get; } = new();
        public void trackMaxRevenue(AdRevenue info) { }
        public void trackAdmobRevenue(long valueMicros) { }
    }

    /// <summary>Never set up here: <see cref="ObjAddedToScene"/> stays off, so nothing is initialised or reported.</summary>
    public sealed class AppsFlyer
    {
        public static AppsFlyer Instance { get; } = new();

        public bool AppsFlyerInit_Sent;
        public string AppsFlyerDevKey = "";
        public string ItunesID = "";
        public bool ObjAddedToScene;
        public bool callbackNotSet;

        private const string NotReady = "Either AppsFlyer SDK is not Inited or AppsFlyer Trevalux Obj is Not Placed in Scene";

        public void initAppsFlyer(bool firebaseAvailable)
        {
            if (!ObjAddedToScene)
            {
                Say("AppsFlyer Obj is Not Added to Scene.");
                return;
            }
            callbackNotSet = true;
            AppsFlyerInit_Sent = true;
        }

        public void trackMaxRevenue(AdRevenue info)
        {
            if (!AppsFlyerInit_Sent || !ObjAddedToScene)
            {
                Say(NotReady);
                return;
            }
            Say("START.......AF,Rev," + info.Value.ToString(CultureInfo.InvariantCulture));
        }

        public void trackAdmobRevenue(long valueMicros, string currency)
        {
            if (!AppsFlyerInit_Sent || !ObjAddedToScene)
            {
                Say(NotReady);
                return;
            }
            Say("START.......AF,Rev," + (valueMicros / 1_000_000d).ToString(CultureInfo.InvariantCulture) + " " + currency);
        }

        private static void Say(string message) => Instance_?.log(message);

        private static Trevalux? Instance_ => Trevalux.Instance;
    }
}
