using ParcelDrop.Engine;

namespace ParcelDrop.Progression;

/// The price curve of all three upgrades.
public sealed class UpgradesEconomics : Component
{
    public struct PriceGrow
    {
        public int startOnLevel;
        public int growValue;
    }

    public int basePrice = 100;
    public PriceGrow[] grows = Array.Empty<PriceGrow>();

    /// Price of the level after level. Rows take over in table order; the last row never applies.
    public int GetPrice(int level)
    {
        if (grows.Length == 0) throw new InvalidOperationException("UpgradesEconomics.grows is empty: no upgrade price can be given");
        int price = basePrice;
        if (level <= 0) return price;
        int increment = 0, row = 0;
        for (int j = 1; j <= level; j++)
        {
            while (j >= grows[row].startOnLevel && row < grows.Length - 1)
            {
                increment = grows[row].growValue;
                row++;
            }
            price += increment;
        }
        return price;
    }
}
