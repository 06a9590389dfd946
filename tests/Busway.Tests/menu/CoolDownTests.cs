/*
 * Checks the one-minute lock that follows the 250-coin video: the payment, the disabled button,
 * the hidden coin offers and the release. The lock is kept in preferences as an instant and a
 * status, 0 while it runs and 1 once it is open. That is why the tests also reload the menu in
 * mid-countdown and start it with a lock that has already run out.
 */
using Busway.Menu;
using Busway.Platform;
using Busway.State;

namespace Busway.Tests.Menu;

public class CoolDownTests
{
    [Fact]
    public void The_250_coin_video_pays_and_locks_the_offers_for_a_minute()
    {
        var f = new MenuFixture();
        var before = GameConstants.TotalCoins;
        var timer = f.Mm.watch250Lock!;
        Assert.False(f.Shown(f.Mm.watch250LockGO));

        f.Watch(f.Menu.WatchGet250);

        Assert.Equal(before + 250, GameConstants.TotalCoins);
        Assert.False(timer.normalButton!.Interactable);
        Assert.True(f.Shown(f.Mm.watch250LockGO));
        Assert.True(f.Shown(timer.GameObject));
        Assert.All(f.Mm.coinRewardObjects, o => Assert.False(o.ActiveSelf));
        Assert.Equal(1, timer.minutesToUnlock);
        // The fallback of -1 tells a stored 0 from a key that was never written.
        Assert.Equal(0, Prefs.GetInt(timer.unlockPrefString, -1));
        Assert.EndsWith("00:01:00", timer.timerTextComponent!.text, StringComparison.Ordinal);
        Assert.False(f.Ui.Click("Get250Button"));

        // Sixty seconds of lock plus two of slack.
        Assert.True(f.Host.RunUntil(() => !f.Shown(f.Mm.watch250LockGO), 62f), "the cool-down never ended");
        Assert.Equal(1, Prefs.GetInt(timer.unlockPrefString));
        Assert.All(f.Mm.coinRewardObjects, o => Assert.True(o.ActiveSelf));
        Assert.True(timer.normalButton.Interactable);
    }

    [Fact]
    public void A_cool_down_still_running_when_the_menu_loads_again_keeps_the_offer_locked()
    {
        var f = new MenuFixture();
        f.Watch(f.Menu.WatchGet250);
        f.Host.RunFor(10f);

        f.ReturnFromGameplay();
        f.Menu.BackToModeSelection();
        f.Menu.BackToMainMenu();

        var timer = f.Mm.watch250Lock!;
        Assert.True(f.Shown(f.Mm.watch250LockGO));
        Assert.True(f.Shown(timer.GameObject));
        Assert.False(timer.normalButton!.Interactable);
        var left = timer.Remaining;
        // Ten of the sixty seconds were run before the reload, which leaves about 50; the range
        // allows for time spent on the way back. A restarted lock would show nearly 60 and fail.
        Assert.InRange(left.TotalSeconds, 40, 52);
        Assert.True(f.Host.RunUntil(() => !f.Mm.watch250LockGO!.ActiveSelf, 55f));
        Assert.True(timer.normalButton.Interactable);
    }

    [Fact]
    public void A_cool_down_that_ran_out_while_the_game_was_closed_leaves_the_offer_open()
    {
        var f = new MenuFixture(() =>
        {
            // Three minutes back is longer than the lock lasts, while the status still says
            // locked; opening the menu has to settle the two and store 1.
            Prefs.SetString("TIMED_UNLOCK_", StoredInstant.Format(Busway.Platform.GameClock.UtcNow.AddMinutes(-3)));
            Prefs.SetInt("UNLOCK_STATUS_", 0);
        });
        Assert.False(f.Mm.watch250LockGO!.ActiveSelf);
        Assert.False(f.Mm.watch250Lock!.GameObject.ActiveSelf);
        Assert.True(f.Mm.watch250Lock.normalButton!.Interactable);
        Assert.All(f.Mm.coinRewardObjects, o => Assert.True(o.ActiveSelf));
        Assert.Equal(1, Prefs.GetInt("UNLOCK_STATUS_"));
    }
}
