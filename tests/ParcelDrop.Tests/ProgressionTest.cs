/*
 * Builds the scene the progression tests inherit: scripted advertisements, then a Game with tricks
 * and upgrade prices wired in before the first frame runs.
 */
using ParcelDrop.Ads;
using ParcelDrop.Engine;
using ParcelDrop.Flow;
using ParcelDrop.Progression;

namespace ParcelDrop.Tests;

/// A game object with what the progression widgets read: save, tricks, economics.
public abstract class ProgressionTest : GameTest
{
    protected readonly Game game;
    protected readonly Scoring.TricksManager tricks;
    protected readonly ScriptedAds net = new();

    protected ProgressionTest()
    {
        AdvertisingUtil.adapterFactory = _ => net;
        new GameObject("Ads").AddComponent<AdvertisingUtil>();
        var go = new GameObject("Game");
        game = go.AddComponent<Game>();
        tricks = go.AddComponent<Scoring.TricksManager>();
        game.tricks = tricks;
        var eco = go.AddComponent<UpgradesEconomics>();
        eco.basePrice = 100;
        // Level 1 costs 150 and level 2 costs 200. The row at 99 is there because the last row
        // never applies; without it the 50 would be ignored.
        eco.grows = new[] { new UpgradesEconomics.PriceGrow { startOnLevel = 1, growValue = 50 }, new UpgradesEconomics.PriceGrow { startOnLevel = 99, growValue = 0 } };
        game.economics = go.AddComponent<EconomicsManager>();
        game.economics.upgrades = eco;
        Frames(1);
    }
}
