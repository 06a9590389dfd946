/*
 * Checks how the simulated advert networks load: how long a load takes, how often it fills, when
 * it may start, and on which thread its notifications arrive. Each test builds a NetworkRig, whose
 * workerThread flag selects between two networks with different formats and notification threads.
 * It adjusts the settings, asks for loads, and moves time on with RunFor or Tick. Results are read
 * from IsReady and from the notifications the rig has heard.
 */
using Busway.Platform;

namespace Busway.Platform.Tests.Services;

public class AdNetworkLoadTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_load_takes_its_real_time_even_while_the_game_is_paused(bool workerThread)
    {
        var rig = new NetworkRig(workerThread);
        rig.Settings.LoadSeconds = 0.5f;
        rig.Engine.Time.TimeScale = 0f; // paused game: loads still count real time

        rig.Network.Load(AdFormat.Interstitial, NetworkRig.Unit);
        // 0.4 s is short of the 0.5 s load time, and the further 0.15 s below takes it past. With
        // game time stopped, only real time can make the load finish.
        rig.RunFor(0.4f);
        Assert.False(rig.Network.IsReady(AdFormat.Interstitial, NetworkRig.Unit));
        Assert.Empty(rig.Kinds(AdFormat.Interstitial));

        rig.RunFor(0.15f);
        Assert.True(rig.Network.IsReady(AdFormat.Interstitial, NetworkRig.Unit));
        Assert.Equal([AdEventKind.Loaded], rig.Kinds(AdFormat.Interstitial));
    }

    [Theory]
    [InlineData(true, AdFormat.RewardedVideo)]
    [InlineData(false, AdFormat.RewardedVideo)]
    [InlineData(true, AdFormat.Interstitial)]
    [InlineData(false, AdFormat.AppOpen)]
    public void With_no_fill_every_load_fails_and_nothing_becomes_ready(bool workerThread, AdFormat format)
    {
        var rig = new NetworkRig(workerThread);
        rig.Settings.FillRate = 0;
        for (var i = 0; i < 3; i++)
        {
            // Each attempt gets its own failure, so a failed load must not block the next one for
            // the same unit.
            rig.Network.Load(format, NetworkRig.Unit);
            rig.RunFor(1f);
        }
        Assert.False(rig.Network.IsReady(format, NetworkRig.Unit));
        Assert.Equal([AdEventKind.LoadFailed, AdEventKind.LoadFailed, AdEventKind.LoadFailed], rig.Kinds(format));
        // This also requires that the rig has heard nothing but failures, so a start-up
        // notification in the list would break it.
        Assert.All(rig.Heard, n => Assert.Equal("no fill", n.Message));
    }

    [Fact]
    public void A_fill_rate_between_fills_some_loads_and_repeats_with_the_seed()
    {
        // Builds a fresh rig per call, so the random sequence starts again from the seed and two
        // calls can be compared.
        static int Fills(int seed)
        {
            var rig = new NetworkRig(workerThread: false);
            rig.Settings.FillRate = 0.5;
            rig.Settings.Seed = seed;
            var filled = 0;
            for (var i = 0; i < 40; i++)
            {
                rig.Network.Load(AdFormat.RewardedVideo, NetworkRig.Unit);
                rig.RunFor(0.6f);
                if (rig.Network.IsReady(AdFormat.RewardedVideo, NetworkRig.Unit)) filled++;
                // Showing and closing uses up a filled advert, so that it is not still ready in
                // the next round and counted twice.
                rig.Network.Show(AdFormat.RewardedVideo, NetworkRig.Unit);
                rig.Network.CloseAdvert();
                rig.Tick();
            }
            return filled;
        }

        var first = Fills(99);
        // About 20 of 40 loads should fill. The wide range rules out a rate that behaves like
        // nearly all or nearly none.
        Assert.InRange(first, 8, 32);
        Assert.Equal(first, Fills(99));
    }

    [Fact]
    public void Loads_asked_for_before_the_network_has_started_wait_for_it()
    {
        var rig = new NetworkRig(workerThread: false, initialise: false);
        rig.Settings.InitSeconds = 1f;
        rig.Settings.LoadSeconds = 0.5f;
        rig.Network.Load(AdFormat.RewardedVideo, NetworkRig.Unit);
        // Two seconds would cover both start-up and load, so still not being ready shows that the
        // request is waiting for Initialize.
        rig.RunFor(2f);
        Assert.False(rig.Network.IsReady(AdFormat.RewardedVideo, NetworkRig.Unit)); // never started

        rig.Network.Initialize();
        // Start-up ends at 1 s and the load then needs 0.5 s of its own, so it is due at 1.5 s:
        // not ready at 1.2 s, ready at 1.7 s. Counted from the request, it would be ready already.
        rig.RunFor(1.2f);
        Assert.True(rig.Network.IsInitialized);
        Assert.False(rig.Network.IsReady(AdFormat.RewardedVideo, NetworkRig.Unit));
        rig.RunFor(0.5f);
        Assert.True(rig.Network.IsReady(AdFormat.RewardedVideo, NetworkRig.Unit));
        Assert.Equal(AdEventKind.Initialized, rig.Heard[0].Kind);
    }

    [Theory]
    [InlineData(true, AdFormat.RewardedInterstitial, true)]
    [InlineData(false, AdFormat.RewardedInterstitial, false)]
    [InlineData(false, AdFormat.AppOpen, true)]
    public void Each_network_serves_its_own_formats(bool workerThread, AdFormat format, bool served)
    {
        var rig = new NetworkRig(workerThread);
        rig.Network.Load(format, NetworkRig.Unit);
        rig.RunFor(1f);
        // Supports and the actual outcome of a load must agree, so both are compared with the same
        // expected value.
        Assert.Equal(served, rig.Network.IsReady(format, NetworkRig.Unit));
        Assert.Equal(served, rig.Network.Supports(format));
    }

    [Fact]
    public void A_load_without_a_unit_identifier_fails_at_once()
    {
        var rig = new NetworkRig(workerThread: false);
        rig.Network.Load(AdFormat.Interstitial, "");
        // One tick is enough to hear the failure; the load time is not waited for.
        rig.Tick();
        Assert.Equal([AdEventKind.LoadFailed], rig.Kinds(AdFormat.Interstitial));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Notifications_arrive_on_the_worker_thread_or_the_main_thread_as_the_network_says(bool workerThread)
    {
        var rig = new NetworkRig(workerThread);
        rig.LoadReady(AdFormat.Interstitial);
        rig.Network.Show(AdFormat.Interstitial, NetworkRig.Unit);
        // Six seconds outlast the default countdown of 5 s, so notifications from the showing are
        // gathered as well as those from the load.
        rig.RunFor(6f);

        // The test's own thread drives the rig, so it counts as the main thread.
        var main = Environment.CurrentManagedThreadId;
        Assert.NotEmpty(rig.Heard);
        var threads = rig.Threads;
        Assert.Single(threads);
        if (workerThread)
        {
            Assert.NotEqual(main, threads[0]);
            Assert.Equal(AdWorkerThread.ManagedThreadId, threads[0]);
        }
        else Assert.Equal(main, threads[0]);
    }

    [Fact]
    public void A_receiver_that_calls_the_network_from_the_worker_thread_is_refused_and_the_frame_goes_on()
    {
        var rig = new NetworkRig(workerThread: true);
        // The handler runs on the worker thread, because this network notifies from there, so its
        // call to Load comes from the wrong thread.
        rig.Network.Notified += n =>
        {
            if (n.Kind == AdEventKind.Loaded) rig.Network.Load(AdFormat.Interstitial, "other");
        };
        rig.Network.Load(AdFormat.Interstitial, NetworkRig.Unit);
        rig.RunFor(1f);
        Assert.True(rig.Network.IsReady(AdFormat.Interstitial, NetworkRig.Unit));
        Assert.Contains(Log.Entries, l => l.Level == LogLevel.Error && l.Message.Contains("main thread"));
        // The refused load for "other" must not be counted, and the refusal must leave the first
        // load ready.
        Assert.Equal(1, rig.Network.LoadsStarted);
    }

    [Fact]
    public void Settings_clamp_values_out_of_range_and_ignore_nan()
    {
        // Finite values are pulled to the nearest limit, so 3 becomes 1 and −2 becomes 0. NaN has
        // no nearest limit and would pass through Math.Clamp unchanged, so it is ignored and the
        // countdown keeps its default of 5.
        var s = new AdNetworkSettings { FillRate = 3, LoadSeconds = -2, CountdownSeconds = float.NaN, RevenuePerImpression = -1 };
        Assert.Equal(1d, s.FillRate);
        Assert.Equal(0f, s.LoadSeconds);
        Assert.Equal(5f, s.CountdownSeconds);
        Assert.Equal(0d, s.RevenuePerImpression);
        s.FillRate = -0.5;
        Assert.Equal(0d, s.FillRate);
    }
}
