/*
 * Drives the real gameplay scene into check posts and traffic signs and checks coins, popups,
 * lamps and level failure. Driving clicks through the objective and engine buttons to a running
 * bus, Post or Sign finds the controller, and Pass or Teleport moves the bus into its trigger.
 * DriverStateCheckController serves as both post and sign, told apart by isTraffic. Pass counts
 * ChecksMade to learn whether a check took place, and the tests then read the outcome from the
 * controller and the game controller in f.Gc. Coins and EnableViolation are static, so balances
 * are compared with a value read or set beforehand.
 */
using System.Numerics;
using Busway.Bus;
using Busway.Gameplay;
using Busway.Platform;
using Busway.Scenes;
using Busway.State;
using Busway.Tests.Scenes;

namespace Busway.Tests.Bus;

/// <summary>
/// Check posts and traffic signs on the real gameplay scene: the bus is put into a post's trigger at a chosen
/// speed, belt open or fastened, and the post praises or fines, rests 20 game seconds and shows the result on
/// its lamps; a sign fails the level. Licence test 2 (mode 3, level 1) has a check post, licence test 1 two signs.
/// </summary>
public sealed class TrafficRuleTests
{
    /// <summary>
    /// Mode and level are zero-based indexes: level 1 of mode 3 is licence test 2, level 0 is
    /// licence test 1.
    /// </summary>
    private const int PostMode = 3, PostLevel = 1, SignMode = 3, SignLevel = 0;

    /// <summary>
    /// The belt is judged before the speed, so an open belt at 150 gives FinedForBelt. With the
    /// belt on, the limit is exclusive: 109.99 passes and 110 is fined.
    /// </summary>
    [Theory]
    [InlineData(true, 0f, DriverStateCheckController.Outcome.Praised)]
    [InlineData(true, 109f, DriverStateCheckController.Outcome.Praised)]          // just under the limit
    [InlineData(true, 109.99f, DriverStateCheckController.Outcome.Praised)]
    [InlineData(true, 110f, DriverStateCheckController.Outcome.FinedForSpeed)]    // the limit itself is speeding
    [InlineData(true, 180f, DriverStateCheckController.Outcome.FinedForSpeed)]
    [InlineData(false, 0f, DriverStateCheckController.Outcome.FinedForBelt)]      // an open belt at a standstill
    [InlineData(false, 109f, DriverStateCheckController.Outcome.FinedForBelt)]
    [InlineData(false, 150f, DriverStateCheckController.Outcome.FinedForBelt)]    // the belt only: never also judged for speed
    public void A_pass_is_praised_below_110_with_the_belt_on_and_fined_otherwise(bool belt, float kmh, DriverStateCheckController.Outcome expected) =>
        Assert.Equal(expected, DriverStateCheckController.Judge(belt, kmh));

    [Fact]
    public void A_belted_slow_pass_is_praised_and_the_post_rests_20_seconds_with_its_pass_lamps_lit()
    {
        var f = Driving(PostMode, PostLevel);
        var gc = f.Gc;
        var post = Post(f);
        // The belt is open when driving starts, as the tests without this call show, so one toggle
        // fastens it.
        BusManager.instance!.SeatBeltToggle();
        var coins = GameConstants.TotalCoins;

        Pass(f, post, kmh: 20f);

        Assert.Equal(DriverStateCheckController.Outcome.Praised, post.LastOutcome);
        Assert.True(gc.positivePopup!.ActiveSelf);
        Assert.Equal(DriverStateCheckController.PraiseText, gc.positivePopupText!.text);
        Assert.Equal(new Color(0f, 1f, 0f, 1f), gc.positivePopupText.Color);
        Assert.False(gc.negativePopup!.ActiveSelf);
        Assert.Equal(coins, GameConstants.TotalCoins);
        Assert.Equal(0, gc.seatBeltViolation);
        // resting: the ready lamps are dark, the pass lamps lit, the trigger off; the gantry stands
        Assert.Equal([false, false, true, false], Lamps(post));
        Assert.False(post.GetComponent<BoxCollider>()!.Enabled);
        Assert.True(post.Transform.FindDeep("Gantry")!.GameObject.ActiveInHierarchy);

        // The popup goes after post.delay, well before the rest ends. The two runs add up to
        // RestSeconds + 0.1, just past the end of the rest, when the ready lamps must be lit
        // again.
        f.Host.RunFor(post.delay + 0.1f);
        Assert.False(gc.positivePopup.ActiveSelf);
        f.Host.RunFor(DriverStateCheckController.RestSeconds - post.delay);
        Assert.Equal([true, true, false, false], Lamps(post));
        Assert.True(post.IsArmed);
    }

    [Fact]
    public void An_open_belt_is_fined_for_the_belt_only_even_when_speeding_and_the_balance_may_go_negative()
    {
        var f = Driving(PostMode, PostLevel);
        var gc = f.Gc;
        var post = Post(f);
        // A balance of 10 is set so that the fine can take it below zero; the assertion expects
        // exactly 10 minus the toll, with no floor at 0.
        GameConstants.TotalCoins = 10;

        Pass(f, post, kmh: 140f);

        Assert.Equal(DriverStateCheckController.Outcome.FinedForBelt, post.LastOutcome);
        Assert.Equal(10 - gc.tollAmount, GameConstants.TotalCoins);
        Assert.Equal(gc.tollAmount, post.fineAmount);
        // A belt fine leaves -1 here, while a praised pass and a speeding fine leave 0.
        Assert.Equal(-1, gc.seatBeltViolation);
        Assert.True(gc.negativePopup!.ActiveSelf);
        Assert.Equal("Not Wearing SeatBelt", gc.violationName!.text);
        Assert.Equal("Seatbelt Fine: " + gc.tollAmount, gc.coinsDeducted!.text);
        Assert.Equal(new Color(1f, 0f, 0f, 1f), gc.violationName.Color);
        Assert.Equal(new Color(1f, 0f, 0f, 1f), gc.coinsDeducted.Color);
        Assert.True(gc.seatBeltIcon!.ActiveSelf);
        Assert.False(gc.speedIcon!.ActiveSelf);
        Assert.Equal([false, false, false, true], Lamps(post));
    }

    [Fact]
    public void A_belted_pass_above_the_limit_is_fined_for_speeding()
    {
        var f = Driving(PostMode, PostLevel);
        var gc = f.Gc;
        var post = Post(f);
        // With the belt fastened the belt check passes, so the speed of 140 decides the outcome.
        BusManager.instance!.SeatBeltToggle();
        var coins = GameConstants.TotalCoins;

        Pass(f, post, kmh: 140f);

        Assert.Equal(DriverStateCheckController.Outcome.FinedForSpeed, post.LastOutcome);
        Assert.Equal(coins - post.fineAmount, GameConstants.TotalCoins);
        Assert.Equal(0, gc.seatBeltViolation);
        Assert.Equal("OverSpeeding", gc.violationName!.text);
        Assert.Equal("OverSpeeding Fine: " + post.fineAmount, gc.coinsDeducted!.text);
        Assert.True(gc.speedIcon!.ActiveSelf);
        Assert.False(gc.seatBeltIcon!.ActiveSelf);
        // The pattern accepts 130 to 149 because the bus is simulated between being set to 140 and
        // being measured, so the exact figure may drift.
        Assert.Matches(@"^1[34]\d km/h, limit 110 km/h$", post.fineSpeed!.text);
    }

    [Fact]
    public void In_mph_the_fine_says_the_measured_speed_and_the_limit_in_mph()
    {
        var f = Driving(PostMode, PostLevel);
        var post = Post(f);
        BusManager.instance!.SeatBeltToggle();
        GameSettings.Mph = true;

        Pass(f, post, kmh: 140f);

        Assert.Equal(DriverStateCheckController.Outcome.FinedForSpeed, post.LastOutcome);
        // 140 km/h is 87 mph, and any value from 80 to 89 is accepted for drift; the limit of 110
        // km/h rounds to 68 mph.
        Assert.Matches(@"^8\d mph, limit 68 mph$", post.fineSpeed!.text);
        Assert.True(f.Ui.IsVisible(post.fineSpeed.GameObject));
    }

    [Fact]
    public void A_second_pass_within_20_seconds_is_not_checked_and_one_after_them_is()
    {
        var f = Driving(PostMode, PostLevel);
        var post = Post(f);
        var coins = GameConstants.TotalCoins;

        // The belt is left open, so each checked pass costs one fine even at 20 km/h, and the
        // coins show how many checks were made.
        Pass(f, post, kmh: 20f);
        Assert.Equal(1, post.FinesTaken);
        // Ten seconds on, the post is still resting, so the next pass must leave the fine count
        // and the coins alone.
        f.Host.RunFor(10f);
        Pass(f, post, kmh: 20f, expectCheck: false);
        Assert.Equal(1, post.FinesTaken);
        Assert.Equal(coins - post.fineAmount, GameConstants.TotalCoins);

        // 10 + 11 seconds, plus the short runs inside Pass, come to more than the 20 of the rest.
        f.Host.RunFor(11f);
        Pass(f, post, kmh: 20f);
        Assert.Equal(2, post.FinesTaken);
        Assert.Equal(coins - 2 * post.fineAmount, GameConstants.TotalCoins);
    }

    [Fact]
    public void A_bus_standing_under_the_post_is_not_checked_again_until_it_has_driven_off()
    {
        var f = Driving(PostMode, PostLevel);
        var post = Post(f);
        Pass(f, post, kmh: 0f);                       // it stops in the trigger, belt open
        Assert.Equal(1, post.FinesTaken);
        // The rest has been over for 5 seconds, yet the post stays unarmed because the bus is
        // still in its trigger. Time alone must not arm it, or a parked bus would be fined again
        // and again.
        f.Host.RunFor(DriverStateCheckController.RestSeconds + 5f);
        Assert.Equal(1, post.FinesTaken);
        Assert.False(post.IsArmed);

        var t = post.Transform;
        // Moving the bus 40 units back along the road empties the trigger, which is the second
        // condition for arming.
        Teleport(f, t.Position - t.Forward * 40f, t.Rotation, 0f);
        f.Host.RunFor(1f);
        Assert.True(post.IsArmed);
        Pass(f, post, kmh: 20f);
        Assert.Equal(2, post.FinesTaken);
    }

    [Fact]
    public void With_the_rule_checks_off_no_post_or_sign_exists_and_nothing_is_fined_or_failed()
    {
        // The flag must be off before the scene is built, because posts and signs are expected to
        // be inactive once the level runs.
        GameConstants.EnableViolation = false;
        try
        {
            var f = Driving(PostMode, PostLevel);
            // The post is switched off, so the search must include inactive objects; the Post
            // helper would not find it and Single would throw.
            var post = f.CurrentLevel.GetComponentsInChildren<DriverStateCheckController>(includeInactive: true).Single();
            Assert.False(post.GameObject.ActiveSelf);
            var coins = GameConstants.TotalCoins;
            Pass(f, post, kmh: 140f, expectCheck: false);
            // Calling the check directly skips the trigger, which shows that the rule switch holds
            // inside the check as well.
            post.CheckSeatBelt();
            Assert.Equal(coins, GameConstants.TotalCoins);
            Assert.Equal(0, post.FinesTaken);

            var s = Driving(SignMode, SignLevel);
            var sign = s.CurrentLevel.GetComponentsInChildren<DriverStateCheckController>(includeInactive: true).First(c => c.isTraffic);
            Assert.False(sign.GameObject.ActiveSelf);
            Teleport(s, sign.Transform.Position, sign.Transform.Rotation, 0f);
            s.Host.RunFor(0.5f);
            Assert.False(s.Gc.fail!.ActiveSelf);
        }
        finally
        {
            // The flag is static and outlives this test, so it is restored even when an assertion
            // fails; otherwise later tests would run without rule checks.
            GameConstants.EnableViolation = true;
        }
    }

    [Fact]
    public void A_race_checks_nothing_from_its_first_moment_and_its_posts_go_after_3_seconds()
    {
        var f = new GameplaySceneFixture(4, RaceLevel());
        Assert.True(f.CurrentLevel.isRace);
        // a post on the race level (the shipped races have none), made as the level builder makes one
        var post = new GameObject("Test Check Post", f.CurrentLevel.Transform);
        var box = post.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(12f, 4f, 3f);
        var check = post.AddComponent<DriverStateCheckController>();
        // The post is a child of the level, so it becomes active in the hierarchy when the level
        // starts; that moment begins the 3 seconds.
        Assert.True(f.Host.RunUntil(() => post.ActiveInHierarchy, 5f), "the race level never started");
        f.Host.Step();
        var coins = GameConstants.TotalCoins;

        Assert.False(check.IsArmed);
        check.CheckSeatBelt();                     // belt open: a post that checked would fine
        Assert.Equal(coins, GameConstants.TotalCoins);
        Assert.Equal(DriverStateCheckController.Outcome.None, check.LastOutcome);
        // One frame and 2.5 seconds in, the post still exists but must not fine. Another 0.7
        // brings the total to about 3.2 seconds, past the 3 at which it is switched off.
        f.Host.RunFor(2.5f);
        check.CheckSeatBelt();
        Assert.Equal(coins, GameConstants.TotalCoins);
        f.Host.RunFor(0.7f);
        Assert.False(post.ActiveSelf);
    }

    [Fact]
    public void Running_into_a_traffic_sign_fails_the_level()
    {
        var f = Driving(SignMode, SignLevel);
        var sign = Sign(f);
        // The bus is placed right on the sign at 10 km/h, and the failure has to show within one
        // second.
        Teleport(f, sign.Transform.Position, sign.Transform.Rotation, 10f);
        Assert.True(f.Host.RunUntil(() => f.Gc.fail!.ActiveSelf, 1f), "the sign did not fail the level");
        Assert.Equal(DriverStateCheckController.SignFail, f.Gc.failTxt!.text);
    }

    [Fact]
    public void A_sign_reached_after_the_level_has_ended_changes_nothing()
    {
        var f = Driving(SignMode, SignLevel);
        var sign = Sign(f);
        // the frame the bus finishes the level it may also roll into a sign: the end stands
        f.Gc.levelCompleted = true;
        f.Gc.failTxt!.text = "before";
        Teleport(f, sign.Transform.Position, sign.Transform.Rotation, 10f);
        f.Host.RunFor(0.5f);
        Assert.False(f.Gc.fail!.ActiveSelf);
        Assert.Equal("before", f.Gc.failTxt.text);
        Assert.Equal(1f, Time.timeScale);
    }

    // ----- the level and the bus -----

    /// <summary>The scene with the level started and the engine running, the bus under the player's control.</summary>
    internal static GameplaySceneFixture Driving(int mode, int level)
    {
        // Follows the player's own route: wait for the objective, confirm it, wait for the start
        // button, press it. A refused click reports its reason through LastClickRefusal.
        var f = new GameplaySceneFixture(mode, level);
        f.RunToObjective();
        Assert.True(f.Ui.Click(KeyboardShortcuts.ObjectiveOkButton), f.Ui.LastClickRefusal);
        // The button must be both visible and interactable before it is clicked, so the wait
        // covers both states and gives up after 5 seconds.
        Assert.True(f.Host.RunUntil(() => f.Ui.FindButton(KeyboardShortcuts.StartEngineButton) is { GameObject.ActiveInHierarchy: true, Interactable: true }, 5f),
            "the start button never came up");
        Assert.True(f.Ui.Click(KeyboardShortcuts.StartEngineButton), f.Ui.LastClickRefusal);
        // The engine does not have to run at once, so 0.3 seconds pass before the assertion.
        f.Host.RunFor(0.3f);
        Assert.True(f.Gc.BusVehicle!.EngineRunning);
        return f;
    }

    /// <summary>
    /// Single throws unless the level has exactly one active post, so a level used with this helper
    /// must keep that count.
    /// </summary>
    private static DriverStateCheckController Post(GameplaySceneFixture f) =>
        f.CurrentLevel.GetComponentsInChildren<DriverStateCheckController>().Single(c => !c.isTraffic);

    /// <summary>
    /// A level may hold several signs; the first active one will do.
    /// </summary>
    private static DriverStateCheckController Sign(GameplaySceneFixture f) =>
        f.CurrentLevel.GetComponentsInChildren<DriverStateCheckController>().First(c => c.isTraffic);

    /// <summary>
    /// Looks up the first race among the levels of mode 4 in a scene built just for that, so the
    /// test does not depend on a fixed index. With no race in the mode, FindIndex gives -1.
    /// </summary>
    private static int RaceLevel()
    {
        var f = new GameplaySceneFixture(4, 0);
        return GameplayLevels.LevelsOf([f.Gc.modes[4]]).ToList().FindIndex(l => l.isRace);
    }

    /// <summary>The active state of the post's first four children: ready lamps, pass lamps, fine lamps.</summary>
    private static bool[] Lamps(DriverStateCheckController post) =>
        Enumerable.Range(0, 4).Select(i => post.Transform.GetChild(i).GameObject.ActiveSelf).ToArray();

    /// <summary>Puts the bus into the middle of the post's trigger, moving along the road at <paramref name="kmh"/>, and runs until it is checked.</summary>
    private static void Pass(GameplaySceneFixture f, DriverStateCheckController post, float kmh, bool expectCheck = true)
    {
        var t = post.Transform;
        // The box is read for its sideways offset: the trigger's middle need not lie at the post's
        // own position.
        var box = post.GetComponent<BoxCollider>()!;
        // out of the trigger first, so that driving in is an entry
        Teleport(f, t.Position - t.Forward * 40f, t.Rotation, 0f);
        f.Host.RunFor(0.1f);
        // A resting post never arms within this second, so callers that pass during the rest or
        // with checks off give expectCheck: false, which skips the wait.
        if (expectCheck) Assert.True(f.Host.RunUntil(() => post.IsArmed, 1f), "the post did not get ready once the bus had left it");
        // The count is taken after the approach and before the entry, so only a check caused by
        // this entry raises it.
        var checks = post.ChecksMade;
        Teleport(f, t.Position + t.Right * box.Center.X, t.Rotation, kmh);
        // The window is 0.2 seconds. For expectCheck: false the whole window has to pass without a
        // check, so the helper proves absence too.
        var checkedNow = f.Host.RunUntil(() => post.ChecksMade > checks, 0.2f);
        Assert.Equal(expectCheck, checkedNow);
    }

    private static void Teleport(GameplaySceneFixture f, Vector3 at, Quaternion rotation, float kmh)
    {
        var v = f.Gc.BusVehicle!;
        // The bus is set down half a unit above the given point, clear of the road surface. The
        // velocity comes after the reset, so the reset cannot overwrite it.
        v.ResetTo(at + Vector3.UnitY * 0.5f, rotation);
        // Velocity is in metres per second along the bus's rotated Z axis: 140 km/h becomes 38.9
        // and 20 km/h becomes 5.6.
        v.Body!.Velocity = Vector3.Transform(Vector3.UnitZ, rotation) * (kmh / 3.6f);
    }
}
