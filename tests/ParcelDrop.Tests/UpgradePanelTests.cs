/*
 * Builds a panel of three upgrade cards and presses their buttons, reading the results back from
 * the game's money and levels. Money and stored levels are set before the panel is made, because
 * they decide which card carries the free badge. The advertisement is played by hand: the test
 * presses the button, then calls the handlers that report how it ended.
 */
using ParcelDrop.Ads;
using ParcelDrop.Engine;
using ParcelDrop.Progression;

namespace ParcelDrop.Tests;

/// The upgrade cards: paying, the free level for an advertisement, the badge.
public class UpgradePanelTests : ProgressionTest
{
    UpgradesUI MakePanel()
    {
        Prefs.SetFloat("level_best_distance_0", 10f); // not the first run
        var panel = new GameObject("Upgrades");
        panel.AddComponent<RectTransform>();
        foreach (var type in new[] { UpgradeUI.UpgradeType.Engine, UpgradeUI.UpgradeType.Boost, UpgradeUI.UpgradeType.Money })
        {
            var b = new GameObject(type.ToString());
            b.transform.SetParent(panel.transform, false);
            b.AddComponent<RectTransform>();
            b.AddComponent<Image>();
            var u = b.AddComponent<UpgradeUI>();
            u.upgradeType = type;
            u.button = b.AddComponent<Button>();
            var badge = new GameObject("Free");
            badge.transform.SetParent(b.transform, false);
            u.rewarded = badge;
        }
        var ui = panel.AddComponent<UpgradesUI>();
        Frames(2);
        return ui;
    }

    [Theory]
    [InlineData(1000, 0)] // all affordable: no badge
    [InlineData(0, 1)]    // none affordable: exactly one
    [InlineData(170, 1)]  // one at level 2 costs 200, the others 150
    public void One_unaffordable_upgrade_carries_the_free_badge(int money, int badges)
    {
        // Upgrade 1 starts at level 2 and costs 200. With 170 the two cards at 150 are within
        // reach, so the badge has to be on this one.
        Prefs.SetInt("upgrade_level_1", 2);
        game.ChangeMoney(money);
        var panel = MakePanel();
        Assert.Equal(badges, panel.upgrades.Count(u => u.isRewarded));
        if (money == 170) Assert.True(panel.upgrades[1].isRewarded);
        Assert.All(panel.upgrades, u => Assert.Equal(u.isRewarded, u.rewarded!.activeSelf));
    }

    [Fact]
    public void Buying_pays_the_price_and_a_free_level_costs_nothing_but_an_advertisement()
    {
        // 160 pays for one upgrade at 150 and leaves 10, less than any card costs, so a badge must
        // be showing for the second half of the test.
        game.ChangeMoney(160);
        var panel = MakePanel();
        var engine = panel.upgrades[0];
        Assert.Equal(150, engine.price);
        engine.button!.onClick.Invoke();
        Assert.Equal(10, game.GetMoney());
        Assert.Equal(2, game.GetUpgradeLevel(UpgradeUI.UpgradeType.Engine));

        var free = panel.upgrades.Single(u => u.isRewarded);
        // The test doesn't fix which card gets the badge, so the level is compared with its own
        // earlier value.
        int before = game.GetUpgradeLevel(free.upgradeType);
        free.button!.onClick.Invoke();
        Assert.Contains("rewarded:FreeUpgrade", net.calls);
        AdvertisingUtil.Instance!.HandleRewardedEarned();
        AdvertisingUtil.Instance.HandleRewardedClosed();
        Assert.Equal(before + 1, game.GetUpgradeLevel(free.upgradeType));
        Assert.Equal(10, game.GetMoney());
    }

    [Fact]
    public void A_free_level_whose_advertisement_is_not_watched_gives_nothing_and_the_button_works_again()
    {
        // No money is given, so no card is affordable and one is free.
        var panel = MakePanel();
        var free = panel.upgrades.Single(u => u.isRewarded);
        free.button!.onClick.Invoke();
        AdvertisingUtil.Instance!.HandleRewardedShowFailed("509");
        // Level 1 is the starting level. A clickProgress left true would mean the press was still
        // pending.
        Assert.Equal(1, game.GetUpgradeLevel(free.upgradeType));
        Assert.False(free.clickProgress);
    }
}
