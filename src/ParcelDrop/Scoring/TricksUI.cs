/*
 * Builds the translated title for each kind of reward and hands it with the amount to one shared
 * banner item. ShowTrick picks the method for a flip or roll, that method gets a title with the
 * combo count, and ShowItem passes it on. Counted titles are cached for all instances.
 */
using System.Globalization;
using ParcelDrop.Engine;
using ParcelDrop.Interface;

namespace ParcelDrop.Scoring;

/// The HUD's trick announcements: one banner, titled by kind and combo count.
public sealed class TricksUI : Component
{
    public TrickItemUI? generalItem;
    public string launchSpeed = "Launch speed", landingDistance = "Landing distance", totalDistance = "Total distance";
    public string forwardFlip = "Front flip", backFlip = "Back flip", barrelRoll = "Barrel roll", destructions = "Destruction";

    public void ShowLaunchSpeed(int money) => ShowItem(GetLaunchSpeedTitle(), money);
    public void ShowLandingDistance(int money) => ShowItem(GetLandingDistanceTitle(), money);
    public void ShowTotalDistance(int money) => ShowItem(GetTotalDistanceTitle(), money);
    public void ShowForwardFlip(int money, int count) => ShowItem(GetForwardFlipsTitle(count), money);
    public void ShowBackFlip(int money, int count) => ShowItem(GetBackFlipsTitle(count), money);
    public void ShowBarrelRoll(int money, int count) => ShowItem(GetBarrelRollsTitle(count), money);
    /// <summary>
    /// Since all announcements share this item, a newer one replaces the text of one still showing.
    /// Without an item the call does nothing.
    /// </summary>
    public void ShowItem(string trickName, int money) => generalItem?.ShowItem(money, trickName);

    public enum Kind { ForwardFlip, BackFlip, BarrelRoll }

    public void ShowTrick(Kind kind, int money, int count)
    {
        switch (kind)
        {
            case Kind.ForwardFlip: ShowForwardFlip(money, count); break;
            case Kind.BackFlip: ShowBackFlip(money, count); break;
            // BarrelRoll has no case of its own, so a kind added to the enum would be announced as
            // a barrel roll until it gets one.
            default: ShowBarrelRoll(money, count); break;
        }
    }

    public string GetLaunchSpeedTitle() => launchSpeed.Translate();
    public string GetLandingDistanceTitle() => landingDistance.Translate();
    public string GetTotalDistanceTitle() => totalDistance.Translate();
    public string GetDestructionsTitle() => destructions.Translate();
    public string GetForwardFlipsTitle(int num) => Counted(forwardFlip, num);
    public string GetBackFlipsTitle(int num) => Counted(backFlip, num);
    public string GetBarrelRollsTitle(int num) => Counted(barrelRoll, num);

    // Combo titles are built once per language and count; a banner then allocates nothing.
    static readonly Dictionary<(string, int), string> s_counted = new();

    static string Counted(string key, int num)
    {
        var title = key.Translate();
        if (num < 2) return title;
        // Only counts of 2 or more reach the cache, and entries stay for the life of the process,
        // one per translated title and count.
        if (!s_counted.TryGetValue((title, num), out var s))
            s_counted[(title, num)] = s = title + " x" + num.ToString(CultureInfo.InvariantCulture);
        return s;
    }
}
