/*
 * Plays a level in a gameplay scene, changes coins through a fine, a toll or direct ledger
 * entries, and checks the lines that the end report lists for them. Each scene test goes through
 * Driving first, then makes its coin changes, then calls Report, which completes the level. The
 * order matters because the list covers changes made after the scene started and before the level
 * ended. Two theories check the wording of reasons without a scene, and the last test checks that
 * the map content supplies the names those reasons need.
 */
using Busway.Bus;
using Busway.Gameplay;
using Busway.Passengers;
using Busway.Platform;
using Busway.State;
using Busway.Tests.Scenes;

namespace Busway.Tests.Gameplay;

public sealed class ReportDetailsTests
{
    /// <summary>
    /// The level waits behind its objective panel, so the click on OK has to succeed before a test
    /// acts. If it is refused, the UI's own reason becomes the failure message.
    /// </summary>
    private static GameplaySceneFixture Driving(int level)
    {
        // coins to pay with, stored before the scene starts: the report lists only what changed after that
        var store = new MemoryPreferenceStore();
        store.SetInt(GameConstants.totalCoins, 1000);
        var f = new GameplaySceneFixture(0, level, store: store);
        f.RunToObjective();
        Assert.True(f.Ui.Click(KeyboardShortcuts.ObjectiveOkButton), f.Ui.LastClickRefusal);
        f.Host.RunFor(0.5f);
        return f;
    }

    /// <summary>
    /// The list appears some time after LevelComplete, so the host runs until it is active. Each
    /// returned line joins the reason and the amount with a bar.
    /// </summary>
    private static IReadOnlyList<string> Report(GameplaySceneFixture f)
    {
        f.Gc.LevelComplete();
        var details = f.Gc.reportDetails!;
        Assert.True(f.Host.RunUntil(() => details.GameObject.ActiveInHierarchy, 20f), "the details list never showed");
        return details.Shown;
    }

    [Fact]
    public void A_fine_at_a_check_post_is_listed_with_the_post_and_what_it_cost()
    {
        var f = Driving(1);
        var post = f.CurrentLevel.GameObject.GetComponentsInChildren<DriverStateCheckController>(includeInactive: true).Single(c => !c.isTraffic);
        // The fine depends on the belt being off, so that precondition is checked before the post
        // is asked.
        Assert.False(BusManager.instance!.isSeatBeltOn);
        post.CheckSeatBelt();
        Assert.Equal(DriverStateCheckController.Outcome.FinedForBelt, post.LastOutcome);
        var fine = post.fineAmount.ToString(System.Globalization.CultureInfo.InvariantCulture);

        var shown = Report(f);
        Assert.Contains("No seat belt at the Lakeside Check Post|-" + fine + " paid", shown);
    }

    [Fact]
    public void A_toll_paid_at_the_booth_is_listed_with_the_gate_and_nothing_is_left_unnamed()
    {
        var f = Driving(2);
        var gate = f.CurrentLevel.GameObject.GetComponentsInChildren<TriggerHandler>(includeInactive: true).Single();
        f.Gc.AskToll(gate.GameObject);
        // Read between asking and paying, so the expected line follows the level's own toll.
        var toll = f.Gc.tollAmount;
        Assert.True(f.Ui.Click("PayTollButton"), f.Ui.LastClickRefusal);
        CoinLedger.Credit(30, "Passenger fare");
        CoinLedger.Credit(30, "Passenger fare");

        var shown = Report(f);
        // Comparing the whole list also catches an extra line. The two equal fares merge into one
        // row with a count and a sum, 30 + 30 = 60.
        Assert.Equal(["Booth Service: Toll Booth|-" + toll + " paid", "Passenger fare (2)|+60 earned"], shown);
    }

    [Fact]
    public void More_reasons_than_rows_end_in_a_line_that_sums_the_rest()
    {
        var f = Driving(1);
        var rows = f.Gc.reportDetails!.lines.Count;
        // Distinct reasons keep the entries from merging. With 7 rows this makes 9 debits of 10 to
        // 18; six get their own row.
        for (var i = 0; i < rows + 2; i++) CoinLedger.Debit(10 + i, "Reason " + i);

        var shown = Report(f);
        Assert.Equal(rows, shown.Count);
        Assert.Equal("Reason 0|-10 paid", shown[0]);
        // the last row stands for the three reasons that did not fit: -(16 + 17 + 18) with rows = 7
        var rest = Enumerable.Range(rows - 1, 3).Sum(i => 10 + i);
        Assert.Equal("and 3 more|-" + rest + " paid", shown[^1]);
    }

    [Fact]
    public void A_drive_that_changed_no_coins_says_so()
    {
        var f = Driving(1);
        var shown = Report(f);
        // No changes give one line of text, not an empty list.
        Assert.Equal([ReportDetails.EmptyText], shown);
        Assert.True(f.Gc.reportDetails!.emptyNote!.GameObject.ActiveInHierarchy);
    }

    [Theory]
    [InlineData(DriverStateCheckController.Outcome.FinedForSpeed, 118.4f, "North Check Post", "Speeding at 118 km/h at the North Check Post")]
    [InlineData(DriverStateCheckController.Outcome.FinedForSpeed, 110f, "", "Speeding at 110 km/h at a check post")]   // a post without a name
    [InlineData(DriverStateCheckController.Outcome.FinedForBelt, 40f, "Orchard Check Post", "No seat belt at the Orchard Check Post")]
    public void A_fine_says_what_was_wrong_and_where(DriverStateCheckController.Outcome outcome, float speed, string place, string expected) =>
        Assert.Equal(expected, DriverStateCheckController.FineReason(outcome, speed, place));

    [Theory]
    [InlineData(StationType.fuelPump, "Village Fuel", "Fuel at Village Fuel")]
    [InlineData(StationType.wash, "", "Bus wash")]
    [InlineData(StationType.repair, "Repair Garage", "Repair at Repair Garage")]
    public void A_station_payment_names_the_service_and_the_station(StationType type, string place, string expected) =>
        Assert.Equal(expected, StationController.PaymentReason(type, place));

    [Fact]
    public void Every_check_post_and_gate_of_the_shipped_maps_has_a_name_to_list()
    {
        var content = GameplaySceneFixture.Content;
        // The kinds joined by "or" form one pattern, so the blank-name test applies to all three.
        var unnamed = content.Maps.SelectMany(m => m.Sites)
            .Where(s => s.Kind is Busway.Content.SiteKind.Checkpost or Busway.Content.SiteKind.Gate or Busway.Content.SiteKind.Station && string.IsNullOrWhiteSpace(s.Name))
            .Select(s => s.Id).ToList();
        Assert.Empty(unnamed);
    }
}
