using Busway.Gameplay;

namespace Busway.Tests.Gameplay;

public sealed class FuelBillTests
{
    [Theory]
    [InlineData(62f, 0f, 0)]          // a full tank at the start costs nothing
    [InlineData(61.99f, 0.01f, 0)]    // the first metre does not put a unit on the bill
    [InlineData(61f, 1f, 10)]         // a unit used up is charged
    [InlineData(40.9f, 21.1f, 210)]   // only whole units used
    [InlineData(12f, 0f, 0)]          // a level that starts on a low tank: not the driver's to pay
    [InlineData(9f, 3f, 30)]          // ... only what was burnt since
    [InlineData(58f, 40f, 40)]        // refilled at a pump after burning 40: the pump was paid, the gap is billed
    [InlineData(0f, 62f, 620)]        // a tank run dry
    public void The_bill_is_10_coins_a_whole_unit_burnt_that_the_tank_is_still_short_of(float tank, float used, int coins)
    {
        Assert.Equal(coins, FuelBill.Coins(tank, used));
    }
}
