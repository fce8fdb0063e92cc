/*
 * Shows one dealt prize, animates the card and grants what it holds. Appear comes first: it stores
 * the prize, and SetPrize picks the vehicle or upgrade that Collect later grants. Open and Close
 * turn the card through Flip, while MoveTo and Swap change only its place. A tap runs from
 * OnPointerDown through onTapped to Pick, which hands the card to the NewYearCardGame above it.
 */
using System.Numerics;
using ParcelDrop.Engine;
using ParcelDrop.Flow;
using ParcelDrop.Progression;
using PrizeType = ParcelDrop.TimedEvents.NewYearEventManager.PrizeType;

namespace ParcelDrop.TimedEvents;

/// One prize card of the New Year card game: dealt face up, turned, moved, tapped.
public sealed class NewYearCard : Component, IPointerDownHandler
{
    public GameObject? closed, opened;
    public ParticleSystem? openFX;
    /// <summary>
    /// Seconds for half a turn: at 0.15 the card narrows for 0.15 and widens for 0.15, so a full
    /// flip takes 0.3.
    /// </summary>
    public float halfDuration = 0.15f;
    public float moveDuration = 0.3f;
    /// <summary>
    /// True only after Open. Appear shows the face but leaves this false, so it tells whether the
    /// card was turned up by Open, not which side is visible.
    /// </summary>
    public bool isOpened;
    public Ease closeEase = Ease.InSine, openEase = Ease.OutSine;
    public GameObject? moneyPrize;
    public Text? moneyPrizeText;
    public GameObject? upgradePrize;
    public GameObject? upgradeEnginePrize, upgradeBoostPrize, upgradeMoneyPrize, upgradeAllPrize;
    public Text? upgradeText;
    public GameObject? vehiclePrize;
    public Image? vehiclePrizePreview;
    public GameObject? crashPrize;
    public NewYearEventManager.PrizeItem prizeItem;
    public string openSfx = "";
    [NotSerialized] public CustomizationItem? vehicleItem;
    /// <summary>
    /// Drawn in SetPrize for the single upgrade prizes and cast to UpgradeUI.UpgradeType in
    /// Collect, so the enum's values must keep the order of the pictures chosen there.
    /// </summary>
    public int upgradeIndex;

    RectTransform? _rt;
    public RectTransform rt => _rt ??= GetComponent<RectTransform>()!;

    public bool IsOpened() => isOpened;
    public bool IsCrash => prizeItem.prizeType == PrizeType.Crash;

    /// A prize that gives something when collected.
    public bool Pays => prizeItem.prizeType switch
    {
        PrizeType.Undefined or PrizeType.Crash => false,
        PrizeType.RandomVehicle => vehicleItem != null,
        _ => true,
    };

    public void Appear(Vector2 position, NewYearEventManager.PrizeItem item)
    {
        prizeItem = item;
        isOpened = false;
        closed?.SetActive(false);
        opened?.SetActive(true);
        SetPrize();
        // A move still running from before would overwrite the position set next.
        Tween.KillTweensOf(this);
        rt.anchoredPosition = position;
        var s = transform.localScale;
        // Only the width starts at 0; height and depth keep their scale while the card widens to
        // 1.
        transform.localScale = new Vector3(0f, s.Y, s.Z);
        transform.TweenScaleX(1f, halfDuration).SetTarget(this);
    }

    void SetPrize()
    {
        // A card can be dealt again, so the last prize's pictures go off before the new one's go
        // on.
        foreach (var o in new[] { moneyPrize, upgradePrize, upgradeEnginePrize, upgradeBoostPrize, upgradeMoneyPrize, upgradeAllPrize, vehiclePrize, crashPrize }) o?.SetActive(false);
        vehicleItem = null;
        var ny = Game.current?.timedEvents?.newYear;
        switch (prizeItem.prizeType)
        {
            case PrizeType.SmallMoney:
            case PrizeType.BigMoney:
                moneyPrize?.SetActive(true);
                // The amount shown uses the Money level at the deal, while Collect works it out
                // again. With a small value of 50, level 3 shows 150; if the level is 4 by the
                // time of Collect, 200 is paid.
                moneyPrizeText?.SetValue(prizeItem.prizeType == PrizeType.SmallMoney ? ny?.GetSmallMoneyValue() ?? 0 : ny?.GetBigMoneyValue() ?? 0);
                break;
            case PrizeType.Upgrade_1:
            case PrizeType.Upgrade_2:
                upgradePrize?.SetActive(true);
                // The upper bound is left out, so the draw gives 0, 1 or 2: engine, boost or
                // money.
                upgradeIndex = Rng.Range(0, 3);
                (upgradeIndex == 0 ? upgradeEnginePrize : upgradeIndex == 1 ? upgradeBoostPrize : upgradeMoneyPrize)?.SetActive(true);
                if (upgradeText != null) upgradeText.text = prizeItem.prizeType == PrizeType.Upgrade_1 ? "+1" : "+2";
                break;
            case PrizeType.UpgradeAll_1:
                upgradeAllPrize?.SetActive(true);
                upgradePrize?.SetActive(true);
                if (upgradeText != null) upgradeText.text = "+1";
                break;
            case PrizeType.RandomVehicle:
                vehicleItem = Game.current?.ui?.garage?.GetRandomLockedCommon();
                // With no locked vehicle left to give, vehicleItem stays null, so Pays is false
                // and Collect grants nothing.
                if (vehicleItem == null)
                {
                    Log.Warning("NY Card: Can't get random vehicle");
                    if (vehiclePrizePreview != null) vehiclePrizePreview.color = new Color(1f, 0.2f, 0.2f, 1f);
                    break;
                }
                vehiclePrize?.SetActive(true);
                // White clears the red tint an earlier deal may have left on the preview.
                if (vehiclePrizePreview != null) { vehiclePrizePreview.sprite = vehicleItem.preview; vehiclePrizePreview.color = new Color(1f, 1f, 1f, 1f); }
                break;
            case PrizeType.Crash:
                crashPrize?.SetActive(true);
                break;
        }
    }

    public void Close()
    {
        isOpened = false;
        Flip(closed, opened);
    }

    public void Open()
    {
        // Set before the animation starts, so taps are refused from the first moment of the turn.
        isOpened = true;
        Flip(opened, closed);
        openFX?.Restart();
        if (openSfx.Length > 0) Game.current?.sound?.PlayEffect(openSfx);
    }

    /// <summary>
    /// Narrows the card to nothing, swaps the faces while it has no width, then widens it again.
    /// The tweens carry this card as their target, as those of MoveTo do, so a flip also stops a
    /// move in progress.
    /// </summary>
    void Flip(GameObject? show, GameObject? hide)
    {
        Tween.KillTweensOf(this);
        Tween.KillTweensOf(transform);
        transform.TweenScaleX(0f, halfDuration).SetEase(closeEase).SetTarget(this).OnComplete(() =>
        {
            hide?.SetActive(false);
            show?.SetActive(true);
            transform.TweenScaleX(1f, halfDuration).SetEase(openEase).SetTarget(this);
        });
    }

    public void MoveTo(Vector2 pos)
    {
        // Stops a running flip as well as an earlier move; a flip that must finish has to end
        // before this is called.
        Tween.KillTweensOf(this);
        rt.TweenAnchoredPosition(pos, moveDuration).SetTarget(this);
    }

    public void Swap(NewYearCard other)
    {
        // Places are exchanged at once, without a tween; a card swapped with itself stays where it
        // is.
        if (other == this) return;
        (rt.anchoredPosition, other.rt.anchoredPosition) = (other.rt.anchoredPosition, rt.anchoredPosition);
    }

    /// A tap on the card, which picks it. A control of its own, as a button's click is: a
    /// replay records the tap and gives it again.
    public readonly EventList onTapped = new();

    protected override void Awake() => onTapped.Add(Pick);

    public void OnPointerDown(PointerEventData e)
    {
        if (!isOpened) onTapped.Invoke();
    }

    void Pick()
    {
        // Checked again because onTapped can be invoked without going through OnPointerDown, as a
        // replay does.
        if (isOpened) return;
        GetComponentInParent<NewYearCardGame>(true)?.SelectCard(this);
    }

    /// Grants the prize into the default game; amounts follow the Money level now in force.
    public void Collect()
    {
        var game = Game.current;
        var ny = game?.timedEvents?.newYear;
        if (game == null) return;
        // Undefined and Crash have no case and grant nothing, which agrees with Pays.
        switch (prizeItem.prizeType)
        {
            case PrizeType.SmallMoney: game.ChangeMoney(ny?.GetSmallMoneyValue() ?? 0, true); break;
            case PrizeType.BigMoney: game.ChangeMoney(ny?.GetBigMoneyValue() ?? 0, true); break;
            case PrizeType.Upgrade_1: game.ChangeUpgradeLevel((UpgradeUI.UpgradeType)upgradeIndex, 1); break;
            case PrizeType.Upgrade_2: game.ChangeUpgradeLevel((UpgradeUI.UpgradeType)upgradeIndex, 2); break;
            case PrizeType.UpgradeAll_1:
                game.ChangeUpgradeLevel(UpgradeUI.UpgradeType.Engine, 1);
                game.ChangeUpgradeLevel(UpgradeUI.UpgradeType.Boost, 1);
                game.ChangeUpgradeLevel(UpgradeUI.UpgradeType.Money, 1);
                break;
            case PrizeType.RandomVehicle:
                // The vehicle chosen at the deal is handed to the New Year screen; no new one is
                // drawn here, so the player gets the one the card showed.
                if (vehicleItem != null) game.ui?.newYear?.ShowVehicleUnlock(vehicleItem);
                break;
        }
    }
}
