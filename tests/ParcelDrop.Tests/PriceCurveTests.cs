/*
 * Pins down how UpgradesEconomics.GetPrice adds growth to the base price level by level, on curves
 * the Curve helper builds without a scene.
 */
using ParcelDrop.Progression;

namespace ParcelDrop.Tests;

/// Upgrade prices from the base price and the rows of growth.
public class PriceCurveTests
{
    static UpgradesEconomics Curve(int basePrice, params (int start, int grow)[] rows)
    {
        var e = new UpgradesEconomics { basePrice = basePrice };
        e.grows = rows.Select(r => new UpgradesEconomics.PriceGrow { startOnLevel = r.start, growValue = r.grow }).ToArray();
        return e;
    }

    /// <summary>
    /// Level 12 is 100, plus 4 × 10 for levels 1 to 4, plus 8 × 20 for levels 5 to 12, which makes
    /// 300.
    /// </summary>
    [Theory]
    [InlineData(0, 100)]
    [InlineData(1, 110)]
    [InlineData(4, 140)]
    [InlineData(5, 160)]
    [InlineData(9, 240)]
    [InlineData(10, 260)]
    [InlineData(12, 300)] // the last row's 30 never applies
    public void Rows_take_over_in_order_and_the_last_one_never_applies(int level, int price)
        => Assert.Equal(price, Curve(100, (1, 10), (5, 20), (10, 30)).GetPrice(level));

    [Fact]
    public void A_late_first_row_holds_the_price_until_it_starts()
    {
        var c = Curve(100, (3, 10), (6, 50));
        Assert.Equal(new[] { 100, 100, 100, 110, 120, 130, 140, 150 }, Enumerable.Range(0, 8).Select(c.GetPrice));
        // A lone row is also the last one, so its 999 is never added.
        Assert.All(Enumerable.Range(0, 20), l => Assert.Equal(100, Curve(100, (1, 999)).GetPrice(l)));
        Assert.Throws<InvalidOperationException>(() => Curve(100).GetPrice(3));
    }
}
