/*
 * Checks how an earned-coins payload from the rewards store becomes a balance. The first test
 * calls the payload reader alone; the others build the menu and send payloads through the
 * simulated store, then read the total and the coin labels. The balance, the saved user id and the
 * store service are reached through static members, so a test compares with a starting value or
 * sets its own.
 */
using Busway.Monetisation;
using Busway.Platform;
using Busway.State;
using Busway.Tests.Menu;

namespace Busway.Tests.Monetisation;

public sealed class RewardsStoreTests
{
    [Theory]
    [InlineData("{\"currencyEarned\": 150}", 150)]
    [InlineData("{\"offer\":\"a\",\"currencyEarned\":150,\"currencyEarned\":9}", 150)] // the first one counts
    [InlineData("{\"currencyEarned\":\"150\"}", 0)]                                    // a quoted number
    [InlineData("{\"currencyEarned\": -5}", 0)]
    [InlineData("{\"currencyEarned\": 99999999999}", 0)]                                // past any balance
    [InlineData("{\"currencyEarned\": 100001}", 0)]
    [InlineData("{\"currencyEarned\": 0}", 0)]
    [InlineData("{\"currencyEarned\": lots}", 0)]
    [InlineData("coins please", 0)]
    [InlineData("", 0)]
    public void A_payload_pays_only_a_plain_number_from_one_to_the_cap(string payload, int expected)
    {
        // The three results have to agree. A payload of 150 gives true, 150 and an empty reason;
        // one of 100001 is just past the cap and gives false, 0 and a reason for the log.
        Assert.Equal(expected > 0, RewardStoreInit.TryReadAmount(payload, out var amount, out var why));
        Assert.Equal(expected, amount);
        Assert.Equal(expected > 0, why.Length == 0);
    }

    [Fact]
    public void The_menus_store_credits_its_offer_refreshes_every_coin_label_and_keeps_one_user_id()
    {
        var f = new MenuFixture();
        var before = GameConstants.TotalCoins;
        f.Click("RewardsStoreButton");
        Assert.True(f.Shown(f.Mm.rewardsStore));
        f.Click("RewardsOffer1Button"); // 150 coins
        Assert.Equal(before + 150, GameConstants.TotalCoins);
        Assert.All(f.Mm.coinTexts, l => Assert.Equal((before + 150).ToString(System.Globalization.CultureInfo.InvariantCulture), l.text));

        // Both payloads are refused by the reader, so the balance stays put and each leaves one
        // warning, two in all.
        OutsideServices.RewardsStore.Earn("{\"currencyEarned\": 99999999999}");
        OutsideServices.RewardsStore.Earn("{\"currencyEarned\":\"150\"}");
        Assert.Equal(before + 150, GameConstants.TotalCoins);
        Assert.Equal(2, f.Host.LogLines.Count(l => l.Level == LogLevel.Warning && l.Message.StartsWith("rewards store: nothing credited", StringComparison.Ordinal)));
        f.Click("RewardsStoreCloseButton");
        Assert.False(OutsideServices.RewardsStore.IsOpen);

        var id = Prefs.GetString(RewardStoreInit.UserIdKey, "");
        // A GUID in its usual text form has 32 hexadecimal digits and 4 hyphens, 36 characters.
        Assert.Equal(36, id.Length);
        Assert.True(Guid.TryParse(id, out _));
        Assert.Equal(id, OutsideServices.RewardsStore.UserId);
        // A second menu on the same saved store stands for a later run: it must read the id back
        // and not make a new one.
        var again = new MenuFixture(store: f.Host.Store);
        again.Host.Step();
        Assert.Equal(id, OutsideServices.RewardsStore.UserId);
    }

    [Fact]
    public void A_credit_never_carries_the_balance_past_the_largest()
    {
        var f = new MenuFixture();
        // Leaves room for 100 coins, so a credit of 150 would overflow by 50 and turn negative.
        // The sum must stop at int.MaxValue, and the label must show that same figure.
        GameConstants.TotalCoins = int.MaxValue - 100;
        OutsideServices.RewardsStore.Earn("{\"currencyEarned\": 150}");
        Assert.Equal(int.MaxValue, GameConstants.TotalCoins);
        Assert.Equal(int.MaxValue.ToString(System.Globalization.CultureInfo.InvariantCulture), f.Mm.coinTexts[0].text);
    }
}
