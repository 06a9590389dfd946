/*
 * Runs network B's failing loads against the retry counters of the interstitial and rewarded
 * managers, and shows a rewarded advert in a first and a later session to compare the logged
 * events. Both tests prepare their condition, a fill rate or a stored session number, before the
 * rig starts.
 */
using Busway.Monetisation;
using Busway.Platform;

namespace Busway.Tests.Monetisation;

/// <summary>Load retries of network B (game time) and the first-session impression events.</summary>
public class RetryAndFirstSessionTests
{
    [Theory]
    [InlineData(AdFormat.Interstitial)]
    [InlineData(AdFormat.RewardedVideo)]
    public void Network_B_load_failures_retry_after_2_4_8_16_32_and_then_64_seconds_of_game_time(AdFormat format)
    {
        // A fill rate of 0 makes each load fail, so the attempt counter keeps climbing.
        var rig = new FacadeRig(networks: h => h.Engine.GetSystem<AdNetworkB>().Settings.FillRate = 0);
        int Attempt() => format == AdFormat.Interstitial ? InterestitialsManager.Instance!.retryAttempt : RVManager.Instance!.retryAttempt;
        double Delay() => format == AdFormat.Interstitial ? InterestitialsManager.Instance!.retryDelay : RVManager.Instance!.retryDelay;
        var delays = new List<double>();
        var seen = 0;
        // The condition doubles as a recorder, noting the delay whenever the counter moves. The
        // eighth failure comes after 2+4+8+16+32+64+64 = 190 s of waiting, well inside the 400-s
        // limit.
        Assert.True(rig.Host.RunUntil(() =>
        {
            if (Attempt() != seen)
            {
                seen = Attempt();
                delays.Add(Delay());
            }
            return seen >= 8;
        }, 400f));
        Assert.Equal([2d, 4, 8, 16, 32, 64, 64, 64], delays);

        // the wait is game time: with the game paused no retry comes, however long
        rig.Host.Engine.Time.TimeScale = 0f;
        var loads = rig.B.LoadsStarted;
        // 200 s is over three times the longest wait of 64 s.
        rig.Host.RunFor(200f);
        Assert.Equal(loads, rig.B.LoadsStarted);
    }

    [Theory]
    [InlineData(0, true)]  // first launch
    [InlineData(1, false)] // second launch
    public void D0_RV_Imp_is_logged_only_in_the_first_session(int earlierSessions, bool logged)
    {
        var store = new MemoryPreferenceStore();
        // The start-up counts one up, so 0 stored becomes session 1.
        store.SetInt(FirebaseManager.SessionNumberKey, earlierSessions);
        var rig = new FacadeRig(store: store);
        rig.WaitForRewarded();
        rig.Facade.showRewardedVideoAds("250FreeCoinsRV", null, null);
        rig.Host.RunFor(0.5f);
        Assert.Equal(logged ? 1 : 0, rig.Events("D0_RV_Imp").Count);
        // The general impression event is expected once in both sessions.
        Assert.Single(rig.Events("ad_impression"));
    }
}
